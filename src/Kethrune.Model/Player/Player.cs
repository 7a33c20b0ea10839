/*
 * Holds the signed-in player's state and fills it from the init reply. CreateFromInitReply builds
 * the object, publishes it in ModelServices and only then runs loadFromServerData, which copies
 * the sections into fields, passes some to registered handlers and finishes with steps that need
 * the loaded amounts. Most malformed sections are logged, skipped or replaced by a default, so one
 * bad value doesn't stop the load. While the object lives, a subscription made in Awake forwards
 * guild updates to Guild, and OnDestroy ends it. Wallet, Inventory, ProceduralInventory, Tickers
 * and Guild are the state that resource reads and writes work on.
 */
using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using EventRecord = Kethrune.Player.Events;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>
/// The signed-in player: wallet, inventories, counters, flags, history, tickers, events, quests, researchers,
/// friends, purchases and guild membership. Filled once from the init reply's "player" object; features change it
/// in place and tell the server through their own calls.
/// </summary>
public sealed partial class Player : Behaviour
{
    private const string Section = "Player";

    /// <summary>
    /// Keys are compared ordinally here and in the other string tables, so they are case-sensitive.
    /// </summary>
    public Dictionary<string, double> Counters = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until a load has run. Only a load for the current user puts runs into it.
    /// </summary>
    public Dictionary<string, IMapRun>? MapsInProgress;
    public Dictionary<string, double> Flags = new(StringComparer.Ordinal);
    public Dictionary<string, double> PlayerHistory = new(StringComparer.Ordinal);
    public Dictionary<string, object?> Friends = new(StringComparer.Ordinal);
    public List<SocialData> FriendsSocialData = new();
    public Dictionary<string, object?>? ClaimableRewards;
    public int ClaimedMemberRewardTierKey;
    public Dictionary<string, double> InitialGuildEventPerformance = new(StringComparer.Ordinal);
    /// <summary>
    /// Null only before loading; afterwards an empty list means nothing has been claimed.
    /// </summary>
    public List<object?>? ClaimedRewardIds;
    public Dictionary<string, object?>? GuildMembership;
    public Dictionary<string, object?>? EscrowGrants;
    /// <summary>Each event's last settled run as the server ranked it: figures, ranks and prizes, by event.</summary>
    public Dictionary<string, object?>? EventResults;
    public Dictionary<string, object?>? TournamentHistory;
    /// <summary>
    /// Every loaded event that has a template, active or not. The value is null when the server's
    /// record wasn't an object.
    /// </summary>
    public Dictionary<string, Dictionary<string, object?>?> m_events = new(StringComparer.Ordinal);
    public Dictionary<string, object?> PotentialQuests = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, object?>> ActiveQuests = new(StringComparer.Ordinal);
    public Wallet Wallet = new();
    public Inventory Inventory = new();
    public ProceduralInventory ProceduralInventory = new();
    /// <summary>
    /// Null while no guild is attached. Leaderboard resources then read as 0, and presence and
    /// guild updates are skipped.
    /// </summary>
    public IGuild? Guild;
    public string MissionLockedTo = "";
    /// <summary>
    /// Owned by this object: taken in Awake and disposed in OnDestroy.
    /// </summary>
    private IDisposable? m_guildUpdates;
    /// <summary>
    /// Null when the reply gives no usable time, which is different from a time of 0.
    /// </summary>
    public double? MissionLockedTime;
    /// <summary>
    /// Stays null until a reply carries the list. Entries that aren't strings are kept as null, so
    /// positions match the server's list.
    /// </summary>
    public List<string?>? BrokenSkins;
    /// <summary>
    /// For a regenerating resource, the time in milliseconds from which its current period is
    /// counted. It is compared with Now, so values must be on the same clock and in the same unit.
    /// </summary>
    public Dictionary<string, double> Tickers = new(StringComparer.Ordinal);
    public Dictionary<string, double> PausedTickers = new(StringComparer.Ordinal);
    public Dictionary<string, double> Notifs = new(StringComparer.Ordinal);
    public IMapRun? CurrentMap;
    public IMapRun? CurrentHorde;
    /// <summary>
    /// Only the events whose status is "active"; the others are found in m_events alone.
    /// </summary>
    public Dictionary<string, EventRecord> CurrentEvents = new(StringComparer.Ordinal);
    public IEventTemplate? PrimaryEvent;
    public IEventTemplate? SecondaryEvent;
    public double InstallDate;
    public double LastLoginDate;
    public double LastSocialPointsCollectTime;
    public bool HasNewFriends;
    public List<object?> Town = new();
    public Dictionary<string, object?>? ChatConfiguration;
    public string FriendCode = "";
    /// <summary>
    /// Keyed by the number parsed from the server's text key. A value is null when the server's
    /// entry wasn't an object.
    /// </summary>
    public Dictionary<int, Dictionary<string, object?>?> Researchers = new();
    public Dictionary<string, List<Grant>>? RaidRewardLog;
    public List<PurchaseOrder> TransactionHistory = new();
    public string? MissionToOpen;
    public bool HasSeenMorvane;
    /// <summary>The name other players see this one by while it has no screen name, as the server names it; null otherwise.</summary>
    public string? ShownName;
    public object? Harvest;
    public event ResearchFinished? OnResearchFinished;

