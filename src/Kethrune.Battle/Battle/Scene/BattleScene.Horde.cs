using Kethrune.Heroes;
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Battle.Defeat;
using Kethrune.Rules;
using Kethrune.Battle.Horde;
using Kethrune.Battle.Outcome;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Dungeon.End;
using Kethrune.Engine;
using Kethrune.Events.Horde;
using Kethrune.Player;
using Kethrune.UI;
using HordeRun = Kethrune.Events.Horde.Horde;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Battle.Scene;

// A horde run is fought in one showing of the scene: after each won wave the run moves on to its next node, a
// new wave of foes walks in against the squad as it stands, a rest area opens, or a chest is found; a lost or
// left run ends with the end results (a skirmish with the dungeon's end sequence) and the world map.
public sealed partial class BattleScene : IHordeBattleScene
{
    public const string START_HORDE_TRIGGER = "e_triggerevents_start_horde";
    public const string EVENT_OVER_TEXT = "Event Over!!";
    public const float HORDE_RETRY_SECONDS = 0.25f, HORDE_REST_ENTRY_SECONDS = 0.5f, HORDE_RIG_RETRY_SECONDS = 0.5f, EJECT_SECONDS = 1.5f;
    public const float WAVE_RUN_IN_DISTANCE = 500f;
    /// <summary>How long a horde asked for may take to arrive before the battle is given up (the run may never come).</summary>
    public const double HORDE_WAIT_LIMIT_SECONDS = 30;
    /// <summary>Slow foe rigs are waited for this many times before the built-in rig stands in for them.</summary>
    public const int HORDE_RIG_RETRIES = 10;

    /// <summary>A rest area is open over the scene.</summary>
    public bool HordeRestState { get; set; }
    public bool IsHordeBattle, HordeEndState, HordeEventOver, isHordeRoundEnded, CharsWalking;
    /// <summary>The horde asked for has not arrived yet: the scene waits for it, retrying every quarter second.</summary>
    public bool HordeWaiting { get; private set; }
    /// <summary>The run stood on a rest or loot node when the scene was shown: the squad stands still until the run moves on.</summary>
    public bool HordeEntryFromRest { get; private set; }
    public HordeVictorySequence? HordeVictory;
    /// <summary>Streak rewards waiting to be announced (<see cref="ShowStreakRewards"/>); null when there are none.</summary>
    public List<Grant>? StreakRewardsToShow;
    /// <summary>The last wave banner: its text and whether it was the boss's.</summary>
    public string? LastWaveBanner;
    public bool LastBannerBoss;
    /// <summary>Waves set up in this showing, the first included.</summary>
    public int HordeWavesStarted;

    public event Action? OnPlayerDeath;
    public event Action? OnPlayerRevive;

    private double m_hordeRetryAt, m_hordeWaitUntil;
    private string? m_hordeRequested;
    private int m_rigRetries, m_foesArrived, m_nodesWithoutWave;

    public GameObject SceneObject => gameObject;
    bool IHordeBattleScene.HordeEventOver => HordeEventOver;

    /// <summary>The player's run, when it is a horde run.</summary>
    public HordeRun? CurrentHorde => m_game.Player?.CurrentHorde as HordeRun;

    private IHordeScreens Screens => m_game.Get<IHordeScreens>();

    private void ResetHordeState()
    {
        HordeRestState = false;
        IsHordeBattle = HordeEndState = HordeEventOver = isHordeRoundEnded = CharsWalking = m_waveRefusalSeen = false;
        WaveRefusal = null;
        HordeWaiting = HordeEntryFromRest = false;
        HordeVictory = null;
        LastWaveBanner = null;
        LastBannerBoss = false;
        HordeWavesStarted = 0;
        m_hordeRequested = null;
        m_rigRetries = m_foesArrived = m_nodesWithoutWave = 0;
    }

    // ---- the mode choice ----

