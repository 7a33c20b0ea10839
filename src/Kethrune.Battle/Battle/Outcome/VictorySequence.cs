using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Battle.Reports;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.Pvp;
using Kethrune.Contracts;
using Kethrune.UI;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// The end of a won map battle on the screen: the winners cheer, the outcome is shouted, the loot pops out of the
/// foes, the coins and crystals are counted up one widget after the other, every hero's experience bar runs (full
/// once per level gained, each level celebrated), and then the result is reported and the battle left. The amounts
/// shown are worked out here; the server pays from its own records when it hears of the win, by the same rules.
/// </summary>
public sealed class VictorySequence : Behaviour
{
    private readonly GameContext m_game;

    public VictorySequence(GameContext game) => m_game = game;

    private const string Section = "Battle";
    public const string RENDER_VICTORY_REWARDS = "renderVictoryRewards";
    public const string LEVEL_UP_LABEL = "e_flyup_levelup_label", TRAIN_RANK_LABEL = "trainrank_label";
    public const float REWARD_IN = 0.25f, REWARD_HOLD = 0.5f, REWARD_OUT = 0.25f;
    public const float XP_BAR_SLIDE = 8f;
    /// <summary>The hero widgets' bar drawn to the width of a battle health bar.</summary>
    public const float XP_BAR_SCALE = BattleHealthBar.WIDTH / XPBar.Width;
    public static readonly Color MaxLevelColour = new(1, 0, 0, 1);
    /// <summary>The reward plates' place: low enough that a plate and its title clear the outcome banner, even scaled in.</summary>
    public static readonly Vector3 RewardAt = new(0, 10, -3000);
    /// <summary>The longest the sequence may take; a step that never calls on still ends it with the report.</summary>
    public const float WATCHDOG_SECONDS = 30f;

    public bool MapPvpWin = true;
    public BattleScene? controller;
    public MapLoot? loot;
    public readonly Dictionary<string, Grant> GrantsPerformed = new(StringComparer.Ordinal);
    public readonly List<Slot> actorsWhoAlreadyLeveled = new();
    public int CallbackCompleteCounter;
    public bool hasShownGoldReward, hasShownXPCrystalReward;
    public bool Finished;
    public readonly List<GameObject> KillBonusXP = new();
    public readonly Dictionary<Slot, XPBar> XpBars = new();
    public readonly Dictionary<Slot, XPText> XpTexts = new();
    /// <summary>Each hero's experience shown by this sequence, the kill bonus included.</summary>
    public readonly Dictionary<Slot, int> XpShown = new();
    /// <summary>The coins and crystals shown, by resource.</summary>
    public readonly Dictionary<string, int> RewardsShown = new(StringComparer.Ordinal);
    public RewardValue? GoldReward, BountyReward, ValorReward, GenericReward;
    private List<Slot> m_squad = new();
    private readonly List<GameObject> m_xpTexts = new();
    /// <summary>Told instead of the report and the exit once every hero's experience has shown (a won horde wave).</summary>
    public Action? XpFinished;

    private BattleEngine Engine => controller!.Engine!;

    public static VictorySequence Create(BattleScene scene)
    {
        var go = scene.SequencesRoot.AddChild("VictorySequence");
        var v = go.AddComponent(new VictorySequence(scene.Game));
        v.controller = scene;
        return v;
    }

    // ---- 1. start ----

    public void startSequence()
    {
        gameObject.Name = "VictorySequence";
        if (controller?.Engine == null)
        {
            GameLog.error("VictorySequence cannot start without a battle controller.", Section);
            gameObject.Destroy();
            return;
        }
        var engine = Engine;
        // The victory, its rewards and level-ups keep the screen to themselves until the battle closes.
        OverlayRules.Hold(gameObject);
        if (MapPvpWin) controller.PlayMusicOnce("music_victory_stinger_01");
        controller.AbilityBar?.gameObject.SetActive(false);
        ShowHud();
        var squad = engine.PlayerTeam?.Squad;
        if (squad == null) GameLog.warn("VictorySequence is continuing without a populated player squad.", Section);
        foreach (var s in engine.PlayerTeam?.Slots ?? new List<Slot>()) PrepareSlotForVictory(s);
        squad?.Slots.RemoveAll(s => s.Minion);
        m_squad = engine.PlayerTeam?.Slots.Where(s => !s.Minion).ToList() ?? new List<Slot>();
        actorsWhoAlreadyLeveled.Clear();
        CallbackCompleteCounter = 0;
        BattleTutorialSpotlights.HideAtVictory();
        controller.ShowOutcome(Hud.BattleTexts.Get(MapPvpWin ? "shout_text_victory" : "shout_text_defeat"));
        this.SetTimeout(WATCHDOG_SECONDS, () =>
        {
            // The PvP streak panel waits for the player's continue.
            if (StreakBonusPopup is { IsAlive: true }) return;
            if (!Finished) GameLog.warn("The victory sequence stalled; it finishes now", Section);
            finishSequence();
        });
        if (GameConstants.BATTLE_SCENE_DEBUG)
        {
            this.SetTimeout(2f, finishSequence);
            return;
        }
        // Raids and PvP fights have no foe drops to pop out: the display starts after a moment.
        if (Engine.IsRaidBattle || Engine.IsPvpBattle || Engine.IsMapPvpBattle) this.SetTimeout(1.5f, renderVictoryRewards);
        else this.SetTimeout(0f, handleSlotRewardDoobers);
    }

    /// <summary>The common HUD comes on so that the coins have a counter to fly to; a timed run hides its currencies.</summary>
    private void ShowHud()
    {
        var service = m_game.Get<IHud>();
        if ((service as GameHud)?.Hud is not { } hud)
        {
            GameLog.warn("VictorySequence is continuing without an active HUD.", Section);
            return;
        }
        service.SetEnabled(true);
        if (m_game.Player?.CurrentMap?.MapType == "freeroam")
        {
            // The counters go with the bar they sit on, so no empty bar stands where they were.
            foreach (var counter in new GameObject?[] { hud.RightPanel ?? hud.PremiumCurrency?.gameObject, hud.RightPanel == null ? hud.Gold?.gameObject : null })
                if (counter is { ActiveSelf: true })
                {
                    counter.SetActive(false);
                    m_hiddenCounters.Add(counter);
                }
        }
        hud.PlusButton?.SetActive(false);
    }

