using Kethrune.Heroes;
using Kethrune.Heroes.Widgets;
using Kethrune.Rules;
using System.Numerics;
using Kethrune.Battle.Outcome;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events.Horde;
using Kethrune.UI;
using Slot = Kethrune.Rules.Slot;
using Kethrune.Shell;

namespace Kethrune.Battle.Horde;

/// <summary>
/// The end of a won horde wave, on timers alone: the squad cheers, a green wisp flies from every fallen foe to the
/// horde's currency counter and the first to arrive grants the wave's loot, the foes fade out and leave, the bars
/// part and the wave's experience is shown, the bars come back, the progress bar moves on and the next wave is
/// asked for. Nothing waits for the server.
/// </summary>
public sealed class HordeVictorySequence : Behaviour
{
    private const string Section = "Battle";
    public const string WISP_EFFECT = "Fx/HordeWispGreenAnim";
    public const float WISP_FIRST_DELAY = 1.5f, WISP_STEP = 0.25f, WISP_FLIGHT = 0.25f;
    public const float FADE_DELAY = 0.5f, FADE_SECONDS = 1f, BARS_AFTER = 0.5f, XP_AFTER = 2f, BARS_BACK_SECONDS = 1.5f, FINISH_AFTER = 1.5f;
    public const float BAR_SLIDE = 8f;
    /// <summary>The longest the sequence may take; a display that never calls back still ends it and the run goes on.</summary>
    public const float WATCHDOG_SECONDS = 40f;

    public BattleScene? controller;
    public Kethrune.Dungeon.MapLoot? loot;
    public bool rewardGranted, Finished;
    /// <summary>When (on the scene's clock) each wisp set off, the bars parted and the experience was worked out.</summary>
    public readonly List<double> WispDepartures = new();
    public double StartedAt, BarsPartedAt = -1, XpComputedAt = -1, BarsBackAt = -1;
    /// <summary>The victory display that shows the heroes' experience, shared with map battles.</summary>
    public VictorySequence? Xp;
    private readonly List<GameObject> m_wisps = new();
    // The run whose wave this is: left or lost during the sequence, its loot and progress are no longer this run's.
    private object? m_run;
    private bool RunGoesOn => m_run != null && ReferenceEquals(controller?.CurrentHorde, m_run);
    private List<Slot> m_foes = new();

    public static HordeVictorySequence Create(BattleScene scene)
    {
        var go = scene.SequencesRoot.AddChild("HordeVictorySequence");
        var sequence = go.AddComponent<HordeVictorySequence>();
        sequence.controller = scene;
        return sequence;
    }

    private bool IsSkirmish => controller?.CurrentHorde?.IsSkirmish ?? false;

    /// <summary>The delay of the last wisp and a quarter second: the steps after the wave's clearing count from it.</summary>
    public static float LastWispTime(int foes, bool skirmish) => skirmish ? WISP_FIRST_DELAY : WISP_FIRST_DELAY + WISP_STEP * foes;

    public void startSequence()
    {
        gameObject.Name = "HordeVictorySequence";
        m_run = controller?.CurrentHorde;
        var scene = controller;
        var engine = scene?.Engine;
        if (scene == null || engine?.PlayerTeam == null)
        {
            GameLog.error("HordeVictorySequence cannot start without a battle controller.", Section);
            gameObject.Destroy();
            return;
        }
        StartedAt = scene.Now;
        foreach (var hero in engine.PlayerTeam.Slots)
        {
            var view = scene.ViewOf(hero);
            if (view?.Rig == null) continue;
            view.HealthBar?.gameObject.SetActive(hero.Alive);
            view.Rig.selectionIndicatorVisible = false;
            view.Rig.moveIndicatorVisible = false;
            view.Rig.ResetGray();
            view.Rig.Color = view.Rig.DefaultColor;
            if (hero.CurrentHp >= 1) view.Play(view.VictoryState, false);
        }
        engine.PlayerTeam.Squad?.Slots.RemoveAll(s => s.Minion);
        if (SpotlightMaskPopup.ActiveInstance != null) SpotlightMaskPopup.HideActiveInstances(true);
        Xp = gameObject.AddComponent(new VictorySequence(scene.Game));
        Xp.controller = scene;
        this.SetTimeout(WATCHDOG_SECONDS, () =>
        {
            if (Finished) return;
            GameLog.warn("The horde victory sequence stalled; the run goes on", Section);
            finishSequence();
        });
        cleanupHordeWave();
    }

    private const string WispCollection = "horde_screens", WispSprite = "hud_wisp_icon";

