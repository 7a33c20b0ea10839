/*
 * Runs timed events as a request-and-reply cycle. init gathers the event templates and queues a
 * request, and ProcessActiveEvents turns the reply into ActiveEvents and ActiveEventData, settles
 * the player's records against them, then requests leaderboards for the events that qualified.
 * Leaderboard replies are stored through SetLeaderboardFromServer, and the bounty methods move the
 * primary event to its next mission. Because state changes only when a reply lands, readers must
 * cope with empty or null collections before then. Server records give times in seconds, while the
 * times compared and handed out here are in milliseconds.
 */
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.Events;

/// <summary>
/// The one service that knows which timed events run now: it asks the server, keeps each listed event's
/// schedule, brings the player's event records in line with it (join, rejoin, over, clean-up), restarts the
/// countdowns and keeps the event leaderboards.
/// </summary>
public sealed class EventsManager : IEventsManager
{
    private readonly GameContext m_game;

    public EventsManager(GameContext game) => m_game = game;

    public const string Section = "Events";
    public const string BASE_EVENT = "e_events_base";
    public const string WORLD_EVENTS_TAG = "worldEvents";

    /// <summary>
    /// Whoever last asked for a refresh through the overload that takes a popup. LeaderboardCleaned
    /// accepts either a GameObject or a Behaviour here, hence the loose type.
    /// </summary>
    public object? gmtp;
    public List<GameObject>? AllEvents;
    /// <summary>
    /// Ids sent with each request for active events; BASE_EVENT is left out, although its template
    /// may still be in AllEvents.
    /// </summary>
    public List<string>? EventEntityIds;
    /// <summary>
    /// Templates the last processed reply listed and whose requirements the player passes. An event
    /// past its end stays in here for as long as the server lists it.
    /// </summary>
    public List<GameObject>? ActiveEvents;
    /// <summary>
    /// Raw server records by event id, null until a reply lists something. It also holds events
    /// whose requirements failed, so times can be known for an event that is absent from
    /// ActiveEvents.
    /// </summary>
    public Dictionary<string, Dictionary<string, object?>>? ActiveEventData;
    public Dictionary<string, Dictionary<string, object?>> LeaderboardEntries = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, SocialData>> LeaderboardBlobs = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, Dictionary<string, object?>>> GuildLeaderboardBlobs = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, int>> LeaderboardStandings = new(StringComparer.Ordinal);
    /// <summary>
    /// Names in the order their rows arrived, top rows first and neighbouring rows after them;
    /// nothing here sorts them by standing.
    /// </summary>
    public Dictionary<string, List<string>> OrderedLeaderboard = new(StringComparer.Ordinal);
    /// <summary>
    /// Rank from whichever first-board reply came last, whatever its event; MyRanks1 keeps the rank
    /// per event.
    /// </summary>
    public int MyRank1;
    public int LeaderboardCount1;
    /// <summary>
    /// Turns true on the first reply, even one that lists nothing, and goes back to false only when
    /// init runs again.
    /// </summary>
    public bool HasLoadedEvents { get; private set; }
    public Dictionary<string, object?> Leaderboard2Entries = new(StringComparer.Ordinal);
    public Dictionary<string, SocialData> Leaderboard2Blobs = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, SocialData>> Leaderboard2BlobsByEvent = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, object?>> GuildLeaderboardBlobs2 = new(StringComparer.Ordinal);
    public Dictionary<string, int> Leaderboard2Standings = new(StringComparer.Ordinal);
    public List<string> OrderedLeaderboard2 = new();
    // The second boards per event as well: the last reply alone would show one event's ranks on another's page.
    public Dictionary<string, Dictionary<string, object?>> Leaderboard2EntriesByEvent = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, int>> Leaderboard2StandingsByEvent = new(StringComparer.Ordinal);
    public Dictionary<string, List<string>> OrderedLeaderboard2ByEvent = new(StringComparer.Ordinal);
    public int MyRank2;
    public int LeaderboardCount2;
    // Ranks and totals by event key as well, so a screen of one event never shows another event's rank.
    public Dictionary<string, int> MyRanks1 = new(StringComparer.Ordinal);
    public Dictionary<string, int> LeaderboardCounts1 = new(StringComparer.Ordinal);
    public Dictionary<string, int> MyRanks2 = new(StringComparer.Ordinal);
    public Dictionary<string, int> LeaderboardCounts2 = new(StringComparer.Ordinal);