    // The HUD outlives the battle: what this sequence hid comes back when the battle's scene goes.
    private readonly List<GameObject> m_hiddenCounters = new();

    protected override void OnDestroy()
    {
        foreach (var counter in m_hiddenCounters)
            if (counter.IsAlive) counter.SetActive(true);
        m_hiddenCounters.Clear();
    }

    private void PrepareSlotForVictory(Slot unit)
    {
        var view = controller!.ViewOf(unit);
        if (view?.Rig == null)
        {
            GameLog.warn("VictorySequence skipped a slot with incomplete animation state.", Section);
            return;
        }
        view.Rig.ResetGray();
        view.RestoreColour();
        view.HealthBar?.gameObject.SetActive(unit.Alive);
        if (MapPvpWin && unit.Alive) view.Play(view.VictoryState, false);
        else if (!MapPvpWin) view.Play(view.HurtState, false);
    }

    // ---- 3. doobers ----

    /// <summary>Each foe's first drop pops out of it and is granted at once; the last foe's doober starts the display.</summary>
    public void handleSlotRewardDoobers()
    {
        var foes = Engine.FoeTeam?.Slots ?? new List<Slot>();
        bool lastCalls = false;
        for (int i = 0; i < foes.Count; i++)
        {
            var foe = foes[i];
            if (foe.DropGrants.Count == 0) continue;
            var grant = Grant.CreateFromData(foe.DropGrants[0]);
            bool last = i == foes.Count - 1;
            var start = controller!.ViewOf(foe)?.gameObject;
            if (start != null) DooberBehavior.Spawn(m_game, grant, start, last ? gameObject : null, last ? RENDER_VICTORY_REWARDS : null, 0.1f * i, 1, EndPointFor(grant));
            else if (last) this.SetTimeout(0f, renderVictoryRewards);
            grant.DoGrant(CardGrant.CombatRewards);
            lastCalls |= last;
        }
        if (!lastCalls) handleXPCrystalDoobers();
    }

    /// <summary>The node's loot pops out of every foe (three times out of a boss); the first doober starts the display.</summary>
    public void handleXPCrystalDoobers()
    {
        var node = NodeLoot();
        var starts = new List<GameObject>();
        foreach (var foe in Engine.FoeTeam?.Slots ?? new List<Slot>())
        {
            if (controller!.ViewOf(foe)?.gameObject is not { } go) continue;
            starts.Add(go);
            if (foe.VisualTreatment == Slot.VISUAL_BOSS)
            {
                starts.Add(go);
                starts.Add(go);
            }
        }
        var shown = node?.Grants.Where(g => g.EntityTemplateId != VictoryRewards.XP).ToList() ?? new List<Grant>();
        var made = starts.Count == 0 || shown.Count == 0 ? new List<DooberBehavior>()
            : DooberBehavior.MultiSpawn(m_game, shown, starts, gameObject, RENDER_VICTORY_REWARDS, 0.05f, EndPointFor);
        // Without a doober to carry the call the display would never start; it starts now instead.
        if (made.Count == 0) this.SetTimeout(0f, renderVictoryRewards);
    }

    /// <summary>The HUD counter a reward flies to: the main HUD's coin counter for coins; none for what has no counter.</summary>
    public GameObject? EndPointFor(Grant grant)
    {
        if (DooberBehavior.CounterFor(grant.EntityTemplateId) != "Gold") return null;
        var hud = (m_game.Get<IHud>() as GameHud)?.Hud;
        return hud is { IsAlive: true } && hud.gameObject.ActiveInHierarchy && hud.Gold is { } gold && gold.gameObject.ActiveInHierarchy ? gold.gameObject : null;
    }

    private MapLoot? NodeLoot() => m_game.CrossSceneState.MapNodePlayerOn is MapNode node ? node.Loot : null;

    // ---- 4. the display ----

    private bool m_rendered;

    public void renderVictoryRewards()
    {
        if (m_rendered || Finished) return;
        m_rendered = true;
        if (Engine.IsSparBattle)
        {
            this.SetTimeout(2f, finishSequence);
            return;
        }
        tweenHealthAndXPBars();
        if (ReportsBeforeShowing)
        {
            ReportThenShow();
            return;
        }
        if (PvpReportsBeforeShowing)
        {
            PvpReportThenShow();
            return;
        }
        ShowRewards();
    }

    /// <summary>The server's answer to a PvP fight's report, once it came; the victory shows its figures.</summary>
    public PvpReportAnswer? PvpAnswer { get; private set; }

    private int? m_streakBefore;

    // The streak of this kind of fight.
    private string StreakCounter => Engine.IsEventPvpBattle || Engine.IsMapEventPvpBattle ? "eventPvpWinStreak" : "pvpWinStreak";

    private bool PvpReportsBeforeShowing => (Engine.IsPvpBattle || Engine.IsMapPvpBattle) && !Engine.IsRaidBattle && Engine.Environment.Report == null;

    /// <summary>
    /// A PvP fight is reported before its rewards show, as a map battle is: the coins, valor and experience shown are
    /// the server's; a refusal shows nothing as paid (the arena's panel tells it, else the refusal's popup).
    /// </summary>
    private void PvpReportThenShow()
    {
        // The report moves the device's streak; the panel counts from where it stood before the fight.
        m_streakBefore = (int)(m_game.Player?.GetCounterValue(StreakCounter) ?? 0);
        m_opponent = m_game.Get<IPvp>().currentOpponent;
        PvpReportWait.Report(m_game, gameObject,
            () => Engine.reportResults() != null && Engine.LastReportKind is BattleReportKind.Pvp or BattleReportKind.MapPvp or BattleReportKind.MapEventPvp,
            answer =>
            {
                if (Finished || !gameObject.IsAlive) return false;
                if (answer == null)
                {
                    ShowRewards();
                    return false;
                }
                PvpAnswer = answer;
                if (!answer.Counted)
                {
                    if (Opponent != null && Engine.LastReportKind != BattleReportKind.MapPvp) ShowHonorReward();
                    else
                    {
                        finishSequence();
                        // Read on the board the battle leaves to, not under the doors that close over the battle.
                        if (controller is { IsAlive: true, Outcome: { } outcome }) outcome.AfterLeaving(() => BattleReports.TellNotCounted(answer.Refusal));
                        else BattleReports.TellNotCounted(answer.Refusal);
                    }
                    return true;
                }
                answer.HeroesTaken = true;
                ServerAnswer = new PveReportAnswer { Counted = true, Paid = answer.Paid, Heroes = answer.Heroes };
                ShowRewards();
                return true;
            });
    }

