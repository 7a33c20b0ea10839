using Kethrune.Content;
using Kethrune.Battle.Defeat;
using Kethrune.Rules;
using Kethrune.Battle.Outcome;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Battle.Scene;

// A lost map battle ends in the death popup rather than at once: a revive brings the battle back to the player's
// turn; a retreat reports the loss (with every revive in its inputs) and leaves as a lost battle leaves.
public sealed partial class BattleScene
{
    public DefeatSequence? Defeat;

    /// <summary>The lost battles that offer a revive: map encounters, which the server replays with their revives.</summary>
    public static bool OffersRevive(BattleEngine engine) =>
        BattleOutcome.IsLostMapBattle(engine) && engine.CanRevive && !GameConstants.BATTLE_SCENE_DEBUG;

    private void StartDefeat(BattleEngine engine)
    {
        Hud?.hideBuffUI();
        Input?.HideAbilityPrompt();
        // The switch stays hidden until a revive brings the fight back, and it comes back off.
        Hud?.AutoBattle?.Entity.SetActive(false);
        m_game.Session.AutoBattleEnabled = false;
        engine.SetAutoBattle(false);
        Outcome.Defeat(engine);
        foreach (var s in engine.FoeTeam?.Slots ?? new List<Slot>()) PlayVictory(s);
        ShowBanner(QZ.Loc("battle_defeat"), OUTCOME_SECONDS);
        m_bannerHideAt = 0;
        // Nothing leaves the battle until the popup is answered.
        m_finishAt = double.MaxValue;
        Defeat = DefeatSequence.Start(this);
    }

    /// <summary>The stage's shout taken away, as a popup that tells the same opens over it.</summary>
    public void HideBanner()
    {
        m_bannerHideAt = 0;
        Banner?.gameObject.SetActive(false);
    }

    /// <summary>The defeat's banner for a while (the fights that end without a popup).</summary>
    public void ShowDefeatBanner(double seconds) => ShowBanner(QZ.Loc("shout_text_defeat"), seconds);

    /// <summary>Lost battles that end through the defeat sequence: revivable map battles, arena, map PvP, sparring and raid fights.</summary>
    public static bool EndsThroughDefeatSequence(BattleEngine engine) =>
        !engine.PlayerWon && !engine.PlayerFled && !GameConstants.BATTLE_SCENE_DEBUG
        && (OffersRevive(engine) || BattleModes.Of(engine) is BattleMode.Arena or BattleMode.MapPvp or BattleMode.Sparring or BattleMode.Raid);

    /// <summary>A shout's info button while the item panel shows: the items' explanation again.</summary>
    public void showBattleInventoryFtue() => Inventory.BattleInventoryPopup.Open(m_game);

    /// <summary>A track looped in place of the battle music, when the content has it.</summary>
    public void PlayMusicLooped(string clip)
    {
        if (m_game.SoundManager is { } sounds && HasClip(clip)) sounds.AddBackgroundMusic(clip);
    }

    /// <summary>
    /// The scene's side of a revive, once the rules have brought the team back: the outcome banner and the defeat
    /// look go, the ability bar, the buff rows and the auto-battle switch (off) come back with the battle's music,
    /// and the fallen units rise. False when the battle cannot be revived.
    /// </summary>
    public bool reviveBattle()
    {
        var engine = Engine;
        if (engine == null || !engine.reviveBattle()) return false;
        EndStateStarted = false;
        isHordeRoundEnded = false;
        m_finishAt = 0;
        Defeat = null;
        Banner?.gameObject.SetActive(false);
        m_game.Session.AutoBattleEnabled = false;
        if (Hud is { } hud)
        {
            if (hud.AbilityBarLeft is { } bar)
            {
                bar.gameObject.SetActive(true);
                bar.Disabled = false;
                bar.SetCurrentMana(engine.PlayerTeam?.CurrentMana ?? 0);
            }
            hud.AutoBattle?.Entity.SetActive(true);
            hud.AutoBattle?.updateDisplay();
            hud.setupBuffUI();
        }
        StartMusic();
        foreach (var view in Views)
            if (view.Unit.IsPlayerOwned) view.Idle();
        CountRevive(engine);
        RaisePlayerRevive();
        return true;
    }

    private void CountRevive(BattleEngine engine)
    {
        var analytics = m_game.Get<IAnalytics>();
        if (engine.IsHordeBattle)
        {
            if (CurrentHorde is { IsSkirmish: true } skirmish)
                analytics.Count("Skirmish.ReviveWave", skirmish.MapEntityName, skirmish.WaveNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
            else analytics.Count("Event.horde.Revive");
            return;
        }
        if (engine.IsPvpBattle) analytics.Count("Event.PVP.Revive");
        else if (!GameConstants.BATTLE_SCENE_DEBUG)
        {
            analytics.Count("Battle.Revive", engine.CurrentEncounter?.EncounterTemplateId ?? "");
            // A run of an event's mission counts the revive for that event too.
            var templates = m_game.EntityTemplates;
            string? missionName = m_game.Player?.CurrentMap?.MissionName;
            var mission = missionName == null ? null : templates?.getEntityTemplateByName(missionName, true)?.GetComponent<Kethrune.Content.MissionComponent>();
            if (mission is { Type: "event", LinkedEvent: { Length: > 0 } linked } && Kethrune.Content.WorldMapEvents.Resolve(linked) is { } linkedEvent)
                analytics.Count("Event." + linkedEvent.EventType + ".Revive", linked);
        }
    }

    /// <summary>The death popup's retreat: the loss is reported now, then the battle is left as a lost one.</summary>
    public void LeaveLostBattle()
    {
        var engine = Engine;
        if (engine == null || Finished) return;
        if (engine.IsHordeBattle)
        {
            LeaveLostHordeWave(engine);
            return;
        }
        Defeat = null;
        engine.reportResults();
        m_finishAt = Now;
    }
}