    /// <summary>
    /// Raised on each reply, before the lists are rebuilt from it, so a listener that reads
    /// ActiveEvents at that moment gets the previous content.
    /// </summary>
    public event Action? OnEventsLoaded;

    // Set while a reply that listed no event waits for a second one to confirm it.
    private bool m_confirmingEmptyReply;

    private EntityTemplateManager? Templates => m_game.EntityTemplates;

    /// <summary>The host's manager, or null while the events are on their default.</summary>
    public static EventsManager? Of(GameContext game) => game.Get<IEventsManager>() as EventsManager;

    public void init()
    {
        HasLoadedEvents = false;
        ActiveEvents = new List<GameObject>();
        EventEntityIds = new List<string>();
        AllEvents = Templates?.Index?.GetEntitiesByTag(WORLD_EVENTS_TAG) ?? new List<GameObject>();
        foreach (var t in AllEvents)
        {
            // The component's id wins over the object's own, and a template that yields neither is
            // left out of the request.
            string? id = t.GetComponent<EventsComponent>()?.GetEntityTemplateId() ?? t.GetEntityTemplateId();
            if (id != null && id != BASE_EVENT) EventEntityIds.Add(id);
        }
        GetActiveEvents();
    }

    public void GetActiveEvents()
    {
        var t = new GetActiveEventsTransactions(m_game, EventEntityIds ?? new List<string>());
        // The callback captures the transaction itself, since the reply's records, server time and
        // extra data are read from it.
        t.SuccessCallback = _ => ProcessActiveEvents(t);
        PlayerTransactions.Queue(t);
    }

    /// <summary>The guild management popup's refresh: remembered so the popup can be told when boards are clean.</summary>
    public void GetActiveEvents(object guildManagementTabPopup)
    {
        gmtp = guildManagementTabPopup;
        GetActiveEvents();
    }

    private GameObject? EventTemplate(string? id) =>
        string.IsNullOrEmpty(id) ? null : Templates?.getEntityTemplateByName(id, true);

    private EventsComponent? EventOf(string? id) => EventTemplate(id)?.GetComponent<EventsComponent>();