    /// <summary>
    /// A map battle's win (and a PvP fight) is reported before its rewards show: what the screen then shows and the
    /// heroes take is what the server paid and answered, never the device's own sum.
    /// </summary>
    public PveReportAnswer? ServerAnswer { get; private set; }

    private bool ReportsBeforeShowing => Engine.IsMapBattle && !Engine.IsMapPvpBattle && !Engine.IsRaidBattle && !Engine.IsPvpBattle
        && Engine.Environment.HasMapNode && Engine.Environment.Report == null && XpFinished == null;

    private void ReportThenShow()
    {
        IDisposable? listening = null;
        listening = m_game.State<GameEvents>().Subscribe<PveReportAnswer>(answer =>
        {
            listening?.Dispose();
            listening = null;
            if (!gameObject.IsAlive || Finished) return;
            answer.Shown = true;
            // A refusal has its own popup, from the report; nothing of the battle is shown as paid.
            if (!answer.Counted)
            {
                finishSequence();
                return;
            }
            ServerAnswer = answer;
            ShowRewards();
        });
        if (Engine.reportResults() != null && Engine.LastReportKind == BattleReportKind.MapPve)
        {
            // The report holds the door for the next flush: the victory waits for it, so it goes now.
            m_game.TransactionManager?.checkOrFlush(true);
            return;
        }
        listening?.Dispose();
        ShowRewards();
    }

    private void ShowRewards()
    {
        // A raid or an arena fight is not fought on a map node: a node left under the player from a map run is not its
        // loot. A won PvP fight's loot is what its stakes put up.
        loot = Engine.IsRaidBattle || Engine.IsPvpBattle ? null : NodeLoot();
        if (Engine.IsPvpBattle || (Engine.IsMapPvpBattle && MapPvpWin)) loot = StakesLoot(Stakes()) ?? loot;
        if (loot == null)
        {
            SetupRewards();
            return;
        }
        switch (FirstRewardStep(BattleEvent(), loot.GrantByType.Keys))
        {
            case nameof(ShowBountyReward): ShowBountyReward(); break;
            case nameof(ShowValorReward): ShowValorReward(); break;
            case nameof(ShowGenericEventSecondaryReward): ShowGenericEventSecondaryReward(); break;
            case nameof(ShowGenericEventReward): ShowGenericEventReward(); break;
            default: ShowGoldReward(); break;
        }
    }

    /// <summary>The widget the display opens with: the event's bounty, valor, the event's currencies, else the coins.</summary>
    public static string FirstRewardStep(Kethrune.Content.IGenericEventCurrencies? ev, IEnumerable<string> lootIds)
    {
        var has = new HashSet<string>(lootIds, StringComparer.Ordinal);
        if (!string.IsNullOrEmpty(ev?.EntryKey) && has.Contains(ev.EntryKey)) return nameof(ShowBountyReward);
        if (has.Contains(VictoryRewards.VALOR)) return nameof(ShowValorReward);
        if (!string.IsNullOrEmpty(ev?.EventCurrencyId))
            return !string.IsNullOrEmpty(ev.SecondaryCurrency) && has.Contains(ev.SecondaryCurrency) ? nameof(ShowGenericEventSecondaryReward) : nameof(ShowGenericEventReward);
        return nameof(ShowGoldReward);
    }

    /// <summary>The template of the battle's current event, or null outside event fights.</summary>
    public IEventTemplate? BattleEvent() =>
        string.IsNullOrEmpty(Engine.CurrentEvent) ? MapEvent()
        : m_game.EntityTemplates?.getEntityTemplateByName(Engine.CurrentEvent, true) is { } t ? PlayerServices.EventTemplateOf(t) : null;

    // A map battle belongs to its map's linked event: its currency is paid with the squad's bonus, as the server pays it.
    private IEventTemplate? MapEvent() =>
        Engine.IsMapBattle && !Engine.IsMapPvpBattle && !Engine.IsRaidBattle && !Engine.IsPvpBattle && m_game.Player?.CurrentMap != null
            ? EventRunEnds.EventOf(m_game, MapManager.Instance.CurrentMap?.MissionName)?.Event : null;

    /// <summary>A reward's amount: what the server paid, when it answered, else the device's figure.</summary>
    private double PaidOr(string resource, double own) => ServerAnswer?.Paid.TryGetValue(resource, out double paid) == true ? paid : own;

    private double EventMultiplier() => m_game.Player?.GetEventBonusMultiplier(BattleEvent()) ?? 1;

    /// <summary>The bounty with the event's multiplier, unrounded, shown as a plain number; then the coins.</summary>
    public void ShowBountyReward()
    {
        var ev = BattleEvent()!;
        var grant = loot!.GrantByType[ev.EntryKey!];
        double m = EventMultiplier();
        grant.Quantity = PaidOr(ev.EntryKey!, VictoryRewards.Bounty(grant.Quantity, m));
        BountyReward = ShowEventReward("SigilReward", ev.EntryKey!, RewardValue.BountyTint, "reward_title_bounty",
            JsonValues.Num(grant.Quantity), m, "UI_coins_earned_appear_01", ShowGoldReward);
        DoGrant(grant);
    }

    /// <summary>Valor with the streak and event multipliers outside event fights; its run counter grows.</summary>
    public void ShowValorReward()
    {
        var grant = loot!.GrantByType[VictoryRewards.VALOR];
        var player = m_game.Player;
        if (ServerAnswer != null) grant.Quantity = PaidOr(VictoryRewards.VALOR, 0);
        else if (!Engine.IsEventPvpBattle && !Engine.IsMapEventPvpBattle && player != null)
        {
            int streak = (int)player.GetCounterValue("eventPvpWinStreak");
            double streakMultiplier = m_game.GameTuningManager?.GetPVPEventMultiplierForStreak(streak) ?? 1;
            grant.Quantity = VictoryRewards.Valor(grant.Quantity, streakMultiplier, EventMultiplier(), false);
        }
        ValorReward = ShowEventReward("ValorReward", VictoryRewards.VALOR, RewardValue.ValorTint, "reward_title_valor",
            "+" + JsonValues.Num(grant.Quantity), 1, "UI_coins_earned_appear_01", ShowXpBonusReward);
        double valorBefore = player?.GetResourceValue(VictoryRewards.VALOR) ?? 0;
        DoGrant(grant);
        GrantCurrencyTotalRewards(valorBefore, player?.GetResourceValue(VictoryRewards.VALOR) ?? 0);
        // The server's answer brought the run's count already.
        if (ServerAnswer == null) player?.SetCounterValue("eventPvpValorRun", player.GetCounterValue("eventPvpValorRun") + Math.Truncate(grant.Quantity));
    }

