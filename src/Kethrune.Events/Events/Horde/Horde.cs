using Kethrune.Contracts;
using System.Globalization;
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using EventRecord = Kethrune.Player.Events;

namespace Kethrune.Events.Horde;

/// <summary>
/// The player's horde run: a chain of nodes (waves to fight, rest areas with bonuses, chests) the server generated
/// when the run started. Tracks the position and the overflow waves beyond the last node, reports each closed node,
/// keeps the bonuses in force, the loot and the event's horde records, grants the event's threshold rewards and
/// ends the run. A skirmish (an event id containing "skirmish") keeps no records and grants no threshold rewards.
/// </summary>
public sealed class Horde : IMapRun
{
    private readonly GameContext m_game;

    public Horde(GameContext game) => m_game = game;

    public const string CURRENCY_STREAK = "streak";
    public const string CURRENCY_TOTAL = "total";

    public const string BEST_ROUND_STREAK = "bestRoundStreak";
    public const string BEST_CURRENCY_RUN = "bestCurrencyRun";
    public const string TOTAL_CURRENCY_EARNED = BattleHorde.TOTAL_CURRENCY_EARNED;
    public const string PREMIUM_GEMS = "e_resource_premiumgem";
    public const string STREAK_GRANT_CONTEXT = "HordeStreak";
    public const string BATTLE_SCENE = "BattleScene";

    private const string Section = "Horde";

