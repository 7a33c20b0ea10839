using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Shell;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Battle.Scene;

// Getting a battle ready: every rig, the built-in objects its HUD and abilities use, the backdrop and the music
// packages and the server's synchronisation; a watchdog keeps a stalled preload from holding the battle for ever.
public sealed partial class BattleScene
{
    /// <summary>The built-in objects every battle uses, worked off before anything else of the battle.</summary>
    public static readonly string[] FixedPreloads =
    {
        "as_sfx_laser_shot", "as_button_click", "GoldReward", "as_Step2Clip", "BasicButton", "AbilityBarLeft", "BattleInventoryPanel",
        "as_sfx_attack_success_01", "as_sfx_death_01", "ColoredText/DamageText", "ColoredText/ShoutText", "ColoredText/CriticalText",
        "as_ui_battle_start_swords_01", "MarqueeText",
    };

    public const int PRELOAD_WATCHDOG_RUNS = 6;

    /// <summary>The hard gates: every rig, the resource queue, the backdrop; the soft ones: the music package, the sync.</summary>
    public bool LoadingCharacters, LoadingResources, backgroundHasLoaded, bgmHasLoaded, attemptedBgmPlay;
    public readonly List<string> ResourcesToLoad = new();
    /// <summary>Every name the queue has worked off in this battle, in order.</summary>
    public readonly List<string> ResourcesLoaded = new();
    public int preloadWatchdogAttempts;
    private double m_watchdogAt;

    private void ResetPreloadGates()
    {
        LoadingCharacters = LoadingResources = true;
        backgroundHasLoaded = bgmHasLoaded = attemptedBgmPlay = false;
        ResourcesToLoad.Clear();
        ResourcesLoaded.Clear();
        preloadWatchdogAttempts = 0;
        m_watchdogAt = PRELOAD_STALL_SECONDS;
        m_resourcesPrepared = false;
    }

    private bool m_resourcesPrepared;

    /// <summary>One frame of the preload: the queue, the rigs, the music package, then the watchdog when it is due.</summary>
    private void PreloadStep()
    {
        if (!m_resourcesPrepared && Engine != null)
        {
            m_resourcesPrepared = true;
            PrepareResourcesQueue(Engine);
            LoadMusicPackage();
        }
        CheckResourcesQueue();
        checkForCharactersLoaded();
        // The server's answer comes back through a callback that only sets its gate.
        CheckForPreloadComplete();
        if (!PreloadComplete && m_watchdogAt > 0 && Now >= m_watchdogAt) ResolveStalledBattlePreload();
    }

    // ---- the resource queue ----

    public void PrepareResourcesQueue(BattleEngine engine)
    {
        ResourcesToLoad.Clear();
        foreach (var path in FixedPreloads) PreloadResource(path);
        foreach (var ability in GetAllAbilities(engine))
        {
            PreloadResource(ability.Icon);
            foreach (var fx in new[] { ability.DischargeEffect, ability.HitEffect, ability.ParticleEffect, ability.TickEffect, ability.MissEffect, ability.AttackEffect })
                PreloadFx(fx);
        }
        foreach (var audio in GetAllCharAudio(engine)) PreloadAudio(audio);
    }

    /// <summary>The abilities of both teams, foes first: each unit's own, then its basic attack.</summary>
    public static List<AbilityComponent> GetAllAbilities(BattleEngine engine)
    {
        var all = new List<AbilityComponent>();
        foreach (var team in new[] { engine.FoeTeam, engine.PlayerTeam })
            foreach (var slot in team?.Slots ?? new List<Slot>())
            {
                foreach (var config in slot.Abilities)
                    if (AbilityComponent.Lookup(engine.Host, config.AbilityName) is { } a) all.Add(a);
                if (slot.BasicAttack is { } basic) all.Add(basic);
            }
        return all;
    }

    public static List<CharacterAudioComponent> GetAllCharAudio(BattleEngine engine)
    {
        var all = new List<CharacterAudioComponent>();
        foreach (var team in new[] { engine.FoeTeam, engine.PlayerTeam })
            foreach (var slot in team?.Slots ?? new List<Slot>())
                if (slot.EntityInstance?.GetComponent<CharacterAudioComponent>() is { } audio) all.Add(audio);
        return all;
    }

    public void PreloadResource(string? path)
    {
        if (!string.IsNullOrEmpty(path) && !ResourcesToLoad.Contains(path)) ResourcesToLoad.Add(path);
    }

    public void PreloadFx(FxComponent? fx)
    {
        if (fx == null) return;
        if (!string.IsNullOrEmpty(fx.PrimarySound)) PreloadResource("as_" + fx.PrimarySound);
        if (!string.IsNullOrEmpty(fx.SecondarySound)) PreloadResource("as_" + fx.SecondarySound);
        if (fx.PrimaryEffect is { Effect: { Length: > 0 } first }) PreloadResource("Fx/" + first);
        if (fx.SecondaryEffect is { Effect: { Length: > 0 } second }) PreloadResource("Fx/" + second);
    }