    /// <summary>The event's secondary currency, no multiplier; then its main currency.</summary>
    public void ShowGenericEventSecondaryReward()
    {
        var ev = BattleEvent()!;
        var grant = loot!.GrantByType[ev.SecondaryCurrency!];
        grant.Quantity = PaidOr(ev.SecondaryCurrency!, grant.Quantity);
        GenericReward = ShowEventReward("GenericEventCurrencyReward", ev.SecondaryCurrency!, RewardValue.EventTint, "reward_title_event",
            "+" + JsonValues.Num(grant.Quantity), 1, "UI_stars_up_01", ShowGenericEventReward);
        TallyOnMap(ev.SecondaryCurrency!, grant.Quantity);
        DoGrant(grant);
    }

    /// <summary>The event currency with the multiplier, halves to even; nothing shown when the loot has none.</summary>
    public void ShowGenericEventReward()
    {
        var ev = BattleEvent();
        if (ev?.EventCurrencyId is not { Length: > 0 } currency || loot?.GrantByType.GetValueOrDefault(currency) is not { } grant)
        {
            ShowGoldReward();
            return;
        }
        double m = EventMultiplier();
        grant.Quantity = PaidOr(currency, VictoryRewards.EventCurrency(grant.Quantity, m));
        GenericReward?.gameObject.Destroy();
        GenericReward = ShowEventReward("GenericEventCurrencyReward", currency, RewardValue.EventTint, "reward_title_event",
            JsonValues.Num(grant.Quantity), m, "UI_coins_earned_appear_01", ShowGoldReward);
        DoGrant(grant);
        TallyOnMap(currency, grant.Quantity);
        var player = m_game.Player;
        player?.SetCounterValue("genericEventCurrencyRun", player.GetCounterValue("genericEventCurrencyRun") + Math.Truncate(grant.Quantity));
    }

    /// <summary>The run's tally of what it collected counts an event currency won here.</summary>
    private void TallyOnMap(string resource, double amount)
    {
        if (m_game.Player?.CurrentMap != null && MapManager.Instance.CurrentMap is { } map) map.TrackCollectedResource(resource, amount);
    }

    /// <summary>An event widget: its value, a bonus line above a multiplier of 1, its sound and the shared framing.</summary>
    private RewardValue ShowEventReward(string name, string resource, Color tint, string titleKey, string value, double multiplier, string sound, Action next)
    {
        var widget = RewardValue.CreateEventReward(m_game, gameObject, name, RewardAt, tint, titleKey);
        widget.ResourceName = resource;
        widget.setValue(value);
        if (multiplier > 1) widget.setBonusValue(multiplier.ToString(CultureInfo.InvariantCulture));
        RewardsShown[resource] = (int)Math.Truncate(loot!.GrantByType[resource].Quantity);
        controller!.PlaySound(sound);
        Frame(widget, widget.UpdatePartsAlpha, next);
        return widget;
    }

    /// <summary>
    /// A won horde wave's share of the sequence: the squad's bars part, and later its experience is worked out from
    /// the wave's loot and shown; <paramref name="done"/> follows the last hero's display.
    /// </summary>
    public void ShowXpBars()
    {
        m_squad = Engine.PlayerTeam?.Slots.Where(s => !s.Minion).ToList() ?? new List<Slot>();
        tweenHealthAndXPBars();
    }

    public void ShowHeroExperience(MapLoot? waveLoot, Action done)
    {
        loot = waveLoot;
        XpFinished = done;
        if (m_squad.Count == 0) m_squad = Engine.PlayerTeam?.Slots.Where(s => !s.Minion).ToList() ?? new List<Slot>();
        if (m_squad.Count == 0)
        {
            FinishXp();
            return;
        }
        HandlePveXPSetup();
    }

    /// <summary>The bars made by <see cref="ShowXpBars"/> go, with the experience texts.</summary>
    public void RemoveXpBars()
    {
        foreach (var bar in XpBars.Values)
            if (bar.IsAlive) bar.gameObject.Destroy();
        XpBars.Clear();
        foreach (var t in KillBonusXP.Concat(m_xpTexts))
            if (t.IsAlive) t.Destroy();
        KillBonusXP.Clear();
        m_xpTexts.Clear();
    }

    private void FinishXp()
    {
        var done = XpFinished;
        XpFinished = null;
        done?.Invoke();
    }

    /// <summary>Each hero's experience bar comes out from under its health bar, its badge hidden until the experience is set up.</summary>
    private void tweenHealthAndXPBars()
    {
        foreach (var unit in m_squad)
        {
            var view = controller!.ViewOf(unit);
            if (view == null) continue;
            view.HealthBar?.gameObject.SetActive(unit.Alive);
            // Just under the health bar, clear of the hero's head once both have slid apart.
            float barY = (view.HealthBar?.transform.LocalPosition.Y ?? BattleUnitView.HEALTH_BAR_HEIGHT * view.TreatmentScale) - 2;
            var bar = XPBar.Create(view.gameObject, new Vector3(-XPBar_SHIFT, barY, -2));
            bar.transform.LocalScale = new Vector3(XP_BAR_SCALE, XP_BAR_SCALE, 1);
            // The badge keeps a readable size on the narrow bar, at its right end: the health bar's badge stands at
            // the left one, just above, and two badges there would lie over each other.
            if (bar.levelIndicator is { } badge)
            {
                badge.transform.LocalScale = new Vector3(BADGE_SCALE / XP_BAR_SCALE, BADGE_SCALE / XP_BAR_SCALE, 1);
                badge.transform.LocalPosition = badge.transform.LocalPosition with { X = XPBar.Width / 2 + LevelIndicatorBehavior.Diameter * BADGE_SCALE / XP_BAR_SCALE / 2 - 2 };
            }
            bar.stats = unit.EntityInstance?.GetComponent<Kethrune.Content.StatisticsComponent>();
            bar.levelIndicator?.SetLevelText(unit.Level);
            bar.currentXPRatio = Hero(unit)?.XPRatio ?? 0;
            bar.LevelIndicatorVisible = false;
            XpBars[unit] = bar;
            // The hero's kill wisps travel with its bar.
            if (view.HealthBar?.gameObject.Find("KillCounter") is { } kills) kills.SetParent(bar.gameObject, keepWorldPosition: true);
            if (view.HealthBar != null) Tween.MoveLocalTo(view.HealthBar.gameObject, view.HealthBar.transform.LocalPosition + new Vector3(0, XP_BAR_SLIDE, 0), 1.5f);
            Tween.MoveLocalTo(bar.gameObject, bar.transform.LocalPosition - new Vector3(0, XP_BAR_SLIDE, 0), 1.5f);
        }
    }