    /// <summary>The country sent with the init reply, when there was one.</summary>
    public string? PlayerCountry;

    /// <summary>
    /// Null while no template manager is set, which is why lookups go through a null check and
    /// treat that as an unknown resource.
    /// </summary>
    private EntityTemplateManager? Templates => ModelServices.Of(Host).EntityTemplates;
    // The player's host's services: a record replaced at a restart, or kept by another host, asks its own.
    private ModelServices Model => ModelServices.Of(Host);

    /// <summary>Projected server time in ms; before the clock is set, the device clock with a logged error.</summary>
    public static double Now
    {
        get
        {
            var t = CoreServices.time;
            if (t != null && t.HasServerTime) return t.projectedServerTimeInMilliseconds;
            GameLog.error(GameTime.TOO_EARLY_MESSAGE, Section);
            return GameTime.SystemUtcMilliseconds();
        }
    }

    // ---- loading ----

    public void loadFromServerData(Dictionary<string, object?>? data, bool currUser)
    {
        // A missing player section is loaded as an empty one, so defaults are set and the closing
        // steps still run.
        data ??= new Dictionary<string, object?>(StringComparer.Ordinal);

        // Sections of this kind are merged key by key: entries missing from the reply keep the
        // value they had.
        foreach (var (k, v) in Obj(data, "wallet")) Wallet.Set(k, Number(v, "wallet", k));

        // A section that isn't a list reaches the loader as null.
        Inventory.loadFromServerData(data.GetValueOrDefault("inventory") as List<object?>);
        ProceduralInventory.loadFromServerData(data.GetValueOrDefault("proceduralInventory") as List<object?>);

        foreach (var (k, v) in Obj(data, "counters")) Counters[k] = Number(v, "counters", k);

        ClaimableRewards = data.GetSubtree("claimableRewards");

        // An absent membership, or one without an id list, reads as no claimed rewards rather than none known.
        if (data.GetValueOrDefault("guildMembership") is Dictionary<string, object?> gm)
        {
            GuildMembership = gm;
            ClaimedRewardIds = gm.GetValueOrDefault("claimedRewardIds") as List<object?> ?? new List<object?>();
        }
        else
        {
            // Only a value of the wrong type is logged; a player without a guild is a normal case.
            if (data.GetValueOrDefault("guildMembership") != null) GameLog.error("guildMembership is not an object", Section);
            GuildMembership = new Dictionary<string, object?>(StringComparer.Ordinal);
            ClaimedRewardIds = new List<object?>();
        }

        RaidRewardLog = new Dictionary<string, List<Grant>>(StringComparer.Ordinal);
        if (data.GetValueOrDefault("raidRewardLog") is List<object?> raids)
            foreach (var e in raids)
            {
                if (e is not Dictionary<string, object?> byRaid) continue;
                foreach (var (raid, grants) in byRaid)
                {
                    // The first entry for a raid wins, and later ones in the list are ignored.
                    if (RaidRewardLog.ContainsKey(raid)) continue;
                    var list = new List<Grant>();
                    // A raid whose grants aren't a list is still recorded, with an empty list.
                    if (grants is List<object?> gl)
                        foreach (var g in gl)
                            if (g is Dictionary<string, object?> go) list.Add(Grant.CreateFromData(go));
                    RaidRewardLog[raid] = list;
                }
            }

        EscrowGrants = data.GetSubtree("escrowGrants");
        EventResults = data.GetSubtree("eventResults");
        TournamentHistory = data.GetSubtree("tournamentHistory");

        // Created anew on each load, like the transaction history and the raid log, so nothing
        // from an earlier load remains in them.
        MapsInProgress = new Dictionary<string, IMapRun>(StringComparer.Ordinal);
        TransactionHistory = new List<PurchaseOrder>();
        if (data.GetValueOrDefault("transactionHistory") is List<object?> orders)
            foreach (var e in orders)
            {
                // Orders that aren't objects are dropped; missing ids or names become empty
                // strings.
                if (e is not Dictionary<string, object?> o) continue;
                TransactionHistory.Add(new PurchaseOrder
                {
                    transactionId = JsonValues.Text(o.GetValueOrDefault("transactionId")) ?? "",
                    skuName = JsonValues.Text(o.GetValueOrDefault("skuName")) ?? "",
                    verified = JsonValues.ToBool(o.GetValueOrDefault("verified")),
                    processedOn = JsonValues.ToLong(o.GetValueOrDefault("processedOn")),
                });
            }

        foreach (var (k, v) in Obj(data, "flags")) Flags[k] = Number(v, "flags", k);
        foreach (var (k, v) in Obj(data, "playerHistory")) PlayerHistory[k] = Number(v, "playerHistory", k);

        // A single friend marked IS_NEW raises the flag. The loop doesn't lower it, so a flag
        // already set survives the load.
        foreach (var (k, v) in Obj(data, "friends"))
        {
            Friends[k] = v;
            if (v is Dictionary<string, object?> f && JsonValues.ToBool(f.GetValueOrDefault("IS_NEW"))) HasNewFriends = true;
        }
        foreach (var (k, v) in Obj(data, "socialData"))
            if (v is Dictionary<string, object?> profile) KeepFriendProfile(SocialData.FromProfile(k, profile));

        foreach (var (k, v) in Obj(data, "tickers"))
        {
            Tickers[k] = Number(v, "tickers", k);
            GameLog.debug("Ticker " + k + ": " + JsonValues.Num(Tickers[k]), Section);
        }

        // Quests already present are kept, here and for the active ones below, so a second load
        // can't overwrite progress made on the device.
        foreach (var (k, v) in Obj(data, "potentialQuests"))
            if (!PotentialQuests.ContainsKey(k)) PotentialQuests[k] = v;
        foreach (var (k, v) in Obj(data, "activeQuests"))
            if (!ActiveQuests.ContainsKey(k)) CreateActiveQuestsFromPersistance(k, v as Dictionary<string, object?>);

        // An absent or unreadable number leaves the current value, as it does for the install and
        // social times. The mission lock below is instead cleared when absent.
        LastLoginDate = OptNumber(data, "loginDate") ?? LastLoginDate;
        InstallDate = OptNumber(data, "installDate") ?? InstallDate;
        if (data.GetValueOrDefault("FRIENDCODE") is string code) FriendCode = code;
        LastSocialPointsCollectTime = OptNumber(data, "lastSocialPointsCollectTime") ?? LastSocialPointsCollectTime;
        MissionLockedTo = data.GetValueOrDefault("missionLockedTo") as string ?? "";
        MissionLockedTime = OptNumber(data, "missionLockedTime");
        if (data.ContainsKey("claimedMemberRewardTierKey")) ClaimedMemberRewardTierKey = JsonValues.ToInt(data["claimedMemberRewardTierKey"]);

        // These sections belong to other features. The first four are passed on only when present,
        // so an absent one leaves its feature as it is.
        HandOff(data, "dailyBonusTimer", resetWhenAbsent: false);
        HandOff(data, "watchToEarnTimer", resetWhenAbsent: false);
        HandOff(data, "watchToEarnPeriodCount", resetWhenAbsent: false);
        HandOff(data, "watchToEarnOffer", resetWhenAbsent: false);
        // The two claim counts are passed on as null when absent, so their handlers are told to
        // reset.
        HandOff(data, "numOfDailyBonusesClaimed", resetWhenAbsent: true);
        HandOff(data, "numOfDailyBonusMilestonesClaimed", resetWhenAbsent: true);

        // Town, experiments and running maps are taken only for the signed-in user; any other load
        // leaves them alone.
        if (currUser)
        {
            if (data.GetValueOrDefault("town") is List<object?> town)
            {
                // The list is both kept here and passed to the handler registered for "town".
                Town = town;
                HandOff(data, "town", resetWhenAbsent: false);
            }
            ModelServices.Of(Host).Experiments?.loadExperimentData(data.GetSubtree("experimentData"));
            if (data.GetSubtree("mapState") is { } mapState && !GameConstants.IGNORE_PLAYER_MAP_STATE)
            {
                CurrentMap = Model.Get<IMapRuns>().LoadMap(mapState);
                // Set whenever a saved map state is taken up, whatever LoadMap returned.
                ModelServices.Of(Host).Alpha.hasSeenMapTween = true;
            }
            // Entries that aren't objects, or for which LoadMap returns null, are left out.
            foreach (var (k, v) in Obj(data, "mapsInProgress"))
                if (v is Dictionary<string, object?> m && Model.Get<IMapRuns>().LoadMap(m) is { } run) MapsInProgress[k] = run;
            if (data.GetSubtree("hordeState") is { } horde) CurrentHorde = Model.Get<IMapRuns>().LoadHorde(horde);
        }

        if (data.GetValueOrDefault("researchers") is Dictionary<string, object?> researchers) initializeResearchers(researchers);
        if (data.GetValueOrDefault("events") is Dictionary<string, object?> events) initEvents(events);
        // Passed on only when it is an object, so the handler isn't called for an absent or
        // misshapen inbox.
        if (data.GetSubtree("inbox") != null) HandOff(data, "inbox", resetWhenAbsent: false);
        if (data.GetValueOrDefault("SCREENNAME") is string screenName) ModelServices.Of(Host).Authentication.ScreenName = screenName;
        ShownName = data.GetValueOrDefault("shownName") as string;
        if (data.GetValueOrDefault("hasSeenMorvane") is { } seen) HasSeenMorvane = JsonValues.ToBool(seen);
        if (data.GetValueOrDefault("limitedTimeOffers") is List<object?>) HandOff(data, "limitedTimeOffers", resetWhenAbsent: false);
        if (data.GetValueOrDefault("brokenSkins") is List<object?> skins)
            BrokenSkins = skins.Select(s => s as string).ToList();

        // Must follow the wallet, inventories and tickers. Reading a resource stores its initial
        // value if it has none, which should happen only for amounts the server didn't send.
        QueryInitialValues();
        // Receives this player, so it is created after the fields above have been filled.
        Harvest = Model.Get<IMapRuns>().CreateHarvest(this);
        InitRandomCounters();
    }