    public void ProcessActiveEvents(GetActiveEventsTransactions transaction)
    {
        HasLoadedEvents = true;
        try { OnEventsLoaded?.Invoke(); }
        catch (Exception ex) { GameLog.error("[Events] A listener of the loaded events failed: " + ex.Message, Section); }

        var player = m_game.Player;
        if (player != null) m_game.TimerManager?.InitializeEventTimers(player.m_events);

        // Starts as a copy of the ids the player has records for. Handling a listed event strikes
        // its id off, and whatever remains is cleaned up at the end. The copy matters because
        // joins and clean-ups may change m_events meanwhile.
        var leftovers = player?.m_events.Keys.ToList() ?? new List<string>();
        // With two records and an empty reply, the first pass sets the flag, asks again and
        // returns; a second empty reply finds the flag set, falls through and cleans up both. A
        // reply that lists something clears the flag, so the next empty one needs confirming
        // again.
        if (transaction.ActiveEventData.Count == 0 && leftovers.Count > 0 && !m_confirmingEmptyReply)
        {
            // One empty answer may be a hiccup of the server; the player's records go only when a second one agrees.
            m_confirmingEmptyReply = true;
            GameLog.warn("[Events] The server listed no event while the player has " + leftovers.Count + " event records; asking again before cleaning any up", Section);
            GetActiveEvents();
            return;
        }
        m_confirmingEmptyReply = false;

        // Each reply replaces the list: a second refresh must not list an event twice.
        ActiveEvents = new List<GameObject>();
        if (transaction.ActiveEventData.Count > 0)
        {
            double serverTime = transaction.ServerTime;
            ActiveEventData = new Dictionary<string, Dictionary<string, object?>>(StringComparer.Ordinal);
            foreach (var json in transaction.ActiveEventData)
            {
                // Each event is handled in its own try, so one malformed record costs only that
                // event and not the rest of the list.
                try { ProcessListedEvent(player, json, serverTime, leftovers, transaction); }
                catch (Exception ex)
                {
                    GameLog.error("[Events] Couldn't process an active event: " + ex.Message + " - " + ex.StackTrace, Section);
                    // The server still lists this event, so a failure to process it must not read
                    // as its absence. Striking the name off keeps the player's record from being
                    // cleaned up below; the JSON is parsed again because the failure may have come
                    // at any step.
                    if (Json.TryParse(json, out var parsed, out _) && parsed is Dictionary<string, object?> obj &&
                        obj.GetValueOrDefault("name") is string name && name.Length > 0)
                        leftovers.Remove(name);
                }
            }
        }

        if (player != null)
            foreach (var id in leftovers)
            {
                try
                {
                    // The server record is not at hand for these events, so the player's own
                    // record tells whether it was a mini event. Mini events are closed without a
                    // popup.
                    bool mini = JsonValues.ToBool(player.m_events.GetValueOrDefault(id)?.GetValueOrDefault("miniEvent"));
                    CleanupEventPlayer(id, !mini);
                }
                catch (Exception ex) { GameLog.error("[Events] Couldn't clean up event " + id + ": " + ex.Message + " - " + ex.StackTrace, Section); }
            }

        // Comes last because a PvP board's name is built from the start time in ActiveEventData,
        // which has to be filled by then.
        foreach (var template in ActiveEvents)
        {
            try { RequestLeaderboards(template); }
            catch (Exception ex) { GameLog.error("[Events] Couldn't request an event ranking: " + ex.Message + " - " + ex.StackTrace, Section); }
        }
    }