    // The bar's badge stands at its right end: the bar moves left by half the badge so both stay over the unit.
    private const float BADGE_SCALE = 0.7f;
    private const float XPBar_SHIFT = LevelIndicatorBehavior.Diameter / 2 * BADGE_SCALE;

    /// <summary>The hero's floating experience label, made once, over its health bar.</summary>
    private XPText? XpTextOf(Slot unit)
    {
        if (XpTexts.TryGetValue(unit, out var made) && made.IsAlive) return made;
        if (controller!.ViewOf(unit) is not { } view) return null;
        var text = XPText.Create(view.gameObject, new Vector3(0, BattleUnitView.HEALTH_BAR_HEIGHT + 26, -60));
        m_xpTexts.Add(text.gameObject);
        return XpTexts[unit] = text;
    }

    /// <summary>Coins on the first call, crystals on the second, then the experience; a resource the loot lacks shows nothing.</summary>
    public void ShowGoldReward()
    {
        string resource;
        if (!hasShownGoldReward)
        {
            hasShownGoldReward = true;
            resource = VictoryRewards.COIN;
        }
        else if (!hasShownXPCrystalReward)
        {
            hasShownXPCrystalReward = true;
            resource = VictoryRewards.XP_CRYSTAL;
        }
        else
        {
            SetupRewards();
            return;
        }
        var grant = loot?.GrantByType.GetValueOrDefault(resource);
        // With the server's answer, what it paid is shown: a resource it did not pay shows nothing.
        if (grant == null || (ServerAnswer != null && !ServerAnswer.Paid.ContainsKey(resource)))
        {
            SweepLoot();
            SetupRewards();
            return;
        }
        grant.Quantity = ServerAnswer?.Paid[resource] ?? VictoryRewards.WithVip(m_game, resource, grant.Quantity);
        int shown = VictoryRewards.Shown(grant.Quantity);
        RewardsShown[resource] = shown;
        m_game.Get<IAnalytics>().CurrencyGiven(resource, shown);
        GoldReward?.gameObject.Destroy();
        var widget = GoldReward = RewardValue.Create(m_game, gameObject, "GoldReward", RewardAt, resource == VictoryRewards.COIN ? "icon_coin" : "icon_gem",
            Hud.BattleTexts.Get(resource == VictoryRewards.COIN ? "reward_type_coins" : "reward_type_crystals"));
        widget.ResourceName = resource;
        widget.setValue(shown);
        controller!.PlaySound("UI_coins_earned_appear_01");
        DoGrant(grant);
        SweepLoot();
        Frame(widget, widget.UpdateAlpha, Engine.IsPvpBattle ? ShowXpBonusReward : ShowGoldReward);
    }

    // ---- the PvP branch ----

    /// <summary>The stakes of the opponent of this fight, when there is one.</summary>
    private Dictionary<string, object?>? Stakes() => Opponent?.battleStakes;

    // The report forgets the fight's opponent; a victory that reported first keeps it for its display.
    private PvpPlayerData? m_opponent;
    private PvpPlayerData? Opponent => m_opponent ?? m_game.Get<IPvp>().currentOpponent;

    /// <summary>
    /// The loot a won PvP fight's stakes put up: the coins of "goldReward", or the valor of "valorRewards", which wins
    /// when both are there; null when they put up neither.
    /// </summary>
    public static MapLoot? StakesLoot(Dictionary<string, object?>? stakes)
    {
        if (stakes == null) return null;
        Dictionary<string, object?>? grant = null;
        if (stakes.ContainsKey("goldReward"))
            grant = new() { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = VictoryRewards.COIN, ["Quantity"] = (double)(float)JsonValues.ToDouble(stakes["goldReward"]) };
        if (stakes.ContainsKey("valorRewards"))
            grant = new() { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = VictoryRewards.VALOR, ["Quantity"] = (double)(int)JsonValues.ToDouble(stakes["valorRewards"]) };
        if (grant == null) return null;
        var loot = new MapLoot();
        loot.loadFromServerObject(new List<object?> { grant });
        return loot;
    }

    /// <summary>Valor's currency-total rewards: each threshold crossed by this grant (before &lt; n &lt;= after) pays once.</summary>
    private void GrantCurrencyTotalRewards(double before, double after)
    {
        var templates = m_game.EntityTemplates;
        if (string.IsNullOrEmpty(Engine.CurrentEvent) || templates?.getEntityTemplateByName(Engine.CurrentEvent, true)?.GetComponent<Kethrune.Events.EventsComponent>()
                is not { CurrencyTotalRewards: { Length: > 0 } table }) return;
        var rewards = templates.getEntityTemplateByName(table, true)?.GetComponent<Kethrune.Events.StreakRewardsComponent>();
        if (rewards == null) return;
        foreach (var g in rewards.GetRewardForStreak(before, after)) g.DoGrant("StreakRewards");
    }

    public RewardValue? XpBonusReward;
    public GameObject? StreakBonusPopup;

    /// <summary>The PvP experience is set up, then its bonus widget shows; then the honour and streak panel.</summary>
    public void ShowXpBonusReward()
    {
        if (Opponent == null)
        {
            SetupRewards();
            return;
        }
        HandlePvpRewardSetup();
        XpBonusReward?.gameObject.Destroy();
        var widget = XpBonusReward = RewardValue.Create(m_game, gameObject, "XPBonusReward", RewardAt, "icon_gem", "");
        widget.setValue(Hud.BattleTexts.Get(PVP_XP_BONUS));
        controller!.PlaySound("UI_coins_earned_appear_01");
        Frame(widget, widget.UpdateXpBonusAlpha, ShowHonorReward);
    }