    /// <summary>
    /// An absent section becomes an empty sequence, so the loops in the load need no null checks.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, object?>> Obj(Dictionary<string, object?> data, string key) =>
        data.GetSubtree(key) ?? (IEnumerable<KeyValuePair<string, object?>>)Array.Empty<KeyValuePair<string, object?>>();

    /// <summary>
    /// A value that can't be read is logged and stored as 0, so the load goes on. The table and key
    /// are needed only for the message.
    /// </summary>
    private static double Number(object? v, string table, string key)
    {
        if (JsonValues.TryDouble(v, out var d)) return d;
        GameLog.error("Not a number in " + table + ": " + key, Section);
        return 0;
    }

    /// <summary>
    /// Unlike Number, it stays silent and returns null, leaving the caller to keep an old value or
    /// clear it.
    /// </summary>
    private static double? OptNumber(Dictionary<string, object?> data, string key) =>
        data.TryGetValue(key, out var v) && JsonValues.TryDouble(v, out var d) ? d : null;

    /// <summary>
    /// A section without a registered handler is skipped. Presence is judged by the key, so a
    /// section sent as null is still passed on, even without the reset flag.
    /// </summary>
    private static void HandOff(Dictionary<string, object?> data, string key, bool resetWhenAbsent)
    {
        bool present = data.TryGetValue(key, out var v);
        if (!present && !resetWhenAbsent) return;
        if (!PlayerServices.SectionHandlers.TryGetValue(key, out var handler)) return;
        // An exception in one handler is logged here and doesn't stop the remaining sections from
        // loading.
        try { handler(present ? v : null); }
        catch (Exception ex) { GameLog.error("Handing " + key + " on failed: " + ex.Message, Section); }
    }