    /// <summary>
    /// Settles one listed event against the player's record of it: an ended run is marked over, an
    /// older run is closed and replaced, a current run gets its countdown restarted, and a missing
    /// record means a fresh join. Returning early leaves the id in leftovers, so the caller cleans
    /// up any record the player has of it.
    /// </summary>
    private void ProcessListedEvent(Player.Player? player, string json, double serverTime, List<string> leftovers, GetActiveEventsTransactions transaction)
    {
        var record = Json.ParseObject(json) ?? throw new InvalidDataException("an active event is not a JSON object: " + json);
        string id = record.GetValueOrDefault("name") as string ?? throw new InvalidDataException("an active event has no name: " + json);
        var template = EventTemplate(id);
        if (template == null)
        {
            GameLog.warn("Could not find event by id " + id, Section);
            return;
        }
        ActiveEventData![id] = record;
        var ev = template.GetComponent<EventsComponent>() ?? throw new InvalidDataException(id + " has no events component");
        // The record stored above stays, so the event's times can still be looked up, but the
        // event is not listed as active and a player's record of it is cleaned up in this same
        // pass.
        if (!ev.PassesRequirements()) return;
        ActiveEvents!.Add(template);
        if (player == null) return;

        bool mini = JsonValues.ToBool(record.GetValueOrDefault("miniEvent"));
        // Seconds become milliseconds to match serverTime and time_started: a startTime of 6000
        // gives 6,000,000.
        double startMs = JsonValues.ToDouble(record.GetValueOrDefault("startTime")) * 1000;
        double endMs = JsonValues.ToDouble(record.GetValueOrDefault("endTime")) * 1000;
        bool over = false;
        var mine = player.m_events.GetValueOrDefault(id);
        bool hasRecord = mine is { Count: > 0 };
        // Both conditions are needed: an event without resultsTime is treated as running even past
        // its end, and one whose end equals the server time is not over yet.
        if (record.ContainsKey("resultsTime") && endMs < serverTime)
        {
            over = true;
            // Writes into the player's own record, which is kept with this status until the server
            // stops listing the event.
            if (hasRecord) mine!["status"] = "over";
            // A player still on a mission or horde of the ended event is taken off it.
            if (player.CurrentMap?.MissionName is { } mission && ev.IsEventMission(mission)) player.CurrentMap = null;
            if (ev.EventType == EventsComponent.HORDE_EVENT && player.CurrentHorde != null) player.CurrentHorde = null;
        }
        var extra = transaction.ExtraDataByEvent.GetValueOrDefault(id);
        if (leftovers.Contains(id) && hasRecord)
        {
            double started = JsonValues.ToDouble(mine!.GetValueOrDefault("time_started"));
            // A record that began before the listed start belongs to an earlier run. With
            // time_started 5,000,000 and a start of 6,000,000 the old run is closed and a new one
            // joined; with 6,500,000 it is the current run and only its countdown is restarted.
            if (!over && started < startMs)
            {
                // A run that followed the last one without a gap still closes the last one with its end popup, for a
                // player who took part in it.
                CleanupEventPlayer(id, !mini && TookPart(player, ev, mine));
                StartEvent(id, mini, extra);
                StartLedger(player, ev);
            }
            else if (!over && started <= endMs)
                m_game.TimerManager?.TimerForEvent(id)?.StartTimer(endMs);
            leftovers.Remove(id);
        }
        else if (!over)
        {
            // Joined afresh (the first run, or one after a gap): the server started its currency at nothing too.
            StartEvent(id, mini, extra);
            StartLedger(player, ev);
            // Matters when the player has an empty record under this id: it counts as no record,
            // yet its id is in leftovers and would otherwise undo the join just made.
            leftovers.Remove(id);
        }
    }

    private static readonly string[] PlayedMarks = ["streakLevel", "totalCurrencyEarned", "bestRoundStreak", "numAttempts"];

    /// <summary>Whether the player played the run a record is of: some of its currency held, or a mark of play in it.</summary>
    public static bool TookPart(Player.Player player, EventsComponent ev, Dictionary<string, object?>? record)
    {
        if (!string.IsNullOrEmpty(ev.EventCurrencyId) && player.GetResourceValue(ev.EventCurrencyId) > 0) return true;
        var extra = record?.GetValueOrDefault("extraData") as Dictionary<string, object?>;
        // One mark above zero is enough: with no currency left, numAttempts of 2 counts as having
        // played, while marks that are all zero or absent do not.
        return extra != null && PlayedMarks.Any(k => JsonValues.ToDouble(extra.GetValueOrDefault(k)) > 0);
    }

    // A new run's currency starts at nothing, as the server starts it; a guild's currency is the guild's.
    private static void StartLedger(Player.Player player, EventsComponent ev)
    {
        if (ev.EventType == EventsComponent.GUILD_EVENT || string.IsNullOrEmpty(ev.EventCurrencyId)) return;
        if (player.GetResourceValue(ev.EventCurrencyId) != 0) player._setResourceRaw(ev.EventCurrencyId, 0);
    }

    /// <summary>
    /// Asks the server again for an event's boards, or only board <paramref name="board"/>; <paramref name="landed"/>
    /// runs as each reply is stored.
    /// </summary>
    public void RefreshLeaderboards(GameObject template, Action? landed, int? board = null) => RequestLeaderboards(template, landed, board);