    public const string PVP_XP_BONUS = "pvp_xp_bonus";

    /// <summary>
    /// The streak panel: the honour won and the win streak; its continue button ends the sequence. The fight is
    /// reported first and the panel shows what the server answers: the honour and streak it keeps, or its refusal.
    /// </summary>
    public void ShowHonorReward()
    {
        var opponent = Opponent;
        if (opponent == null)
        {
            SetupRewards();
            return;
        }
        StreakBonusPopup?.Destroy();
        // A win after a revive is counted at the loss's stake.
        bool revived = Engine.RevivesUsed > 0;
        int honor = HonorStake(opponent.battleStakes, revived);
        // The streak before this win, on the counter of its kind of fight.
        string counter = StreakCounter;
        int streak = m_streakBefore ?? (int)(m_game.Player?.GetCounterValue(counter) ?? 0);
        // Only an arena fight pays the arena's streak prizes.
        var table = Engine.IsEventPvpBattle || Engine.IsMapEventPvpBattle || opponent.MapPvp ? null : ArenaStreakTable(m_game);
        int before = m_game.Get<IPvp>().HonorPoints;
        if (PvpAnswer != null)
        {
            // Reported before the rewards showed: the honor the server moved is already in the hall's count.
            int from = PvpAnswer.NewScore is int after ? after - (PvpAnswer.HonorDelta ?? 0) : before;
            StreakBonusPopup = PvpReportWait.Panel(m_game, gameObject, PvpAnswer, true, revived, from, honor, streak, counter, table, controller!.PlaySound).gameObject;
            return;
        }
        PvpReportWait.Report(m_game, gameObject, () => Engine.reportResults() != null && Engine.LastReportKind == BattleReportKind.Pvp, answer =>
        {
            if (Finished) return false;
            StreakBonusPopup = PvpReportWait.Panel(m_game, gameObject, answer, true, revived, before, honor, streak, counter, table, controller!.PlaySound).gameObject;
            return true;
        });
    }

    /// <summary>The honor a won fight moves by, by its stakes: the loss's after a revive.</summary>
    public static int HonorStake(Dictionary<string, object?>? stakes, bool revived) => ArenaStanding.Stake(true, revived,
        (int)JsonValues.ToDouble(stakes?.GetValueOrDefault("winHonorDelta")), (int)JsonValues.ToDouble(stakes?.GetValueOrDefault("loseHonorDelta")));

    /// <summary>The arena's win-streak prizes, as the tuning names their table; null when the content has none.</summary>
    public static Kethrune.Events.StreakRewardsComponent? ArenaStreakTable(Kethrune.Shell.GameContext game) =>
        game.GameTuningManager?.PvpStreakRewardsEntity is { Length: > 0 } name
            ? game.EntityTemplates?.getEntityTemplateByName(name, true)?.GetComponent<Kethrune.Events.StreakRewardsComponent>() : null;

    /// <summary>PvP experience: every hero gets the stake's "xpReward" and its card bonus; honour is counted first.</summary>
    private bool m_pvpXpStarted;

    public void HandlePvpRewardSetup()
    {
        m_pvpXpStarted = true;
        var stakes = Stakes();
        // The honor the win earns: nothing of a win bought back with a revive, which costs the loss's stake.
        double honor = Math.Max(0, PvpAnswer?.HonorDelta ?? HonorStake(stakes, Engine.RevivesUsed > 0));
        m_game.Get<IAnalytics>().CurrencyGiven(Kethrune.Content.ResourceComponent.RESOURCE_HONOR, (int)honor);
        m_game.Get<IAchievementManager>().UpdateAchievementProgress("honor", honor,
            m_game.Player?.GetResourceValue(Kethrune.Content.ResourceComponent.RESOURCE_HONOR) ?? 0);
        int stake = (int)JsonValues.ToDouble(stakes?.GetValueOrDefault("xpReward"));
        SetUpStakeXp(unit => ServerAnswer != null ? PaidTo(unit)?.Share ?? 0 : VictoryRewards.WithCardXpBonus(stake, VictoryRewards.CardXpBonusOf(unit)));
    }

    /// <summary>Map PvP experience: the stake on a win, a third of it (rounded up) on a loss, with the card bonus.</summary>
    public void HandleMapPvpRewardSetup()
    {
        int stake = (int)JsonValues.ToDouble(Stakes()?.GetValueOrDefault("xpReward"));
        SetUpStakeXp(unit => ServerAnswer != null ? PaidTo(unit)?.Share ?? 0 : VictoryRewards.MapPvpXp(stake, MapPvpWin, VictoryRewards.CardXpBonusOf(unit)));
    }

    private void SetUpStakeXp(Func<Slot, int> xpOf)
    {
        SortSquad();
        int order = 0;
        foreach (var unit in m_squad)
        {
            if (Hero(unit) is not { } hero) continue;
            PrepareXpWidgets(unit, 0.2f * order++);
            int x = xpOf(unit);
            hero.XPToGrant = x;
            m_game.Get<IAnalytics>().CurrencyGiven(VictoryRewards.XP, x);
        }
        // The texts start 0.2 s apart in the presentation order.
        m_textDelayStep = 0.2f;
        victoryXPTextTweenCompleteCallback();
    }

    private float m_textDelayStep;

    /// <summary>A reward widget scales in, holds, fades out and then starts the next step.</summary>
    private static void Frame(RewardValue widget, Action<float> alpha, Action next)
    {
        widget.transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        Tween.ScaleTo(widget.gameObject, Vector3.One, REWARD_IN);
        alpha(0);
        Tween.Value(widget.gameObject, 0.2f, 1f, REWARD_IN, alpha).OnComplete(() =>
            Tween.Value(widget.gameObject, 1f, 0f, REWARD_OUT, alpha).SetDelay(REWARD_HOLD).OnComplete(() =>
            {
                // Faded out, it goes: what shows next in its place (a reward, the streak panel) stands alone.
                widget.gameObject.SetActive(false);
                next();
            }));
    }

    /// <summary>Every loot grant passes the gate: cards, items and the rest are granted here without a widget of their own.</summary>
    private void SweepLoot()
    {
        if (loot == null) return;
        foreach (var g in loot.GrantByType.Values) DoGrant(g);
    }