    /// <summary>
    /// The results are discarded on purpose. GetResourceValue is called for its side effect: a
    /// wallet or inventory resource without an entry gets its initial value stored.
    /// </summary>
    private void QueryInitialValues()
    {
        GetResourceValue("e_consumable_energypack");
        GetResourceValue(ResourceComponent.RESOURCE_PVP_ENERGY_PACK);
    }

    public void initializeResearchers(Dictionary<string, object?> researchers)
    {
        foreach (var (k, v) in researchers)
        {
            // Ids must fit a short, so "12" is accepted while "40000" is logged and skipped like
            // text. The invariant culture keeps parsing the same on every device.
            if (!short.TryParse(k, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id))
            {
                GameLog.error("Researcher id is not a number: " + k, Section);
                continue;
            }
            Researchers[id] = v as Dictionary<string, object?>;
        }
    }

    private void initEvents(Dictionary<string, object?> events)
    {
        foreach (var (id, v) in events)
        {
            var template = Templates?.getEntityTemplateByName(id, true);
            // Events the content doesn't know are ignored without a log entry and don't appear in
            // m_events.
            if (template == null) continue;
            var record = v as Dictionary<string, object?>;
            // Keys within one reply are unique, so this happens when events are loaded again. The
            // first record stays.
            if (m_events.ContainsKey(id))
            {
                GameLog.error("Could not add duplicate event: " + id, Section);
                continue;
            }
            m_events[id] = record;
            // The cast binds before the comparison, so a missing or non-string status also counts
            // as not active. The record has already been kept in m_events.
            if (record == null || record.GetValueOrDefault("status") as string != "active") continue;
            bool mini = JsonValues.ToBool(record.GetValueOrDefault("miniEvent"));
            CurrentEvents[id] = new EventRecord(id, record);
            var component = PlayerServices.EventTemplateOf(template);
            // There is one slot of each kind, so if several events of a kind are active the last
            // one in the reply holds it.
            if (mini) SecondaryEvent = component;
            else PrimaryEvent = component;
        }
    }