    /// <summary>
    /// A horde was asked for. The request is taken out of the cross-scene state so it cannot turn a later battle
    /// into a horde one. With a run standing on a wave its battle is set up; on a rest or loot node that node is
    /// closed and the run moves on half a second in; with no run yet the scene waits for it.
    /// </summary>
    private BattleRequest? PrepareHordeFromCrossSceneState(CrossSceneState cross)
    {
        IsHordeBattle = true;
        m_hordeRequested = cross.HordeBattleRequested;
        cross.HordeBattleRequested = null;
        var horde = CurrentHorde;
        if (horde != null)
        {
            switch (horde.CurrentHordeNode?.Type)
            {
                case MapNode.NODE_TYPE_ENCOUNTER:
                    PrepareHordeEncounter();
                    return CreateOrRefuse(horde);
                case MapNode.NODE_TYPE_REST:
                case MapNode.NODE_TYPE_TREASURE:
                    horde.WaveComplete(null);
                    HordeEntryFromRest = true;
                    this.SetTimeout(HORDE_REST_ENTRY_SECONDS, nextHordeWaveFromRest);
                    return CreateOrRefuse(horde);
                default:
                    GameLog.error("The horde run stands on a node of no known kind: " + horde.CurrentHordeNode?.Type, Section);
                    Refused = BattleMode.Horde;
                    return null;
            }
        }
        if (m_hordeRequested?.Contains("skirmish", StringComparison.Ordinal) != true)
            m_game.Get<ITutorial>().ProcessTrigger(START_HORDE_TRIGGER, new Dictionary<string, object?>(StringComparer.Ordinal), false);
        PrepareHordeEncounter();
        return null;
    }

    /// <summary>The run's battle; without a squad to fight it (logged) the horde is refused rather than shown empty.</summary>
    private BattleRequest? CreateOrRefuse(HordeRun horde)
    {
        var request = HordeBattle.Create(m_game, horde, m_game.Deck?.Squad);
        if (request == null) Refused = BattleMode.Horde;
        return request;
    }