    /// <summary>Each template once per battle; experience goes to the heroes, never into the wallet.</summary>
    public void DoGrant(Grant grant)
    {
        string id = grant.EntityTemplateId ?? "";
        if (id == VictoryRewards.XP || GrantsPerformed.ContainsKey(id)) return;
        // The server paid the resources and its wallet is the device's already.
        if (ServerAnswer == null || grant.GrantType != "ResourceGrant") grant.DoGrant("CombatRewards");
        GrantsPerformed[id] = grant;
    }

    // ---- 6. experience ----

    public void SetupRewards()
    {
        if (Engine.IsRaidBattle)
        {
            finishSequence();
            return;
        }
        if (Engine.IsPvpBattle)
        {
            // Its experience is set up by the bonus widget; a fight with no stakes to show has none, and ends.
            if (!m_pvpXpStarted && Opponent == null) this.SetTimeout(1.5f, finishSequence);
            else if (!m_pvpXpStarted) ShowXpBonusReward();
            return;
        }
        if (Engine.IsMapPvpBattle)
        {
            HandleMapPvpRewardSetup();
            return;
        }
        HandlePveXPSetup();
    }

    private static LevelUpComponent? Hero(Slot unit) => unit.EntityInstance?.GetComponent<LevelUpComponent>();

    /// <summary>Presentation order: higher on the stage first, then further right; an attacker after a defender.</summary>
    public int CompareActorsByY(Slot a, Slot b)
    {
        if (a.AnimAttacking && b.AnimDefending) return 1;
        if (b.AnimAttacking && a.AnimDefending) return -1;
        float ay = controller!.ViewOf(a)?.Y ?? a.HomeY, by = controller.ViewOf(b)?.Y ?? b.HomeY;
        if (ay != by) return ay > by ? -1 : 1;
        float ax = controller.ViewOf(a)?.X ?? a.HomeX, bx = controller.ViewOf(b)?.X ?? b.HomeX;
        return ax == bx ? 0 : ax > bx ? -1 : 1;
    }

    // The attacker-after-defender rule is not an order of its own; a sort that cannot fail keeps it.
    private void SortSquad() => m_squad = m_squad.OrderBy(s => s, Comparer<Slot>.Create(CompareActorsByY)).ToList();

    public void HandlePveXPSetup()
    {
        SortSquad();
        var foes = Engine.FoeTeam?.Slots ?? new List<Slot>();
        var xpGrant = loot?.GrantByType.GetValueOrDefault(VictoryRewards.XP);
        double mod = GameConstants.GLOBAL_MONSTER_XP_MOD;
        foreach (var unit in m_squad)
        {
            var hero = Hero(unit);
            if (hero == null) continue;
            PrepareXpWidgets(unit, mod == 2 ? 0.75f : 0f);
            int x = ServerAnswer != null ? PaidTo(unit)?.Share ?? 0 : VictoryRewards.MapEncounterXp(hero, foes, xpGrant, mod, VictoryRewards.CardXpBonusOf(unit));
            hero.XPToGrant = x;
            m_game.Get<IAnalytics>().CurrencyGiven(VictoryRewards.XP, x);
            if (mod == 2) controller!.ShowStatus(unit, "Double XP!", Color.White);
        }
        this.SetTimeout(mod == 2 ? 0.75f : 0f, victoryXPTextTweenCompleteCallback);
    }

    public void victoryXPTextTweenCompleteCallback()
    {
        SortSquad();
        double share = m_game.GameTuningManager?.KillBonusXp ?? 0;
        int index = 0;
        foreach (var unit in m_squad.ToList())
        {
            var hero = Hero(unit);
            if (hero == null || !XpBars.TryGetValue(unit, out var bar))
            {
                victoryXPBarTweenCompleteCallback();
                continue;
            }
            void Run()
            {
                try { ShowExperience(unit, hero, bar, share); }
                catch (Exception ex)
                {
                    // A hero whose experience cannot be worked out is passed over; the others and the report go on.
                    GameLog.error("No experience shown for " + unit + ": " + ex.Message, Section);
                    victoryXPBarTweenCompleteCallback();
                }
                hero.XPToGrant = 0;
            }
            float wait = m_textDelayStep * index++;
            if (wait > 0) this.SetTimeout(wait, Run);
            else Run();
        }
    }

    /// <summary>A hero's badge shows again beside its bar and its experience label waits, unseen, for its amount.</summary>
    private void PrepareXpWidgets(Slot unit, float textDelay)
    {
        if (XpBars.TryGetValue(unit, out var bar) && bar.IsAlive)
        {
            bar.LevelIndicatorVisible = true;
        }
        if (XpTextOf(unit) is { } text)
        {
            text.delayWait = textDelay;
            text.makeInvisible();
        }
    }

    /// <summary>The server's pay of a hero, when it answered one.</summary>
    private HeroPayAnswer? PaidTo(Slot unit) => ServerAnswer != null && unit.EntityId is { } id ? ServerAnswer.Heroes.GetValueOrDefault(id) : null;

    /// <summary>
    /// A hero takes its experience: where the server's answer says it stands after <paramref name="xp"/> (the share,
    /// then the share and bonus), else by the shared rules on the device. Answers whether it went in whole.
    /// </summary>
    private bool TakeXp(Slot unit, LevelUpComponent hero, int xp, bool bonus)
    {
        if (ServerAnswer == null) return hero.GrantXP(xp);
        if (PaidTo(unit) is not { } paid) return false;
        if (bonus || paid.KillBonus == 0 || !paid.ShareWhole)
        {
            hero.TakeServerStanding(paid.CurrentLevel, paid.XpInLevel);
            return bonus ? paid.BonusWhole : paid.ShareWhole;
        }
        // The bar stops where the share alone leaves the hero, on the way to the server's figure.
        var (level, inLevel, _) = hero.PreviewGrant(xp);
        hero.TakeServerStanding(level, inLevel);
        return true;
    }