    /// <summary>
    /// A fresh "GameState" object with a "Player" under it, loaded from the reply's "player" object and stored in
    /// <see cref="ModelServices.Player"/>. The roster and guild are the init reply handler's to attach afterwards.
    /// </summary>
    public static Player CreateFromInitReply(Dictionary<string, object?>? playerSection, EngineHost? host = null)
    {
        // Without a host the object is created by the constructor that takes only a name, and the
        // services are then looked up from whatever host it reports.
        var root = host != null ? new GameObject(host, "GameState") : new GameObject("GameState");
        var player = root.AddChild("Player").AddComponent<Player>();
        // Published before loading, so handlers and services called during the load already find
        // this player in ModelServices.
        ModelServices.Of(root.Host).Player = player;
        GameServices.Register<IPlayerFacts>(new PlayerContentFacts(ModelServices.Of(root.Host)));
        player.loadFromServerData(playerSection, true);
        return player;
    }

    /// <summary>
    /// Delivery starts as soon as the component wakes, possibly before Guild is attached;
    /// ApplyGuildUpdates ignores updates until then.
    /// </summary>
    protected override void Awake() =>
        m_guildUpdates = Model.State<GameEvents>().Subscribe<GuildUpdatesArrived>(ApplyGuildUpdates);

    protected override void OnDestroy()
    {
        m_guildUpdates?.Dispose();
        // Cleared after disposal, so a second call does nothing.
        m_guildUpdates = null;
    }