    public string MapEntityName = "";
    public string? MissionEntityName;
    public string EventEntityName = "";
    public List<MapNode> EncounterNodeList = new();
    public int EncounterPosition;
    public int AdditionalWavesComplete;
    public List<string> CurrentBonuses = new();
    /// <summary>The templates of <see cref="CurrentBonuses"/>; rebuilt by <see cref="InitBonusObjects"/>, which the battle's view follows.</summary>
    public List<GameObject> CurrentBonusObjects = new();
    public List<Grant> PotentialLoot = new();
    public List<TreasureChestLoot> CollectedLoot { get; private set; } = new();
    /// <summary>Icon objects made in advance, by icon name: each value is a <see cref="Stack{GameObject}"/>.</summary>
    public Dictionary<string, object?> PrefetchedLoot { get; private set; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> EncounterHistory = new(StringComparer.Ordinal);
    public int TotalEncounters;
    public string? HordeCurrencyEntityName;
    public List<Grant> TotalRewardsToShow = new();
    public bool IsSkirmish;
    public bool hasFetchedLoot;
    public int PlayerMana;
    public int ManaInc;
    public int TurnNumber;
    public bool EventActive = true;
    /// <summary>The run's seed, dealt by the server; the server fights each reported wave again from it.</summary>
    public int? Seed;
    /// <summary>The damage the server's fight of the run left on each squad unit ("squadDamage"); null before any wave.</summary>
    public Dictionary<string, int>? CarriedDamage;

    private BattleHorde? m_battle;
    // The view's bonuses are rebuilt only when the run's change, so reading the view every frame costs nothing.
    private bool m_bonusesChanged = true;

    /// <summary>The signed-in player's horde run, or null.</summary>
    public static Horde? Of(GameContext game) => game.Player?.CurrentHorde as Horde;

    string? IMapRun.MissionName => MissionEntityName;
    string? IMapRun.MapName => MapEntityName;
    bool IMapRun.IsSkirmish => IsSkirmish;

    /// <summary>The threshold rewards won, for the end screens.</summary>
    public List<Grant> StreakRewardsToShow => TotalRewardsToShow;

    // ---- reading ----

    /// <summary>
    /// Fills the run from a horde run record ("horde" of the start reply, or the player's "hordeState"). A missing
    /// "mapName", "currentPosition", "eventId" or "nodes", a count outside 16 bits, or a run without nodes throws
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public void loadFromServerObject(Dictionary<string, object?> data)
    {
        if (data.GetValueOrDefault("mapName") is not string mapName || mapName.Length == 0) throw Missing("mapName");
        if (!data.TryGetValue("currentPosition", out var position) || position == null) throw Missing("currentPosition");
        int currentPosition = Short(position, "currentPosition");
        if (data.GetValueOrDefault("eventId") is not string eventId || eventId.Length == 0) throw Missing("eventId");
        if (data.GetValueOrDefault("nodes") is not List<object?> nodes) throw Missing("nodes");
        if (nodes.Count == 0) throw new InvalidDataException("the horde run has no nodes");

        MapEntityName = mapName;
        EncounterPosition = currentPosition;
        EventEntityName = eventId;
        IsSkirmish = eventId.Contains("skirmish", StringComparison.Ordinal);

        EncounterNodeList = new List<MapNode>();
        CurrentBonuses = new List<string>();
        CurrentBonusObjects = new List<GameObject>();
        PotentialLoot = new List<Grant>();
        CollectedLoot = new List<TreasureChestLoot>();
        PrefetchedLoot = new Dictionary<string, object?>(StringComparer.Ordinal);
        EncounterHistory = new Dictionary<string, int>(StringComparer.Ordinal);
        TotalRewardsToShow = new List<Grant>();
        m_battle = null;
        // A run read afresh is the server's own: nothing of an earlier one is kept or refused.
        m_kept = null;
        Refusal = null;
        RefusedWave = 0;
        m_bonusesChanged = true;
        hasFetchedLoot = false;
        EventActive = true;

        var tuning = m_game.GameTuningManager;
        PlayerMana = OptionalShort(data, "playerMana", tuning?.InitialRoundMana ?? 0);
        ManaInc = OptionalShort(data, "manaInc", tuning?.ManaPerTurn ?? 0);
        TurnNumber = OptionalShort(data, "turnNumber", 0);
        RunCurrencyEarned = data.GetValueOrDefault(RUN_CURRENCY_EARNED) is { } earned ? Math.Max(0, JsonValues.ToDouble(earned)) : 0;
        Seed = data.GetValueOrDefault("hordeSeed") is long or int or double ? JsonValues.ToInt(data["hordeSeed"]) : null;
        CarriedDamage = data.GetValueOrDefault("squadDamage") is Dictionary<string, object?> damage
            ? damage.ToDictionary(p => p.Key, p => JsonValues.ToInt(p.Value), StringComparer.Ordinal) : null;

        if (data.GetValueOrDefault("currentBonuses") is List<object?> bonuses)
            foreach (var b in bonuses)
                if (b is string id && id.Length > 0 && !CurrentBonuses.Contains(id)) CurrentBonuses.Add(id);
        InitBonusObjects();

        foreach (var n in nodes)
        {
            if (n is not Dictionary<string, object?> nodeData)
            {
                GameLog.error("A node of horde run " + mapName + " is not an object; an empty node stands in", Section);
                EncounterNodeList.Add(new MapNode { Type = MapNode.NODE_TYPE_EMPTY });
                continue;
            }
            var node = MapNode.loadFromServerObject(GameContext.Of(GameServices.Registry), nodeData);
            EncounterNodeList.Add(node);
            if (node.TreasureChestLoot is { Grants.Count: > 0 } chest) PotentialLoot.AddRange(chest.Grants);
        }

        if (data.GetValueOrDefault("collectedLoot") is List<object?> collected)
            foreach (var c in collected)
            {
                if (c is not Dictionary<string, object?> chestData) continue;
                var chest = new TreasureChestLoot();
                chest.loadFromServerObject(chestData);
                CollectedLoot.Add(chest);
            }

        if (data.GetValueOrDefault("encounterHistory") is Dictionary<string, object?> history)
            foreach (var (key, value) in history) EncounterHistory[key] = JsonValues.ToInt(value);

        if (data.GetValueOrDefault("TotalPrizes") is List<object?> prizes)
            foreach (var p in prizes)
                if (p is Dictionary<string, object?> prize) TotalRewardsToShow.Add(Grant.CreateFromData(prize));

        TotalEncounters = EncounterNodeList.Count - 1;

        if (IsSkirmish)
        {
            MissionEntityName = eventId;
            HordeCurrencyEntityName = null;
        }
        else
        {
            var ev = m_game.EntityTemplates?.getEntityTemplateByName(eventId, true)?.GetComponent<EventsComponent>();
            if (ev == null) GameLog.warn("The horde run's event " + eventId + " is not in the content; it has no currency or mission", Section);
            HordeCurrencyEntityName = ev?.EventCurrencyId;
            MissionEntityName = ev?.LinkedMissionName;
        }

        // The server counts overflow waves in its position.
        if (EncounterPosition > TotalEncounters)
        {
            AdditionalWavesComplete = EncounterPosition - TotalEncounters;
            EncounterPosition = TotalEncounters;
        }
        else AdditionalWavesComplete = 0;
        // A position before the first node cannot be fought from; the run starts over at its first node.
        if (EncounterPosition < 0)
        {
            GameLog.error("The horde run's position " + EncounterPosition + " is before its first node; it starts at the first", Section);
            EncounterPosition = 0;
        }
    }

    private static InvalidDataException Missing(string key) => new("the horde run has no \"" + key + "\"");

    private static int Short(object? value, string key) =>
        ShortNumber.TryRead(value, out var n) ? n : throw new InvalidDataException("the horde run's \"" + key + "\" is not a 16-bit whole number");

    private static int OptionalShort(Dictionary<string, object?> data, string key, int fallback) =>
        data.TryGetValue(key, out var v) && v != null ? Short(v, key) : fallback;

    // ---- where the run stands ----

    public MapNode? CurrentHordeNode => NodeAt(EncounterPosition);

    private MapNode? NodeAt(int index) => index >= 0 && index < EncounterNodeList.Count ? EncounterNodeList[index] : null;

    private static bool IsBreak(MapNode? node) => node?.Type is MapNode.NODE_TYPE_REST or MapNode.NODE_TYPE_TREASURE;

    /// <summary>The wave before each rest area, and the last node, are announced as boss waves (never in a skirmish).</summary>
    public bool IsAtBossNode =>
        !IsSkirmish && (EncounterPosition >= TotalEncounters || NodeAt(EncounterPosition + 1)?.Type == MapNode.NODE_TYPE_REST);

    /// <summary>The wave the player is on, counting fights only.</summary>
    public int WaveNumber
    {
        get
        {
            int breaks = 0;
            for (int i = 0; i <= EncounterPosition && i < EncounterNodeList.Count; i++)
                if (IsBreak(EncounterNodeList[i])) breaks++;
            return EncounterPosition + AdditionalWavesComplete + 1 - breaks;
        }
    }

    public bool OnFinalNode => EncounterPosition == TotalEncounters;

    /// <summary>The fights this run has won: every fight before the current node, and each overflow wave.</summary>
    public int WavesWon
    {
        get
        {
            int won = AdditionalWavesComplete;
            for (int i = 0; i < EncounterPosition && i < EncounterNodeList.Count; i++)
                if (!IsBreak(EncounterNodeList[i])) won++;
            return won;
        }
    }

    /// <summary>The HUD's progress bar: "end", "distance" and "current", in that order.</summary>
    public Dictionary<string, int> CurrentProgressBarData
    {
        get
        {
            int p = EncounterPosition, t = TotalEncounters, end, distance;
            if (p < t)
            {
                int a = 0, k = 0;
                for (int i = 0; i < p; i++)
                    if (IsBreak(EncounterNodeList[i]))
                    {
                        a = i;
                        k++;
                    }
                int e = t;
                for (int i = a + 1; i < EncounterNodeList.Count; i++)
                    if (IsBreak(EncounterNodeList[i]))
                    {
                        e = i;
                        break;
                    }
                distance = a == 0 ? e : e - a - 1;
                end = e - k;
            }
            else if (IsSkirmish)
            {
                int f = MapSettings()?.DeathWaveRewardFreq ?? 0;
                int w = WaveNumber;
                distance = f;
                end = f <= 0 ? 0 : f + w - 1 - ((w - 1) % f);
                if (f <= 0) distance = 0;
            }
            else
            {
                end = 0;
                distance = 0;
            }
            return new Dictionary<string, int>(StringComparer.Ordinal) { ["end"] = end, ["distance"] = distance, ["current"] = WaveNumber - 1 };
        }
    }

    /// <summary>The chest type of the next treasure node before the last node; past the end of a skirmish, its overflow chest.</summary>
    public string? NextLootType
    {
        get
        {
            if (EncounterPosition >= TotalEncounters) return IsSkirmish ? TreasureChestLoot.TREASURE_CHEST_TYPE_EVENT_CHEST : null;
            for (int i = Math.Max(0, EncounterPosition); i < TotalEncounters; i++)
                if (EncounterNodeList[i].Type == MapNode.NODE_TYPE_TREASURE) return EncounterNodeList[i].TreasureChestLoot?.ChestType;
            return null;
        }
    }

    public MapLoot? CurrentWaveLoot => CurrentHordeNode?.Loot;

    /// <summary>The bonus template ids the current node offers.</summary>
    public List<string> AvailableBonuses =>
        CurrentHordeNode?.HordeBonuses?.Select(JsonValues.Text).Where(t => !string.IsNullOrEmpty(t)).Cast<string>().ToList() ?? new List<string>();

    public string? NextBattleBG => CurrentHordeNode?.HordeNextBG;

    /// <summary>The map's battle background, replaced by the next background of each rest node passed.</summary>
    public string? CurrentActiveBackground
    {
        get
        {
            string? bg = MapSettings()?.BattleBackground;
            for (int i = 0; i < EncounterPosition && i < EncounterNodeList.Count; i++)
                if (EncounterNodeList[i] is { Type: MapNode.NODE_TYPE_REST, HordeNextBG: { Length: > 0 } next }) bg = next;
            return bg;
        }
    }

    /// <summary>The percentage added to the enemies' figures: 0 before the first overflow wave.</summary>
    public float EnemyBuffPercent => (float)ToBattleHorde().EnemyBuffPercent;

    /// <summary>The horde map template's "Map" component, or null.</summary>
    public MapComponent? MapSettings() =>
        m_game.EntityTemplates?.getEntityTemplateByName(MapEntityName, true)?.GetComponent<MapComponent>();

    // ---- the event's records ----

    /// <summary>The player's record of the run's event, or null (always null for a skirmish).</summary>
    public EventRecord? CurrentEventRecord() =>
        IsSkirmish ? null : m_game.Player?.CurrentEvents.GetValueOrDefault(EventEntityName);

    private double ReadRecord(string key)
    {
        var view = ToBattleHorde();
        return view.EventRecordValue(key);
    }

    private void WriteRecord(string key, object value)
    {
        if (IsSkirmish) return;
        var record = CurrentEventRecord();
        if (record == null)
        {
            GameLog.debug("No record of event " + EventEntityName + " to keep " + key + " in", Section);
            return;
        }
        (record.ExtraData ??= new Dictionary<string, object?>(StringComparer.Ordinal))[key] = value;
    }

    public double BestWaveStreak
    {
        get => ReadRecord(BEST_ROUND_STREAK);
        set => WriteRecord(BEST_ROUND_STREAK, (int)value);
    }

    public double BestCurrencyStreak
    {
        get => ReadRecord(BEST_CURRENCY_RUN);
        set => WriteRecord(BEST_CURRENCY_RUN, value);
    }

    public double TotalCurrencyEarned => ToBattleHorde().TotalCurrencyEarned;

    /// <summary>The event's currency this run has earned so far, as the server's run keeps it ("runCurrencyEarned").</summary>
    public double RunCurrencyEarned;
    public const string RUN_CURRENCY_EARNED = "runCurrencyEarned";

    // ---- the battle's view ----

    /// <summary>
    /// The run as the turn engine reads it, kept up to date with this run: the engine's wave report closes the node
    /// here, and threshold rewards crossed by the wave's loot are granted here.
    /// </summary>
    public BattleHorde ToBattleHorde()
    {
        m_battle ??= new BattleHorde
        {
            EncounterNodeList = EncounterNodeList.Select(n => n.MapEncounter?.ToBattleEncounter()).ToList(),
            NodeLoot = EncounterNodeList.Select(n => n.Loot?.Grants.Cast<IBattleGrant>().ToList()).ToList(),
            RunWaveComplete = WaveComplete,
            StreakRewardsCrossed = GrantStreakRewards,
        };
        var view = m_battle;
        view.IsSkirmish = IsSkirmish;
        view.Seed = Seed;
        view.CarriedDamage = CarriedDamage;
        view.EventActive = EventActive;
        view.PlayerMana = PlayerMana;
        view.ManaInc = ManaInc;
        view.TurnNumber = TurnNumber;
        view.EncounterPosition = EncounterPosition;
        view.AdditionalWavesCompleted = AdditionalWavesComplete;
        view.OverflowBattleMultiplier = MapSettings()?.OverflowBattleMultiplier ?? 0;
        view.EventRecord = CurrentEventRecord();
        if (m_bonusesChanged)
        {
            view.CurrentBonusObjects = CurrentBonusObjects
                .Select(o => o.GetComponent<HordeBonusBuffComponent>()?.ToBattleBonus())
                .Where(b => b != null).Cast<HordeBonus>().ToList();
            m_bonusesChanged = false;
        }
        return view;
    }

    // ---- operations ----

    /// <summary>
    /// The current node is done (a wave won, a rest area left, a chest taken): reports it and moves on, or counts
    /// an overflow wave on the last node. <paramref name="results"/> is the won wave's report, null otherwise.
    /// </summary>
    public void WaveComplete(BattleResult? results) => WaveComplete(results, null);

    /// <summary>
    /// As <see cref="WaveComplete(BattleResult?)"/>, with what the won wave's end changed on the device (its loot,
    /// its heroes' experience), which a refusal of the report takes back.
    /// </summary>
    public void WaveComplete(BattleResult? results, IDeviceEffect? effect)
    {
        // What the server keeps if it refuses this report: the run as the last report left it.
        m_kept ??= Snapshot();
        int wave = WaveNumber;
        var report = new HordeRoundCompleteTransaction(EncounterPosition, wave, EventEntityName, results)
        {
            SuccessCallback = HordeCompleteTransactionFinished,
            FailureCallback = t => ReportRefused(t, wave),
        };
        if (results != null)
        {
            PlayerMana = results.PlayerMana;
            ManaInc = results.ManaInc;
            TurnNumber = results.TurnNumber;
        }
        if (OnFinalNode) AdditionalWavesComplete++;
        else EncounterPosition++;
        if (!IsSkirmish && WaveNumber > BestWaveStreak) BestWaveStreak = WaveNumber;
        report.Kept = Snapshot();
        report.DeviceEffect = effect;
        PlayerTransactions.Queue(report);
        ToBattleHorde();
    }

    // The run as the server has agreed to it so far; null until the run's first report.
    private HordeKeptRun? m_kept;

    /// <summary>The run as the server has agreed to it so far (what a refusal took the run back to); null before its first report.</summary>
    public HordeKeptRun? KeptRun => m_kept;

    /// <summary>The server's words when it refused a report of this run, and the wave that report closed; null while none was.</summary>
    public string? Refusal { get; private set; }

    public int RefusedWave { get; private set; }

    /// <summary>Raised once when the server refuses a report of this run, after the run went back to what the server kept.</summary>
    public event Action<Horde>? Refused;

    private HordeKeptRun Snapshot() => new(EncounterPosition, AdditionalWavesComplete, PlayerMana, ManaInc, TurnNumber,
        IsSkirmish ? 0 : BestWaveStreak, Currency(), IsSkirmish ? 0 : TotalCurrencyEarned, RunCurrencyEarned, IsSkirmish ? 0 : BestCurrencyStreak);

    private double Currency() =>
        HordeCurrencyEntityName is { Length: > 0 } currency ? m_game.Player?.GetResourceValue(currency) ?? 0 : 0;

    /// <summary>
    /// The run as the device stands before the wave's loot arrives: what a refused first report goes back to.
    /// The battle asks for it as it opens.
    /// </summary>
    public void KeepAsReported() => m_kept ??= Snapshot();

    // A refused report: what the device did ahead of the server for it, and for any report after it, is undone.
    private void ReportRefused(BaseTransaction transaction, int wave)
    {
        if (Refusal != null) return;
        Refusal = transaction.FailureMessage ?? "refused by the server";
        RefusedWave = wave;
        GameLog.warn("The server refused the report of wave " + wave + " of horde run " + MapEntityName + ": " + Refusal, Section);
        if (m_kept is { } kept)
        {
            EncounterPosition = kept.EncounterPosition;
            AdditionalWavesComplete = kept.AdditionalWavesComplete;
            PlayerMana = kept.PlayerMana;
            ManaInc = kept.ManaInc;
            TurnNumber = kept.TurnNumber;
            if (!IsSkirmish)
            {
                WriteRecord(BEST_ROUND_STREAK, (int)kept.BestWaveStreak);
                WriteRecord(TOTAL_CURRENCY_EARNED, kept.TotalCurrencyEarned);
                WriteRecord(BEST_CURRENCY_RUN, kept.BestCurrencyRun);
            }
            RunCurrencyEarned = kept.RunCurrencyEarned;
            // A run already closed has emptied its currency: there is nothing left on the device to take back.
            if (HordeCurrencyEntityName is { Length: > 0 } currency && m_game.Player is { } player && ReferenceEquals(player.CurrentHorde, this)
                && Currency() != kept.Currency)
                player.GrantResource(currency, kept.Currency - Currency());
        }
        ToBattleHorde();
        Refused?.Invoke(this);
    }

    /// <summary>The round reply: whether the event still runs, and an overflow chest found.</summary>
    public void HordeCompleteTransactionFinished(BaseTransaction transaction)
    {
        if (transaction is not HordeRoundCompleteTransaction round) return;
        // Agreed: the run as this report left it is what the server keeps.
        if (Refusal == null && round.Kept != null) m_kept = round.Kept;
        // The event's totals are the server's, which paid the wave.
        if (Refusal == null && !IsSkirmish && round.Totals is var (total, best, run))
        {
            // A later wave's loot, granted here after this report went, stays counted until its own report's answer.
            var sent = round.Kept;
            double Since(double now, double then) => sent == null ? 0 : Math.Max(0, now - then);
            double laterRun = Since(RunCurrencyEarned, sent?.RunCurrencyEarned ?? 0);
            double laterTotal = Since(TotalCurrencyEarned, sent?.TotalCurrencyEarned ?? 0);
            RunCurrencyEarned = run + laterRun;
            WriteRecord(TOTAL_CURRENCY_EARNED, total + laterTotal);
            WriteRecord(BEST_CURRENCY_RUN, Math.Max(best, laterRun > 0 ? RunCurrencyEarned : 0));
        }
        EventActive = round.EventActive && !round.EventOverTime;
        if (m_battle != null) m_battle.EventActive = EventActive;
        if (round.OverflowLoot is { } chest && m_game.SceneManager?.ActiveScene == BATTLE_SCENE)
        {
            m_game.Player?.AddCollectedLoot(chest);
            m_game.Get<IHordeHud>().OnLootFound(chest.ChestType, null);
        }
    }

    /// <summary>The run is over: the squad fell, or the player left from the end results.</summary>
    public void LostHorde()
    {
        var player = m_game.Player;
        if (player != null) player.MissionToOpen = MissionEntityName;
        var analytics = m_game.Get<IAnalytics>();
        int wave = WaveNumber;
        if (IsSkirmish) analytics.Count("Skirmish.End", MapEntityName, wave.ToString(CultureInfo.InvariantCulture));
        else
        {
            analytics.Count("Event.horde.WaveLost", wave.ToString(CultureInfo.InvariantCulture));
            if (player != null && !string.IsNullOrEmpty(HordeCurrencyEntityName))
            {
                double balance = player.GetResourceValue(HordeCurrencyEntityName);
                if (balance != 0) player.GrantResource(HordeCurrencyEntityName, -balance);
            }
        }
        CurrentBonuses = new List<string>();
        CurrentBonusObjects = new List<GameObject>();
        m_bonusesChanged = true;
        if (m_battle != null) ToBattleHorde();
        if (player != null && ReferenceEquals(player.CurrentHorde, this)) player.CurrentHorde = null;
        m_game.CrossSceneState.HordeBattleRequested = null;
        PlayerTransactions.Queue(new HordeEndTransaction(EventEntityName));
    }

    /// <summary>The squad reached a rest node: the previous rest area's bonuses end and the node's first bonus is free.</summary>
    public void HitRestArea()
    {
        CurrentBonuses = new List<string>();
        var hud = m_game.Get<IHordeHud>();
        hud.ShowPremiumCurrency();
        var offered = AvailableBonuses;
        if (offered.Count == 0)
        {
            // Nothing is offered here, so nothing is free: the squad goes on without bonuses.
            GameLog.warn("The rest node at " + EncounterPosition + " of horde run " + MapEntityName + " offers no bonuses", Section);
        }
        else
        {
            CurrentBonuses.Add(offered[0]);
            m_game.Get<IAnalytics>().Count("Event.horde.FreeBuff", offered[0]);
        }
        InitBonusObjects();
        hud.SetupBuffs();
    }

    /// <summary>
    /// Buys a bonus offered at the current rest node with premium gems. A bonus not offered here, one already in
    /// force, or one the player cannot pay for is only logged; true when it was bought.
    /// </summary>
    public bool AddBonus(string bonusTemplateId)
    {
        if (!AvailableBonuses.Contains(bonusTemplateId))
        {
            GameLog.warn("Trying to add a bonus that should not be available: " + bonusTemplateId, Section);
            return false;
        }
        if (CurrentBonuses.Contains(bonusTemplateId))
        {
            GameLog.warn("The bonus is already in force: " + bonusTemplateId, Section);
            return false;
        }
        var bonus = BonusTemplate(bonusTemplateId)?.GetComponent<HordeBonusBuffComponent>();
        var player = m_game.Player;
        if (bonus == null || player == null)
        {
            GameLog.warn("Trying to add a bonus that should not be available: " + bonusTemplateId, Section);
            return false;
        }
        if (player.GetResourceValue(PREMIUM_GEMS) < bonus.GemCost)
        {
            GameLog.warn("Do not have the gems to add this bonus: " + bonusTemplateId, Section);
            return false;
        }
        PlayerTransactions.Queue(new HordeBuffPurchaseTransaction(bonusTemplateId));
        player.GrantResource(PREMIUM_GEMS, -bonus.GemCost);
        m_game.Get<IAnalytics>().Purchase(bonusTemplateId, PREMIUM_GEMS, bonus.GemCost, 1);
        CurrentBonuses.Add(bonusTemplateId);
        InitBonusObjects();
        return true;
    }

    private GameObject? BonusTemplate(string id) => m_game.EntityTemplates?.getEntityTemplateByName(id, true);

    /// <summary>Rebuilds <see cref="CurrentBonusObjects"/> from <see cref="CurrentBonuses"/>, in order.</summary>
    public void InitBonusObjects()
    {
        var objects = new List<GameObject>();
        foreach (var id in CurrentBonuses)
        {
            var template = BonusTemplate(id);
            if (template == null) GameLog.warn("The horde bonus " + id + " is not in the content", Section);
            else objects.Add(template);
        }
        CurrentBonusObjects = objects;
        m_bonusesChanged = true;
        if (m_battle != null) ToBattleHorde();
    }

    /// <summary>Makes the chest reward icons kept in asset packages in advance, once per run.</summary>
    public void PreFetchBundledLoot()
    {
        if (hasFetchedLoot) return;
        hasFetchedLoot = true;
        var templates = m_game.EntityTemplates;
        var cache = m_game.ResourceCache;
        foreach (var grant in PotentialLoot)
        {
            string? id = grant.GetEntityTemplateId();
            var icon = id == null ? null : templates?.getEntityTemplateByName(id, true)?.GetComponent<IconComponent>();
            string? name = !string.IsNullOrEmpty(icon?.Large) ? icon.Large : icon?.Default;
            if (string.IsNullOrEmpty(name) || !name.Contains(':') || Map.DrawnFromSprites(name)) continue;
            if (PrefetchedLoot.GetValueOrDefault(name) is not Stack<GameObject> stack)
            {
                stack = new Stack<GameObject>();
                PrefetchedLoot[name] = stack;
            }
            GameLog.warn("Loading Prefetch Loot:" + name, Section);
            if (cache == null) continue;
            cache.FetchIconComponentAsset(name, null, made =>
            {
                if (made == null) return;
                stack.Push(made);
                made.SetActive(false);
            });
        }
    }

    /// <summary>
    /// A currency total moved from <paramref name="before"/> to <paramref name="after"/>: a "streak" move keeps the
    /// best run; a "total" move grants every threshold reward of the event crossed on the way.
    /// </summary>
    public void GrantStreakRewards(double before, double after, string kind)
    {
        if (kind == CURRENCY_STREAK)
        {
            if (after > BestCurrencyStreak) BestCurrencyStreak = after;
            return;
        }
        if (kind != CURRENCY_TOTAL || IsSkirmish) return;
        // What the event's total gained, this run gained: its best run is kept as it grows.
        RunCurrencyEarned += Math.Max(0, after - before);
        GrantStreakRewards(0, RunCurrencyEarned, CURRENCY_STREAK);
        var analytics = m_game.Get<IAnalytics>();
        foreach (var reward in EventStreakBonusManager.Of(m_game).GetStreakRewards(EventEntityName, before, after))
        {
            reward.DoGrant(STREAK_GRANT_CONTEXT);
            TotalRewardsToShow.Add(reward);
            analytics.Count("Event.horde.TotalReward", reward.EntityTemplateId);
        }
    }
}