    public void PreloadAudio(CharacterAudioComponent audio)
    {
        foreach (var sound in new[] { audio.Attack, audio.Block, audio.Run, audio.Death, audio.Damage, audio.Select, audio.SelectDialog })
            if (!string.IsNullOrEmpty(sound)) PreloadResource("as_" + sound);
    }

    /// <summary>The whole queue in one frame, behind the cover; a name that is no object is logged by the cache and counts as done.</summary>
    public void CheckResourcesQueue()
    {
        if (!LoadingResources || !m_resourcesPrepared) return;
        var cache = m_game.ResourceCache;
        while (ResourcesToLoad.Count > 0)
        {
            string name = ResourcesToLoad[0];
            ResourcesToLoad.RemoveAt(0);
            cache?.GetGameObject(name);
            ResourcesLoaded.Add(name);
        }
        LoadingResources = false;
        CheckForPreloadComplete();
    }

    // ---- the rigs ----

    public void checkForCharactersLoaded()
    {
        foreach (var v in m_sorted)
            if (!v.RigReady)
            {
                GameLog.info((v.Unit.TemplateId ?? v.Unit.ToString()) + " not loaded", Section);
                return;
            }
        if (!LoadingCharacters) return;
        LoadingCharacters = false;
        CheckForPreloadComplete();
    }

    // ---- the music package ----

    /// <summary>The battle's music comes from its package ("package:asset"); a plain clip name needs none.</summary>
    private void LoadMusicPackage()
    {
        if (!TrySplitAssetName(combatMusic, out var bundle, out _))
        {
            bgmHasLoaded = true;
            return;
        }
        attemptedBgmPlay = true;
        if (ShippedPackages.Open(bundle) != null) onBGMBundleLoaded();
        else
        {
            // A package that is not there will not come: the fight goes on at once without its music.
            GameLog.warn("No music package " + bundle + " for " + combatMusic + "; the battle goes on without it", Section);
            onBGMBundleLoaded();
        }
    }

    public void onBGMBundleLoaded()
    {
        bgmHasLoaded = true;
        CheckForPreloadComplete();
    }

    // ---- the gates ----

    public bool HardGatesOpen => !LoadingCharacters && !LoadingResources && backgroundHasLoaded;

    public void CheckForPreloadComplete()
    {
        if (PreloadComplete || !HardGatesOpen || !bgmHasLoaded || !syncEnsured) return;
        EndRenderDownloadInProgress();
        PreloadComplete = true;
        m_watchdogAt = 0;
        forcePerspective();
        FadeBlackScreen();
    }

    /// <summary>
    /// The watchdog, every 5 s from entry and at most six times. With a hard gate closed it says which; at its first
    /// run the rigs still missing are shown with the built-in rig, and after its last the battle goes on with what it
    /// has rather than stay behind its cover for good. With only the music or the sync missing it goes on without them.
    /// </summary>
    public void ResolveStalledBattlePreload()
    {
        if (PreloadComplete)
        {
            m_watchdogAt = 0;
            return;
        }
        preloadWatchdogAttempts++;
        checkForCharactersLoaded();
        if (!HardGatesOpen)
        {
            GameLog.warn("Battle preload watchdog retained hard gate (attempt " + preloadWatchdogAttempts + "): characters=" + Flag(!LoadingCharacters)
                         + ", resources=" + Flag(!LoadingResources) + ", background=" + Flag(backgroundHasLoaded) + ", bgm=" + Flag(bgmHasLoaded)
                         + ", sync=" + Flag(syncEnsured), Section);
            if (preloadWatchdogAttempts == 1)
                foreach (var v in m_sorted)
                    if (!v.RigReady) v.BuildBuiltInRig(m_builtInRig);
            if (preloadWatchdogAttempts >= PRELOAD_WATCHDOG_RUNS)
            {
                GameLog.error("Battle preload never completed; the battle goes on with what it has", Section);
                LoadingCharacters = LoadingResources = false;
                backgroundHasLoaded = true;
            }
            else
            {
                m_watchdogAt = Now + PRELOAD_STALL_SECONDS;
                return;
            }
        }
        if (!bgmHasLoaded)
        {
            GameLog.warn("Battle preload watchdog continuing without optional BGM bundle", Section);
            bgmHasLoaded = true;
        }
        if (!syncEnsured)
        {
            GameLog.warn("Battle preload watchdog continuing after force-synchronize timeout", Section);
            syncEnsured = true;
        }
        CheckForPreloadComplete();
        m_watchdogAt = PreloadComplete || preloadWatchdogAttempts >= PRELOAD_WATCHDOG_RUNS ? 0 : Now + PRELOAD_STALL_SECONDS;
    }

    private static string Flag(bool open) => open ? "True" : "False";
}