    /// <summary>The wave's foes give up their wisps and fade out; the later steps are set on their timers.</summary>
    private void cleanupHordeWave()
    {
        var scene = controller!;
        m_foes = scene.Engine!.FoeTeam?.Slots.ToList() ?? new List<Slot>();
        bool skirmish = IsSkirmish;
        if (!skirmish)
        {
            var counter = CounterPosition(scene);
            for (int i = 0; i < m_foes.Count; i++)
            {
                var foe = m_foes[i];
                var from = scene.ViewOf(foe)?.gameObject.Transform.Position ?? counter;
                var wisp = scene.Stage.AddChild("HordeWisp");
                wisp.Transform.Position = new Vector3(from.X, from.Y + 60, -1800);
                // The mark the counter it flies to shows, not a bare square floating over the fallen.
                if (WidgetArt.Ensure(wisp.Host, WispCollection))
                    WidgetArt.Sprite(wisp, "WispIcon", WispSprite, Vector3.Zero, 40, 40, WispCollection);
                m_wisps.Add(wisp);
                float delay = WISP_FIRST_DELAY + WISP_STEP * i;
                this.SetTimeout(delay, () => WispDepartures.Add(scene.Now));
                var arriving = foe;
                Tween.MoveTo(wisp, new Vector3(counter.X, counter.Y, -1800), WISP_FLIGHT).SetDelay(delay).SetEase(Ease.Linear)
                    .OnComplete(() => WispAnimFinished(arriving));
                this.SetTimeout(WISP_FIRST_DELAY + WISP_STEP * (i + 1) + 0.1f, () =>
                {
                    if (wisp.IsAlive) wisp.Destroy();
                });
            }
        }
        Tween.Value(gameObject, 1f, 0f, FADE_SECONDS, FadeOutHordeEnemies).SetDelay(FADE_DELAY).OnComplete(HordeEnemiesFadedOut);
        float x = LastWispTime(m_foes.Count, skirmish);
        this.SetTimeout(x + BARS_AFTER, tweenHealthAndXPBars);
        this.SetTimeout(x + XP_AFTER, renderVictoryRewards);
    }

    private static Vector3 CounterPosition(BattleScene scene) =>
        scene.Game.Get<IHordeScreens>().CurrencyCounter is { IsAlive: true } counter ? counter.Transform.Position
            : scene.gameObject.Transform.Position + new Vector3(540, 330, 0);

    /// <summary>Only the first wisp to arrive grants the wave's loot.</summary>
    public void WispAnimFinished(Slot foe)
    {
        if (rewardGranted || controller?.Engine == null || !RunGoesOn) return;
        rewardGranted = true;
        controller.Engine.GrantHordeWaveLoot();
    }

    public void FadeOutHordeEnemies(float alpha)
    {
        foreach (var foe in m_foes)
            if (controller?.ViewOf(foe)?.Rig is { } rig)
            {
                var c = rig.Color;
                rig.Color = new Color(c.R, c.G, c.B, alpha);
                controller.ViewOf(foe)!.HealthBar?.gameObject.SetActive(false);
            }
    }

    /// <summary>The faded foes leave the stage and the battle; the heroes may act again next wave.</summary>
    public void HordeEnemiesFadedOut()
    {
        var scene = controller;
        if (scene?.Engine == null) return;
        foreach (var foe in m_foes) scene.RemoveView(foe);
        foreach (var hero in scene.Engine.PlayerTeam?.Slots ?? new List<Slot>()) hero.hasTakenTurn = false;
    }

    public void tweenHealthAndXPBars()
    {
        if (Finished || Xp == null) return;
        BarsPartedAt = controller!.Now;
        Xp.ShowXpBars();
    }

    /// <summary>The wave's loot, then every hero's experience for it.</summary>
    public void renderVictoryRewards()
    {
        if (Finished || Xp == null) return;
        XpComputedAt = controller!.Now;
        loot = controller?.CurrentHorde?.CurrentWaveLoot;
        Xp.ShowHeroExperience(loot, tweenHealthAndXPBarsOut);
    }

    /// <summary>The bars come back together, the progress bar counts the wave, and the next wave follows.</summary>
    public void tweenHealthAndXPBarsOut()
    {
        if (Finished) return;
        BarsBackAt = controller!.Now;
        foreach (var (hero, bar) in Xp?.XpBars ?? new Dictionary<Slot, XPBar>())
        {
            if (!bar.IsAlive) continue;
            Tween.MoveLocalTo(bar.gameObject, bar.transform.LocalPosition + new Vector3(0, BAR_SLIDE, 0), BARS_BACK_SECONDS);
            if (controller.ViewOf(hero)?.HealthBar is { } health)
                Tween.MoveLocalTo(health.gameObject, health.transform.LocalPosition - new Vector3(0, BAR_SLIDE, 0), BARS_BACK_SECONDS);
        }
        if (RunGoesOn && controller?.CurrentHorde is { } horde) controller.Game.Get<IHordeScreens>().UpdateProgressBar(horde.CurrentProgressBarData, true);
        this.SetTimeout(FINISH_AFTER, finishSequence);
    }

    /// <summary>Everything the sequence made goes, and the scene moves the run on.</summary>
    public void finishSequence()
    {
        if (Finished) return;
        Finished = true;
        var scene = controller;
        Xp?.RemoveXpBars();
        foreach (var w in m_wisps)
            if (w.IsAlive) w.Destroy();
        m_wisps.Clear();
        if (scene != null)
            foreach (var hero in scene.Engine?.PlayerTeam?.Slots ?? new List<Slot>())
                scene.ViewOf(hero)?.HealthBar?.gameObject.SetActive(hero.Alive);
        GC.Collect(0, GCCollectionMode.Optimized);
        scene?.nextHordeWave();
        gameObject.Destroy();
    }
}