    /// <summary>
    /// The start of a wave: counted, the horde HUD readied and the wave's scripted events armed. False (and a retry
    /// is armed) while the run has not arrived.
    /// </summary>
    public bool PrepareHordeEncounter()
    {
        IsHordeBattle = true;
        var horde = CurrentHorde;
        if (horde == null)
        {
            if (!HordeWaiting) m_hordeWaitUntil = Now + HORDE_WAIT_LIMIT_SECONDS;
            HordeWaiting = true;
            m_hordeRetryAt = Now + HORDE_RETRY_SECONDS;
            return false;
        }
        HordeWaiting = false;
        horde.PreFetchBundledLoot();
        var analytics = m_game.Get<IAnalytics>();
        if (horde.IsSkirmish) analytics.Count("Skirmish.StartWave", horde.MapEntityName, horde.WaveNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        else analytics.Count("Horde.RoundStart", horde.EncounterPosition.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Screens.ShowHud(true);
        Screens.PrepareWave(horde, horde.IsSkirmish ? horde.NextLootType : null);
        if (horde.IsSkirmish) ShowSkirmishHud();
        if (Engine != null && horde.CurrentHordeNode?.MapEncounter is { } encounter)
        {
            Engine.CurrentEncounter = encounter.ToBattleEncounter();
            Engine.EncounterEvents.initEncounter(Engine.CurrentEncounter);
        }
        return true;
    }

    /// <summary>Waiting for the horde: every quarter second; once it is there its battle is set up on the next frame.</summary>
    private void WaitForHorde()
    {
        if (Now < m_hordeRetryAt) return;
        if (!PrepareHordeEncounter())
        {
            if (Now < m_hordeWaitUntil) return;
            // A run that never comes would leave the player behind the black cover for good.
            GameLog.error("The horde run asked for has not arrived; the battle is given up", Section);
            HordeWaiting = false;
            BlackScreen?.SetActive(false);
            Refused = BattleMode.Horde;
            ShowRefusal(BattleMode.Horde);
            return;
        }
        var horde = CurrentHorde!;
        if (horde.CurrentHordeNode?.Type is MapNode.NODE_TYPE_REST or MapNode.NODE_TYPE_TREASURE)
        {
            horde.WaveComplete(null);
            HordeEntryFromRest = true;
            this.SetTimeout(HORDE_REST_ENTRY_SECONDS, nextHordeWaveFromRest);
        }
        Request = CreateOrRefuse(horde);
        if (Request == null)
        {
            BlackScreen?.SetActive(false);
            ShowRefusal(BattleMode.Horde);
            return;
        }
        FrameSinceStart = 0;
        RebuildBackground();
    }

    private void RebuildBackground()
    {
        foreach (var name in new[] { "BackgroundContainer", "Backdrop", "Ground" })
            gameObject.Find(name)?.Destroy();
        BuildBackground();
    }

    /// <summary>The fight banner's text: the ambush's, the PvP fight's, a boss's or a plain fight's; in a horde its wave.</summary>
    private string IntroBannerText()
    {
        var horde = Engine?.IsHordeBattle == true ? CurrentHorde : null;
        if (horde == null) return FightBannerText(Request?.IsAmbush == true, Engine?.IsPvpBattle == true || Engine?.IsMapPvpBattle == true, Request?.IsBossFight == true);
        if (HordeEntryFromRest) return "";
        HordeWavesStarted++;
        LastBannerBoss = horde.IsAtBossNode;
        return LastWaveBanner = FightBannerText(false, false, horde.IsAtBossNode, true, horde.WaveNumber, horde.IsSkirmish);
    }

    /// <summary>
    /// Shown while the run stands on a rest or loot node the squad walks on but no fight opens: the run moves on
    /// first (<see cref="nextHordeWaveFromRest"/>). Between waves the driver holds the engine as at a battle's end.
    /// </summary>
    private bool HordeHoldsOpening()
    {
        if (!HordeEntryFromRest) return false;
        EndStateStarted = true;
        m_finishAt = double.MaxValue;
        return true;
    }

    /// <summary>The banner's text, first rule that applies; a wave is counted unless it is a fifth wave of an event horde.</summary>
    public static string FightBannerText(bool ambush, bool pvp, bool boss, bool waveBattle, int waveNumber, bool skirmish)
    {
        if (ambush || pvp || !waveBattle) return FightBannerText(ambush, pvp, boss);
        if (waveNumber % 5 != 0 || skirmish)
            return QZ.LocWithParams("shout_text_wave", new[] { new KeyValuePair<string, string?>("0", waveNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)) });
        return QZ.Loc("shout_text_boss_wave");
    }

    // ---- the waves ----

    /// <summary>The run stood on a rest or loot node when the scene was shown: it goes on once the squad stands on stage.</summary>
    public void nextHordeWaveFromRest()
    {
        if (FrameSinceStart > 0 && IntroDone) nextHordeWave(true);
        else this.SetTimeout(HORDE_RETRY_SECONDS, nextHordeWaveFromRest);
    }

    /// <summary>A wave was won (the victory sequence's end).</summary>
    public void nextHordeWave() => nextHordeWave(false);

    /// <summary>
    /// Moves the run on: the won wave is reported unless a rest or loot node was just closed; an ended event leaves
    /// the run; then the next node is a wave walking in, a rest area or a chest.
    /// </summary>
    public void nextHordeWave(bool comingFromRest)
    {
        var engine = Engine;
        var horde = CurrentHorde;
        // A run the server stopped counting goes no further: its refusal is on show.
        if (HordeEndState || engine == null || m_waveRefusalSeen) return;
        if (horde == null)
        {
            GameLog.error("The horde run went away in the middle of its battle", Section);
            handleHordeLost();
            return;
        }
        HordeVictory = null;
        // The wave is reported before its next node is looked at, as that report is what moves the run on.
        if (!comingFromRest && engine.PlayerTeam != null && engine.FoeTeam != null) horde.WaveComplete(engine.BuildHordeWaveReport(), m_waveEnd?.End());
        m_waveEnd = null;
        if (!horde.EventActive)
        {
            ShowBanner(EVENT_OVER_TEXT, EJECT_SECONDS + 1);
            this.SetTimeout(EJECT_SECONDS, ejectFromHorde);
            return;
        }
        var node = horde.CurrentHordeNode;
        engine.CurrentTeam = null;
        if (node?.Type != MapNode.NODE_TYPE_ENCOUNTER && ++m_nodesWithoutWave > horde.EncounterNodeList.Count + 1)
        {
            // A run of nothing but rests and chests would go round for ever.
            GameLog.error("The horde run has no wave left to fight", Section);
            handleHordeLost();
            return;
        }
        switch (node?.Type)
        {
            case MapNode.NODE_TYPE_ENCOUNTER:
                m_nodesWithoutWave = 0;
                Hud?.AutoBattle?.Entity.SetActive(true);
                Hud?.AutoBattle?.updateDisplay();
                AbilityBar?.gameObject.SetActive(AbilityBarShown);
                PrepareHordeEncounter();
                if (!SetupNextHordeWaveBattle(horde)) return;
                renderNextWaveAnnouncement(horde);
                positionHordeFoeActorsOnStage();
                isHordeRoundEnded = false;
                break;
            case MapNode.NODE_TYPE_REST:
                HordeRestState = true;
                handleHordeRestNode(horde);
                break;
            case MapNode.NODE_TYPE_TREASURE:
                handleHordeLootNode(horde);
                break;
            default:
                GameLog.error("The horde run stands on a node of no known kind: " + node?.Type, Section);
                handleHordeLost();
                break;
        }
    }

    /// <summary>The next wave's foes replace the last: the squad's buffs end, the engine takes the new team, their rigs are asked for.</summary>
    public bool SetupNextHordeWaveBattle(HordeRun horde)
    {
        var engine = Engine!;
        Hud?.hideBuffUI();
        foreach (var old in engine.FoeTeam?.Slots ?? new List<Slot>()) RemoveView(old);
        var squad = HordeBattle.FoeSquadOf(m_game, horde.CurrentHordeNode);
        if (squad == null)
        {
            GameLog.error("The horde's wave has no foes", Section);
            handleHordeLost();
            return false;
        }
        engine.Horde = horde.ToBattleHorde();
        var foe = MapBattle.FoeTeamOf(squad);
        // Reported already: the engine is only to rebind the teams, as the server's replay of the run does.
        if (!engine.BindHordeWave(foe))
        {
            handleHordeLost();
            return false;
        }
        SquadLayoutEngine.layoutRight(squad);
        foreach (var s in foe.Slots)
        {
            var view = AddView(s);
            view.X = s.HomeX + WAVE_RUN_IN_DISTANCE;
            view.gameObject.SetActive(false);
        }
        HordeEntryFromRest = false;
        m_rigRetries = 0;
        m_foesArrived = 0;
        m_firstStrikeShown = false;
        HordeWavesStarted++;
        m_downloadCheckAt = Now + 0.5;
        return true;
    }

    /// <summary>The wave's banner, the boss's at the run's boss node.</summary>
    public void renderNextWaveAnnouncement(HordeRun horde)
    {
        bool boss = horde.IsAtBossNode;
        ShowWaveBanner(FightBannerText(false, false, boss, true, horde.WaveNumber, horde.IsSkirmish), boss, INTRO_WALK_SECONDS + FIGHT_BANNER_SECONDS);
    }

    private void ShowWaveBanner(string text, bool boss, double seconds)
    {
        LastWaveBanner = text;
        LastBannerBoss = boss;
        ShowBanner(text, seconds);
        if (Banner != null)
        {
            Banner.color = boss ? new Color(1f, 0.35f, 0.25f, 1f) : Color.White;
            Banner.Commit();
        }
        PlaySound(boss ? "UI_Boss_Fight_start_01" : "ui_battle_start_swords_01");
    }

    /// <summary>The foes walk in together once every rig is there; a slow rig is waited for half a second at a time.</summary>
    public void positionHordeFoeActorsOnStage()
    {
        var engine = Engine;
        if (engine?.FoeTeam?.Squad == null || HordeEndState) return;
        var waiting = engine.FoeTeam.Slots.Select(ViewOf).Where(v => v != null && !v.RigReady).ToList();
        if (waiting.Count > 0)
        {
            foreach (var v in waiting) GameLog.info((v!.Unit.TemplateId ?? v.Unit.ToString()) + " not loaded", Section);
            if (++m_rigRetries < HORDE_RIG_RETRIES)
            {
                this.SetTimeout(HORDE_RIG_RETRY_SECONDS, positionHordeFoeActorsOnStage);
                return;
            }
            // A rig that never comes would hold the wave for good: the built-in rig stands in.
            GameLog.warn("Foe rigs still missing after " + m_rigRetries + " waits; the built-in rig stands in", Section);
            foreach (var v in waiting) v!.BuildBuiltInRig(m_builtInRig);
        }
        forcePerspective();
        renderWaveIntroTween();
    }

    /// <summary>Every foe runs in from beyond the right edge; the fight opens when the last has arrived.</summary>
    public void renderWaveIntroTween()
    {
        var engine = Engine!;
        CharsWalking = engine.CharsWalking = true;
        PlaySound("Step2Clip");
        var foes = engine.FoeTeam!.Slots.ToList();
        m_foesArrived = 0;
        foreach (var unit in foes)
        {
            var view = ViewOf(unit);
            if (view == null)
            {
                hordeActorIntroTweenComplete(foes.Count);
                continue;
            }
            view.gameObject.SetActive(true);
            view.X = unit.HomeX + WAVE_RUN_IN_DISTANCE;
            unit.RenderingIntroTween = true;
            view.Play(view.RunState, true);
            view.HealthBar?.gameObject.SetActive(true);
            var v = view;
            Tween.MoveLocalTo(view.gameObject, new Vector3(unit.HomeX, unit.HomeY, view.Z), INTRO_WALK_SECONDS).OnComplete(() =>
            {
                unit.RenderingIntroTween = false;
                if (v.IsAlive) v.Idle();
                hordeActorIntroTweenComplete(foes.Count);
            });
        }
        if (foes.Count == 0) hordeActorIntroTweenComplete(0);
    }

    /// <summary>One foe has arrived; with the last the fight opens again and the new wave's buff round runs.</summary>
    public void hordeActorIntroTweenComplete(int foes)
    {
        if (++m_foesArrived < foes) return;
        var engine = Engine;
        if (engine == null || HordeEndState) return;
        CharsWalking = engine.CharsWalking = false;
        EndStateStarted = false;
        m_finishAt = 0;
        RenderWaveBegin();
        engine.Tick(Now);
        engine.Open();
    }

    /// <summary>The fight opens again for the new wave: every standing unit's health bar, the HUD and fresh buff rows.</summary>
    private void RenderWaveBegin()
    {
        foreach (var view in Views)
            if (view.HealthBar is { } bar) bar.gameObject.SetActive(view.Unit.Alive && !view.Unit.Captured);
        OpenHud();
    }

    // ---- rest, loot and the end of a run ----

    /// <summary>A rest area: the free bonus is chosen, the battle controls give way to the rest area over the scene.</summary>
    public void handleHordeRestNode(HordeRun horde)
    {
        horde.HitRestArea();
        Hud?.AutoBattle?.Entity.SetActive(false);
        Screens.ShowHud(true);
        ShowAbilityBar(false);
        HideSkirmishHud();
        Screens.OpenRestArea(this, horde);
    }

    /// <summary>The chests a skirmish has found so far, over its battle; made once per showing of the scene.</summary>
    public Kethrune.Dungeon.Hud.DungeonExplorerHUD? SkirmishHud { get; private set; }

    private void ShowSkirmishHud()
    {
        if (SkirmishHud is { IsAlive: true } shown)
        {
            shown.SetupCounts();
            return;
        }
        var hud = SkirmishHud = Kethrune.Dungeon.Hud.DungeonExplorerHUD.Show(false, gameObject);
        hud.Target = gameObject;
        hud.SetupForSkirmish();
    }

    private void HideSkirmishHud()
    {
        if (SkirmishHud is { IsAlive: true } hud) hud.Hide();
        SkirmishHud = null;
    }

    /// <summary>A chest: it joins the run's collected loot, and the run goes on once the HUD's loot animation has played.</summary>
    public void handleHordeLootNode(HordeRun horde)
    {
        var chest = horde.CurrentHordeNode?.TreasureChestLoot;
        m_game.Player?.AddCollectedLoot(chest);
        SkirmishHud?.SetupCounts();
        bool done = false;
        m_game.Get<IHordeHud>().OnLootFound(chest?.ChestType ?? "", () =>
        {
            if (done) return;
            done = true;
            horde.WaveComplete(null);
            HordeRestState = false;
            nextHordeWave(true);
        });
    }

    /// <summary>The run is over: the end results, or for a skirmish the dungeon's end sequence, take over; once only.</summary>
    public void handleHordeLost()
    {
        if (HordeEndState) return;
        HordeEndState = true;
        if (HordeRestState) Screens.CleanUpRestArea();
        HideSkirmishHud();
        Hud?.AutoBattle?.Entity.SetActive(false);
        Hud?.hideBuffUI();
        AbilityBar?.gameObject.SetActive(false);
        Screens.ShowHud(false);
        var horde = CurrentHorde;
        if (horde == null)
        {
            Outcome.Cleanup();
            return;
        }
        if (horde.IsSkirmish)
        {
            var end = DungeonEndSequence.Create(m_game, this);
            end.startHordeSequence(gameObject, nameof(onDungeonEndSequenceDone), horde.MapEntityName, horde.MissionEntityName, horde.WavesWon);
            return;
        }
        Screens.OpenEndResults(this, horde, HordeEventOver);
    }

    /// <summary>The skirmish's end sequence has been confirmed: the run closes and the battle is left.</summary>
    public void onDungeonEndSequenceDone()
    {
        CurrentHorde?.LostHorde();
        Outcome.Cleanup();
    }

    public void cleanupFromHordelost() => Outcome.Cleanup();

    /// <summary>The horde's event ended during the run: the run ends as a lost one would.</summary>
    public void ejectFromHorde()
    {
        HordeEventOver = true;
        cleanupFromDeath();
    }

    /// <summary>The way out after a defeat: in a horde the HUD confirms it and the run ends.</summary>
    public void cleanupFromDeath()
    {
        Engine?.PlayerTeam?.Squad?.ResetLevelBonus();
        if (IsHordeBattle) Screens.ExitConfirm(this);
    }

    /// <summary>The backdrop from the next node on.</summary>
    public void SetupNewHordeBackground(string backgroundName)
    {
        if (!TrySplitAssetName(backgroundName, out _, out _))
        {
            GameLog.warn("Horde background name refused: " + backgroundName, Section);
            return;
        }
        string? before = BackgroundShown;
        foreach (var name in new[] { "BackgroundContainer", "Backdrop", "Ground" })
            gameObject.Find(name)?.Destroy();
        BackgroundName = backgroundName;
        if (!ShowBackground(backgroundName) && (before == null || !ShowBackground(before))) BuildBackground();
    }

    /// <summary>The first streak reward waiting, in an OK popup whose OK goes on with the run.</summary>
    public void ShowStreakRewards()
    {
        var rewards = StreakRewardsToShow;
        var horde = CurrentHorde;
        if (rewards == null || horde == null) return;
        StreakRewardsToShow = new List<Grant>();
        if (rewards.Count == 0) return;
        var reward = rewards[0];
        string amount = horde.HordeCurrencyEntityName is { Length: > 0 } currency ? JsonValues.Num(m_game.Player?.GetResourceValue(currency) ?? 0) : "0";
        string body = JsonValues.Num(reward.Quantity) + "x " + QZ.Loc("entity_" + reward.EntityTemplateId + "_MarketName", "MarketItems");
        string title = QZ.LocWithParams(horde.EventEntityName + "_streak_bonus_title", "Events", new[] { new KeyValuePair<string, string?>("numWisps", amount) });
        if (OKPopupBehavior.Open(title, body, gameObject, nameof(ClaimedStreakRewards), false) == null) ClaimedStreakRewards();
    }

    public void ClaimedStreakRewards()
    {
        PlaySound("QZ Store Purchase Stinger");
        nextHordeWave(false);
    }

    // ---- the end of a wave ----

    /// <summary>
    /// A horde wave is decided. Won: counted, the embers granted and the horde victory sequence started at once.
    /// Lost: counted, the defeat shown and the run ended through the horde HUD once the defeat has been seen.
    /// </summary>
    private void HordeBattleOver(BattleEngine engine)
    {
        isHordeRoundEnded = true;
        m_finishAt = double.MaxValue;
        Input?.HideAbilityPrompt();
        if (engine.AutoBattle || m_game.Session.AutoBattleEnabled) DisableAutoBattle();
        // A lost wave stays open to a revive, which fights on inside it: its lent levels end only with the run.
        bool revivable = !engine.PlayerWon && OffersHordeRevive(engine);
        // As the server's replay closes a wave: lent levels end, auto-battle goes off.
        if (revivable) engine.SetAutoBattle(false);
        else engine.CloseHordeWave();
        Hud?.AutoBattle?.Entity.SetActive(false);
        // The bar comes back with the next wave.
        AbilityBar?.gameObject.SetActive(false);
        var horde = CurrentHorde;
        var analytics = m_game.Get<IAnalytics>();
        string wave = (horde?.WaveNumber ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (engine.PlayerWon)
        {
            // What the victory grants ahead of the server (the wave's loot, the heroes' experience) is taken back if
            // the server refuses the wave's report.
            m_waveEnd = DeviceEffect.Begin();
            if (horde?.IsSkirmish == true) analytics.Count("Skirmish.FinishWave", horde.MapEntityName, wave);
            else analytics.Count("Horde.Win", (horde?.EncounterPosition ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
            int embers = BattleOutcome.EmbersFor(m_game, engine.EmberDestroyedEnemies);
            if (embers >= 1) m_game.Player?.GrantResource(BattleOutcome.EMBER, embers);
            HordeVictory = HordeVictorySequence.Create(this);
            HordeVictory.startSequence();
            return;
        }
        if (horde?.IsSkirmish == true) analytics.Count("Skirmish.DieWave", horde.MapEntityName, wave);
        else analytics.Count("Horde.Lose", engine.CurrentEncounter?.EncounterTemplateId ?? "");
        Hud?.hideBuffUI();
        foreach (var s in engine.FoeTeam?.Slots ?? new List<Slot>()) PlayVictory(s);
        ShowOutcome(QZ.Loc("battle_defeat"));
        OnPlayerDeath?.Invoke();
        Screens.HandlePlayerDeath();
        if (revivable)
        {
            Defeat = DefeatSequence.Start(this);
            return;
        }
        this.SetTimeout(OUTCOME_SECONDS, cleanupFromDeath);
    }

    /// <summary>The server's refusal of one of the run's reports, while it shows; null otherwise.</summary>
    public OKPopupBehavior? WaveRefusal { get; private set; }

    private bool m_waveRefusalSeen;

    // Begun as a wave is won, ended as its report goes.
    private DeviceEffect? m_waveEnd;

    /// <summary>
    /// The server refused a wave's report: the fight stops where it is, the player reads which wave was not counted,
    /// why, and what the server keeps of the run, and closing that ends the run on its results (the run as kept).
    /// </summary>
    private void WatchForRefusedWave()
    {
        if (m_waveRefusalSeen || !IsHordeBattle || HordeEndState || CurrentHorde is not { Refusal: { } reason } horde) return;
        m_waveRefusalSeen = true;
        // Nothing more is fought or reported for a run the server has stopped counting.
        EndStateStarted = true;
        m_finishAt = double.MaxValue;
        HordeVictory = null;
        Input?.HideAbilityPrompt();
        Hud?.AutoBattle?.Entity.SetActive(false);
        AbilityBar?.gameObject.SetActive(false);
        if (HordeRestState) Screens.CleanUpRestArea();
        HordeRestState = false;
        // The HUD's counters and wave bar show the run as the server kept it, not as the device had claimed it.
        Kethrune.Events.HordeScreens.HordeHUDBehaviorScript.Of(Game)?.SyncImmediate();
        m_game.Get<IHordeScreens>().UpdateProgressBar(horde.CurrentProgressBarData, false);
        var kept = horde.KeptRun;
        string Events(string key, params (string, string)[] values) =>
            QZ.LocWithParams(key, "Events", values.Select(v => new KeyValuePair<string, string?>(v.Item1, v.Item2)).ToArray());
        string body = Events("horde_wave_refused_body", ("wave", LocalFormat.Number(horde.RefusedWave)), ("reason", Kethrune.Net.RefusalText.ForPlayer(reason)),
            ("kept", LocalFormat.Number(horde.WaveNumber)), ("marks", LocalFormat.Number((long)Math.Truncate(kept?.Currency ?? 0))),
            ("total", LocalFormat.Number((long)Math.Truncate(kept?.TotalCurrencyEarned ?? 0))));
        WaveRefusal = OKPopupBehavior.Open(QZ.Loc("horde_wave_refused_title", "Events"), body, gameObject, nameof(OnWaveRefusalClosed), false);
        if (WaveRefusal == null) OnWaveRefusalClosed();
    }

    /// <summary>The refusal has been read: the run ends on its results.</summary>
    public void OnWaveRefusalClosed()
    {
        WaveRefusal = null;
        handleHordeLost();
    }

    /// <summary>A lost horde wave offers the death popup's revive while the run is on and the battle can be brought back.</summary>
    public bool OffersHordeRevive(BattleEngine engine) =>
        engine.CanRevive && CurrentHorde is { EventActive: true } && !GameConstants.BATTLE_SCENE_DEBUG;

    /// <summary>The death popup's retreat from a horde wave: the wave closes and the run ends through the horde HUD.</summary>
    private void LeaveLostHordeWave(BattleEngine engine)
    {
        Defeat = null;
        engine.CloseHordeWave();
        cleanupFromDeath();
    }

    /// <summary>Raised when the player's squad has fallen.</summary>
    public void RaisePlayerDeath()
    {
        OnPlayerDeath?.Invoke();
        Game.State<GameEvents>().Publish(new SquadFell());
    }

    /// <summary>Raised when a fallen squad is brought back.</summary>
    public void RaisePlayerRevive()
    {
        OnPlayerRevive?.Invoke();
        Game.State<GameEvents>().Publish(new SquadRevived());
    }

    /// <summary>A foe of a won wave leaves the stage and the battle's list of actors.</summary>
    public void RemoveView(Slot unit)
    {
        if (m_views.Remove(unit, out var view))
        {
            m_sorted.Remove(view);
            if (view.IsAlive) view.gameObject.Destroy();
        }
        Engine?.m_allActors.Remove(unit);
    }

    // ---- what the horde's screens ask of the scene ----

    public void ShowCharacters(bool shown) => Stage.SetActive(shown);

    public void ShowPlayerBuffIcons(bool shown) => Hud?.PlayerBuffIcons?.gameObject.SetActive(shown);

    public void ShowAbilityBar(bool shown) => AbilityBar?.gameObject.SetActive(shown && AbilityBarShown);
}