    private void RequestLeaderboards(GameObject template, Action? landed = null, int? board = null)
    {
        var ev = template.GetComponent<EventsComponent>();
        if (ev == null) return;
        bool guild = ev.EventType == EventsComponent.GUILD_EVENT;
        string suffix = "";
        if (ev.EventType == EventsComponent.PVP_EVENT)
            suffix = "_" + ((long)(CurrentEventTimes(ev.GetEntityTemplateId() ?? "")["Start"] / 1000)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string key = ev.LocPrefix ?? ev.GetEntityTemplateId() ?? "";
        bool dirty = m_game.Player?.Guild is { LeaderboardDirty: true };
        // The pattern groups as (null or 1) before the && applies, so a null board asks for both
        // boards and a number for just that one, provided the event names it.
        if (board is null or 1 && !string.IsNullOrEmpty(ev.Leaderboard1)) QueueBoard(new GetEventLeaderboardsTransaction(ev.Leaderboard1 + suffix, 1, key, guild), dirty, landed);
        if (board is null or 2 && !string.IsNullOrEmpty(ev.Leaderboard2)) QueueBoard(new GetEventLeaderboardsTransaction(ev.Leaderboard2 + suffix, 2, key, guild), dirty, landed);
    }

    // A board asked for while the guild was dirty cleans it whether it arrives or fails.
    private void QueueBoard(GetEventLeaderboardsTransaction board, bool guildDirty, Action? landed = null)
    {
        if (guildDirty)
        {
            board.SuccessCallback = _ => LeaderboardCleaned();
            board.FailureCallback = _ => LeaderboardCleaned();
        }
        if (landed != null)
        {
            // The earlier callback is held in a local because the new one replaces it; reading the
            // property inside the lambda would make it call itself. Cleaning runs first, then
            // landed, which is not run when the request fails.
            var before = board.SuccessCallback;
            board.SuccessCallback = t =>
            {
                before?.Invoke(t);
                landed();
            };
        }
        PlayerTransactions.Queue(board);
    }

    /// <summary>The guild's boards are fresh again: its flag clears and the guild popup that asked redraws its tabs.</summary>
    public void LeaderboardCleaned()
    {
        // The flag clears before the popup redraws. With two boards queued this runs once for
        // each, and the popup may have closed by then, hence the IsAlive checks.
        if (m_game.Player?.Guild is { } g) g.LeaderboardDirty = false;
        if (gmtp is GameObject popup && popup.IsAlive) Messages.Send(popup, "RenderTabsIfAble");
        else if (gmtp is Behaviour b && b.IsAlive) Messages.Send(b.gameObject, "RenderTabsIfAble");
    }

    /// <summary>
    /// Joins the player to the event and puts a fresh active entry over any earlier one with that
    /// id. A mini event takes the secondary slot and any other the primary, replacing what was
    /// there.
    /// </summary>
    public void StartEvent(string id, bool mini, Dictionary<string, object?>? extraData)
    {
        var player = m_game.Player;
        if (player == null) return;
        player.JoinEvent(id);
        player.CurrentEvents[id] = new Player.Events(id, null)
        {
            ExtraData = extraData,
            Status = Player.Events.STATUS_ACTIVE,
            TimeStarted = player.PlayerNowTime,
        };
        var ev = EventOf(id);
        if (mini) player.SecondaryEvent = ev;
        else player.PrimaryEvent = ev;
    }

    public void CleanupEventPlayer(string id, bool showPopup) => m_game.Player?.CleanupEvent(id, showPopup);

    public IReadOnlyDictionary<string, double>? GetCurrentEventTimes(string eventId) => CurrentEventTimes(eventId);

    /// <summary>"Start", "End" and "ResultsTime" in ms; all 0 for an event that is not listed.</summary>
    public Dictionary<string, double> CurrentEventTimes(string eventId)
    {
        var times = new Dictionary<string, double>(StringComparer.Ordinal) { ["Start"] = 0, ["End"] = 0, ["ResultsTime"] = 0 };
        if (ActiveEventData?.GetValueOrDefault(eventId) is { } record)
        {
            times["Start"] = JsonValues.ToLong(record.GetValueOrDefault("startTime")) * 1000.0;
            times["End"] = JsonValues.ToLong(record.GetValueOrDefault("endTime")) * 1000.0;
            /// <summary>
            /// A listed event without resultsTime gives 0 here too, so a zero does not show that
            /// the event is unlisted.
            /// </summary>
            times["ResultsTime"] = record.ContainsKey("resultsTime") ? JsonValues.ToLong(record["resultsTime"]) * 1000.0 : 0;
        }
        return times;
    }

    /// <summary>The event's "End" of <see cref="CurrentEventTimes"/> without its dictionary, for countdowns asking every second.</summary>
    public double EventEndMilliseconds(string eventId) =>
        ActiveEventData?.GetValueOrDefault(eventId) is { } record ? JsonValues.ToLong(record.GetValueOrDefault("endTime")) * 1000.0 : 0;

    public bool IsEventActive(string eventId)
    {
        var template = EventTemplate(eventId);
        if (template == null)
        {
            GameLog.warn("Could not find entity for event id: " + eventId, Section);
            return false;
        }
        // Being active means being listed with requirements passed, so an event waiting on its
        // results still counts.
        return ActiveEvents?.Contains(template) ?? false;
    }

    public string? GetEventIcon(string eventId) => EventOf(eventId)?.Icon;

    /// <summary>Tells the player the event has ended, on its end popup where a screen can show one.</summary>
    public void OpenEventEndPopup(string eventId)
    {
        GameLog.info("[Events] " + eventId + " has ended", Section);
        var navigation = m_game.Get<INavigation>();
        if (navigation.IsRouted(Screens.EventsEndPopup.NAME)) navigation.Open(Screens.EventsEndPopup.NAME, eventId);
    }

    /// <summary>
    /// Builds one board from a reply and replaces the stored one whole. Rows are name, score and
    /// standing, and shorter rows are skipped. Server rows A, B and neighbour rows B, C give the
    /// order A, B, C, with B keeping its first row.
    /// </summary>
    public void SetLeaderboardFromServer(List<object?>? serverData, List<object?>? neighborData, Dictionary<string, object?>? socialBlobs,
        Dictionary<string, object?>? guildBlobs, int boardNumber, int myRank, int totalCount, string eventID)
    {
        var entries = new Dictionary<string, object?>(StringComparer.Ordinal);
        var profiles = new Dictionary<string, SocialData>(StringComparer.Ordinal);
        var guilds = new Dictionary<string, Dictionary<string, object?>>(StringComparer.Ordinal);
        var standings = new Dictionary<string, int>(StringComparer.Ordinal);
        var ordered = new List<string>();

        foreach (var row in serverData ?? new List<object?>())
        {
            if (row is not List<object?> { Count: >= 3 } r) continue;
            string name = JsonValues.Text(r[0]) ?? "";
            // A name listed twice keeps its first row; the rest of the board still counts.
            if (entries.ContainsKey(name))
            {
                GameLog.warn("[Events] Leaderboard " + eventID + " lists " + name + " twice; the later row is skipped", Section);
                continue;
            }
            entries[name] = JsonValues.Text(r[1]) ?? "0";
            standings[name] = r[2] == null ? 999 : JsonValues.ToInt(r[2]);
            ordered.Add(name);
            GameLog.debug("Userid: " + name, Section);
        }
        foreach (var row in neighborData ?? new List<object?>())
        {
            if (row is not List<object?> { Count: >= 3 } r) continue;
            string name = JsonValues.Text(r[0]) ?? "";
            if (entries.ContainsKey(name))
            {
                GameLog.debug("Overlap top 50 and neighborhood: " + name, Section);
                continue;
            }
            entries[name] = JsonValues.Text(r[1]) ?? "0";
            // A missing standing becomes 0 here but 999 among the top rows.
            standings[name] = r[2] == null ? 0 : JsonValues.ToInt(r[2]);
            ordered.Add(name);
            GameLog.debug("Screenname: " + name, Section);
        }
        if (socialBlobs != null)
            foreach (var (key, value) in socialBlobs)
            {
                if (string.IsNullOrEmpty(key) || value is not Dictionary<string, object?> profile) continue;
                // Profiles are indexed by screen name rather than by the key they arrive under,
                // which is passed on to FromProfile. Entries without a screen name, or repeating
                // one, are dropped.
                string? screenName = JsonValues.Text(profile.GetValueOrDefault("screenName") ?? profile.GetValueOrDefault("SCREENNAME"));
                if (string.IsNullOrEmpty(screenName) || profiles.ContainsKey(screenName))
                {
                    GameLog.debug("Trying to double add " + key, Section);
                    continue;
                }
                profiles[screenName] = SocialData.FromProfile(key, profile);
            }
        if (guildBlobs != null)
            foreach (var (key, value) in guildBlobs)
                if (value is Dictionary<string, object?> g) guilds[key] = g;

        if (boardNumber == 1)
        {
            LeaderboardEntries[eventID] = entries;
            LeaderboardBlobs[eventID] = profiles;
            GuildLeaderboardBlobs[eventID] = guilds;
            LeaderboardStandings[eventID] = standings;
            OrderedLeaderboard[eventID] = ordered;
            MyRank1 = myRank;
            LeaderboardCount1 = totalCount;
            MyRanks1[eventID] = myRank;
            LeaderboardCounts1[eventID] = totalCount;
        }
        else if (boardNumber == 2)
        {
            // The latest-reply fields and the per-event dictionaries below receive the same
            // objects, so editing a board through one shows in the other.
            Leaderboard2Entries = entries;
            Leaderboard2Blobs = profiles;
            GuildLeaderboardBlobs2 = guilds;
            Leaderboard2Standings = standings;
            OrderedLeaderboard2 = ordered;
            MyRank2 = myRank;
            LeaderboardCount2 = totalCount;
            MyRanks2[eventID] = myRank;
            LeaderboardCounts2[eventID] = totalCount;
            Leaderboard2EntriesByEvent[eventID] = entries;
            Leaderboard2BlobsByEvent[eventID] = profiles;
            Leaderboard2StandingsByEvent[eventID] = standings;
            OrderedLeaderboard2ByEvent[eventID] = ordered;
        }
    }

    public void LoadNextBountyMission(object? bountyEndSequence, Dictionary<string, object?>? extraData)
    {
        var primary = m_game.Player?.PrimaryEvent as EventsComponent;
        string? id = primary?.GetEntityTemplateId();
        if (id == null)
        {
            GameLog.error("[Events] No primary event to move to its next bounty mission", Section);
            return;
        }
        // The end sequence travels on the transaction so that UpdateNextBountyMission can notify
        // it once the reply lands.
        var t = new NextBountyMissionTransaction(id, extraData) { bes = bountyEndSequence };
        t.SuccessCallback = _ => UpdateNextBountyMission(t);
        PlayerTransactions.Queue(t);
    }

    public void UpdateNextBountyMission(NextBountyMissionTransaction t)
    {
        var player = m_game.Player;
        // The primary event is looked up anew when the reply lands, and the mission is stored only
        // if the player has a current entry for it.
        string? id = (player?.PrimaryEvent as EventsComponent)?.GetEntityTemplateId();
        if (player != null && id != null && player.CurrentEvents.GetValueOrDefault(id) is { } record)
        {
            record.ExtraData ??= new Dictionary<string, object?>(StringComparer.Ordinal);
            record.ExtraData["currentMission"] = t.NextMission;
        }
        // Sent whether or not a mission was stored, so a sequence that is waiting can carry on;
        // one destroyed in the meantime is skipped.
        if (t.bes is Behaviour b && b.IsAlive) b.gameObject.SendMessage("OnTransactionComplete");
    }
}