    private void ShowExperience(Slot unit, LevelUpComponent hero, XPBar bar, double share)
    {
        int before = hero.CurrentLevel;
        double ratio = hero.XPRatio;
        bool kills = unit.KillCount > 0;
        bar.delayWait = 0;
        bar.callbackTarget = gameObject;
        bar.onLevelUpCallback = nameof(celebrateLevelUp);
        bar.onLevelUpActor = unit;
        // A hero with kills is counted by its kill-bonus label instead.
        bar.onCompleteCallback = kills ? null : nameof(victoryXPBarTweenCompleteCallback);
        bar.currentXPRatio = ratio;
        int x = hero.XPToGrant;
        bool granted = TakeXp(unit, hero, x, false);
        int levels = hero.CurrentLevel - before;
        GameLog.debug("Old XP is " + hero.XpInLevel + ", existing XP ratio is " + ratio, Section);
        GameLog.debug("New XP is " + hero.XpInLevel + ", new XP ratio is " + hero.XPRatio, Section);
        if (!granted)
        {
            if (kills) BurstWisps(unit);
            showTrainRank(unit);
            this.SetTimeout(kills ? 0.5f : 0f, () => victoryXPBarTweenCompleteCallback());
            return;
        }
        XpShown[unit] = x;
        XpTextOf(unit)?.renderXP(x);
        bar.progress = levels + hero.XPRatio;
        if (!kills) return;
        var bonusText = KillBonusText(unit, bar);
        int bonus = PaidTo(unit)?.KillBonus ?? VictoryRewards.KillBonus(x, unit.KillCount, share);
        int mid = hero.CurrentLevel;
        bool bonusGranted = TakeXp(unit, hero, bonus, true);
        double secondStop = hero.CurrentLevel - mid + hero.XPRatio;
        float wait = (float)Math.Max(1.1, levels > 0 ? bar.blueBarTweenTime * (levels + 1) : 0);
        var captured = unit;
        this.SetTimeout(wait, () =>
        {
            if (!bonusGranted)
            {
                BurstWisps(captured);
                showTrainRank(captured);
                victoryXPBarTweenCompleteCallback();
                return;
            }
            XpShown[captured] = x + bonus;
            bonusText.renderXP(bonus);
            bar.progress = secondStop;
        });
    }

    /// <summary>The kill-bonus label beside the bar, carrying the hero's kill wisps; its fade counts the hero finished.</summary>
    private XPText KillBonusText(Slot unit, XPBar bar)
    {
        var view = controller!.ViewOf(unit)!;
        var text = XPText.Create(view.gameObject, new Vector3(0, BattleUnitView.HEALTH_BAR_HEIGHT + 26 + KILL_TEXT_ROW, -60));
        var p = text.transform.Position;
        text.transform.Position = p with { Z = -2000 };
        if (KillCounterOf(unit) is { } counter)
        {
            text.KillWisps = counter.Wisps.Where(w => w.IsAlive).ToList();
            text.KillWispExplosions = counter.WispExplosions.Where(w => w.IsAlive).Take(text.KillWisps.Count).ToList();
        }
        text.delayWait = 0;
        text.makeInvisible();
        text.callbackTarget = gameObject;
        text.onCompleteCallback = nameof(victoryXPBarTweenCompleteCallback);
        KillBonusXP.Add(text.gameObject);
        return text;
    }

    public const float KILL_TEXT_ROW = 52f;

    // The wisps ride with the experience bar once it is out, else beside the health bar.
    private KillCounter? KillCounterOf(Slot unit) =>
        (XpBars.TryGetValue(unit, out var bar) && bar.IsAlive ? bar.gameObject.Find("KillCounter")?.GetComponent<KillCounter>() : null)
        ?? controller!.ViewOf(unit)?.HealthBar?.gameObject.Find("KillCounter")?.GetComponent<KillCounter>();

    /// <summary>A hero at its cap keeps no kill bonus: its wisps burst where they stand.</summary>
    private void BurstWisps(Slot unit)
    {
        if (KillCounterOf(unit) is not { } counter) return;
        for (int i = 0; i < counter.Wisps.Count; i++)
        {
            var wisp = counter.Wisps[i];
            if (!wisp.IsAlive) continue;
            wisp.SetActive(false);
            if (i < counter.WispExplosions.Count && counter.WispExplosions[i].IsAlive)
            {
                counter.WispExplosions[i].transform.Position = wisp.transform.Position;
                counter.WispExplosions[i].SetActive(true);
            }
        }
    }

    /// <summary>One hero's display is done; outside PvP the sequence ends with the last.</summary>
    public void victoryXPBarTweenCompleteCallback()
    {
        CallbackCompleteCounter++;
        if (CallbackCompleteCounter < m_squad.Count || Engine.IsPvpBattle) return;
        if (XpFinished != null) FinishXp();
        else finishSequence();
    }

    /// <summary>Once per level gained: a fallen hero rises at full health; the level text shows once per hero.</summary>
    public void celebrateLevelUp(Slot unit)
    {
        if (!unit.Alive) unit.Revive();
        unit.RefillHp();
        controller!.ShowHealth(unit, true);
        // The health bar's badge shows the level the hero has now reached.
        if (controller.ViewOf(unit)?.HealthBar is { } health) health.level = unit.Level;
        // The bar raises its own badge at each full fill; at the card's cap the number turns red.
        if (XpBars.TryGetValue(unit, out var bar) && Hero(unit) is { } hero && hero.CurrentLevel >= hero.GetCardMaxLevel()) bar.levelColor = MaxLevelColour;
        if (!actorsWhoAlreadyLeveled.Contains(unit))
        {
            actorsWhoAlreadyLeveled.Add(unit);
            controller.ShowStatus(unit, Hud.BattleTexts.Get(LEVEL_UP_LABEL), new Color(1f, 0.85f, 0.2f, 1f));
        }
        if (controller.ViewOf(unit) is { } view)
        {
            // The glow rises from the hero's feet until the battle is left; one is enough for any number of levels.
            var rig = view.Rig?.gameObject ?? view.gameObject;
            if (rig.GetComponent<LevelUpAnimationBehavior>() == null) rig.AddComponent<LevelUpAnimationBehavior>().play();
            if (unit.Alive) view.Idle();
        }
        controller.PlaySound("UI_level_up_01");
    }

    public void showTrainRank(Slot unit) => controller!.ShowStatus(unit, Hud.BattleTexts.Get(TRAIN_RANK_LABEL), Color.White);

    // ---- 7. finish ----

    public void finishSequence()
    {
        if (Finished) return;
        Finished = true;
        foreach (var t in KillBonusXP)
            if (t.IsAlive) t.Destroy();
        KillBonusXP.Clear();
        // A hero the display never reached still stands where the server's answer put it.
        if (ServerAnswer != null) HeroPayAnswer.TakeStandings(m_game.Deck, ServerAnswer.Heroes);
        Engine.reportResults();
        controller!.Outcome.ScheduleCleanup(Engine.IsPvpBattle ? 0.1f : 0.5f);
    }
}