    // Only the signed-in player's own guild, as the init reply built it, takes the updates a batch carries.
    private void ApplyGuildUpdates(GuildUpdatesArrived arrived)
    {
        if (!ReferenceEquals(ModelServices.Of(Host).Player, this) || Guild == null) return;
        // A failure is logged here and doesn't travel back to whoever raised the event.
        try { Guild.ApplyServerUpdates(arrived.Updates); }
        catch (Exception ex) { GameLog.error("Guild updates failed: " + ex, Section); }
    }

    public void OnLogin() => UpdateGuildPresence();

    /// <summary>
    /// Does nothing without a guild. Otherwise the update is only queued, and PlayerTransactions
    /// takes it from there.
    /// </summary>
    public void UpdateGuildPresence()
    {
        if (Guild == null) return;
        PlayerTransactions.Queue(new UpdateGuildPresenceTransaction());
    }

    /// <summary>The analytics user attributes of the signed-in player. No e-mail or social ids leave the device.</summary>
    public void LogState()
    {
        var a = new List<KeyValuePair<string, string>>();
        void Add(string k, string v) => a.Add(new KeyValuePair<string, string>(k, v));
        // Without a primary commander the three attributes below are left out, not sent empty.
        var commander = Model.Get<IDeck>().PrimaryCommander;
        if (commander != null)
        {
            Add("commander_entity", commander.GetEntityTemplateId() ?? "");
            // Formatted with the invariant culture, as the counts below are, so the text doesn't
            // vary with the device's language.
            string level = Model.Get<IHeroCardRules>().GetLevel(commander).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Add("commander_level", level);
            Add("level", level);
        }
        Add("screen_name", ModelServices.Of(Host).Authentication.PlatformUserId);
        // Pairs each attribute name with its resource id. The amounts are read through
        // GetResourceValue, so pending regeneration is credited before it is reported.
        foreach (var (k, id) in new[]
                 {
                     ("coins", "e_resource_coin"), ("coin_capacity", "e_resource_coin_capacity"), ("coin_production_rate", "e_resource_coin_production_rate"),
                     ("embers", "e_resource_ember"), ("ember_capacity", "e_resource_ember_capacity"), ("ember_production_rate", "e_resource_ember_production_rate"),
                     ("energy", "e_resource_energy"), ("energy_capacity", "e_resource_energy_capacity"), ("energy_regen", "e_resource_energy_regen"),
                 })
        {
            // Content without one of these resources reports nothing for it rather than a fatal lookup per update.
            if (Templates?.getEntityTemplateByName(id, true) != null) Add(k, JsonValues.Num(GetResourceValue(id)));
        }
        Add("num_cards", Model.Get<IDeck>().NumCards.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add("premium_currency", JsonValues.Num(GetResourceValue(ResourceComponent.RESOURCE_GEMS)));
        Add("honor", JsonValues.Num(GetResourceValue(ResourceComponent.RESOURCE_HONOR)));
        Add("researchers_unlocked", UnlockedResearcherCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The country is left out when the init reply brought none.
        if (PlayerCountry != null)
        {
            Add("country", PlayerCountry);
            GameLog.info("Player country: " + PlayerCountry, Section);
        }
        // The attributes go out together in one update, after all of them have been collected.
        Model.Get<IAnalytics>().UserUpdate(a);
    }
}
