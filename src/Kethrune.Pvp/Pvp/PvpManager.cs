using Kethrune.Rules;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.UI;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Pvp;

/// <summary>
/// The arena as the device keeps it: the player's honor as the server last told it, the set of opponents on offer,
/// and the way into a fight (one arena energy, paid on the server, then the fight's start, then the battle). The
/// server decides stakes, seeds and results; the device mirrors the streak and the title from its answers.
/// </summary>
public sealed partial class PvpManager : NoPvp
{
    private readonly GameContext m_game;

    public PvpManager(GameContext game) => m_game = game;

    private const string Section = "Pvp";
    public const string WIN_STREAK = "pvpWinStreak", TITLE_LEVEL = "pvpTitleLevel";
    public const string BATTLE_SCENE = "BattleScene";

    /// <summary>The player's honor as the server last told it; null until it has.</summary>
    public int? Honor { get; private set; }

    public override int HonorPoints => Honor ?? 0;

    /// <summary>The opponents the last set offered, in the server's order.</summary>
    public List<PvpPlayerData> Offered { get; } = new();

    public event Action? Changed;

    public int Streak => (int)(m_game.Player?.GetCounterValue(WIN_STREAK) ?? 0);
    public int Title => (int)(m_game.Player?.GetCounterValue(TITLE_LEVEL) ?? 0);
    public int Energy => (int)(m_game.Player?.GetResourceValue(ResourceComponent.RESOURCE_PVP_ENERGY) ?? 0);
    public int MaxEnergy => m_game.Player?.GetMaxValue(ResourceComponent.RESOURCE_PVP_ENERGY) ?? 0;

    /// <summary>The last event fight the server settled, until the hall has shown it.</summary>
    public PvpEventFightResult? PendingEventResult { get; private set; }

    /// <summary>Takes the settled event fight to show, once.</summary>
    public PvpEventFightResult? TakePendingEventResult()
    {
        var r = PendingEventResult;
        PendingEventResult = null;
        return r;
    }

    /// <summary>
    /// The server's figures stand over the device's: its counters, the wallet it paid into, the cards it made and
    /// the prize mark of the event's record. The hall then shows the fight's valor.
    /// </summary>
    public override void EventFightReported(bool won, Dictionary<string, object?>? reply)
    {
        var player = m_game.Player;
        if (player == null) return;
        if (reply?.GetValueOrDefault("counters") is Dictionary<string, object?> counters)
            foreach (var (key, value) in counters) player.SetCounterValue(key, JsonValues.ToDouble(value));
        if (reply?.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet)
            foreach (var (resource, amount) in wallet) player._setResourceRaw(resource, JsonValues.ToDouble(amount));
        if (reply?.GetValueOrDefault("cards") is List<object?> cards)
            foreach (var c in cards.OfType<Dictionary<string, object?>>())
                if (m_game.EntityTemplates?.loadEntityFromPersistentRepresentation(c) is { } card) m_game.Deck?.AddToBench(card);
        string? eventId = reply?.GetValueOrDefault("eventId") as string;
        if (eventId != null && player.CurrentEvents.GetValueOrDefault(eventId) is { } record && reply?.GetValueOrDefault("streakLevel") is { } level)
        {
            record.ExtraData ??= new Dictionary<string, object?>(StringComparer.Ordinal);
            record.ExtraData["streakLevel"] = level;
        }
        PendingEventResult = PvpEventFightResult.From(won, reply, player.CurrentPVPEvent?.EventCurrencyId, player);
        Changed?.Invoke();
    }

    /// <summary>The current weekly tournament's season from the live settings; 0 until they have named one.</summary>
    public int weeklySeason { get; private set; }

    public override void WeeklySeason(int season) => weeklySeason = season;

    /// <summary>
    /// Last week's result as the server ranked it, fetched when the player fought that week and has not seen it;
    /// <paramref name="done"/> runs once the record stands (at once when nothing is fetched).
    /// </summary>
    public void CheckTourneyResults(Action? done = null)
    {
        var player = m_game.Player;
        string s = (weeklySeason - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (weeklySeason == 0 || player?.GetTournamentData(s) == null || player.GetFlagValue(WeeklyLeaderResultsPopup.SEEN_FLAG, 0) >= weeklySeason - 1)
        {
            done?.Invoke();
            return;
        }
        var call = new GetWeeklyLeaderboardResultsTransaction(weeklySeason - 1);
        call.SuccessCallback = _ =>
        {
            if (call.Score != null && call.Rank is int rank)
            {
                if (m_game.Player?.GetTournamentData(s) is { } record)
                {
                    record["honorDelta"] = call.Score;
                    record["rank"] = rank;
                    m_game.Player.UpdateTournamentData(s, record);
                }
                else GameLog.warn("Null weekly results on client?", Section);
            }
            done?.Invoke();
        };
        call.FailureCallback = _ => done?.Invoke();
        PlayerTransactions.Queue(call);
    }

    /// <summary>Asks the server for the player's honor.</summary>
    public void Renew()
    {
        var call = new RenewPvpTransaction();
        call.SuccessCallback = _ =>
        {
            if (call.HonorPoints is { } honor) Honor = honor;
            // The server's streak and title stand over the device's mirror of them.
            if (m_game.Player is { } player)
            {
                if (call.TitleLevel is { } title) player.SetCounterValue(TITLE_LEVEL, title);
                if (call.WinStreak is { } streak) player.SetCounterValue(WIN_STREAK, streak);
            }
            Changed?.Invoke();
        };
        PlayerTransactions.Queue(call);
    }

    /// <summary>The set of opponents on offer; <paramref name="done"/> hears the records that read, none when the call failed.</summary>
    public void LoadOpponentSet(Action<List<PvpPlayerData>> done)
    {
        var call = new ROGetPvpOpponentSet(records =>
        {
            Offered.Clear();
            foreach (var record in records)
            {
                try
                {
                    var opponent = new PvpPlayerData();
                    opponent.loadFromServerData(record, false);
                    if (opponent.Valid) Offered.Add(opponent);
                    else GameLog.warn("The offered opponent " + opponent.UserId + " is incomplete and is left out", Section);
                }
                catch (Exception ex) when (ex is FormatException or InvalidCastException or KeyNotFoundException or ArgumentException or NullReferenceException)
                {
                    GameLog.error("Caught error parsing server data " + ex.Message, Section);
                }
            }
            done(Offered.ToList());
        });
        call.FailureCallback = _ =>
        {
            Offered.Clear();
            done(new List<PvpPlayerData>());
        };
        PlayerTransactions.Queue(call);
    }

    /// <summary>
    /// One arena energy is paid on the server and the fight against <paramref name="opponent"/> begun there; only then
    /// does the battle open. A refusal of either leaves everything as it was and is told to <paramref name="refused"/>.
    /// </summary>
    public void Fight(PvpPlayerData opponent, Action<string> refused, string? messageId = null)
    {
        var spend = new SpendPvPEnergyTransaction { FlushImmediately = true };
        spend.SuccessCallback = _ =>
        {
            m_game.Player?.GrantResource(ResourceComponent.RESOURCE_PVP_ENERGY, -1);
            m_game.Get<IAnalytics>().Purchase("pvp_match", ResourceComponent.RESOURCE_PVP_ENERGY, 1, 1);
            var start = new StartPvpBattleTransaction(m_game, opponent.UserId, opponent.battleStakes, "arena") { FlushImmediately = true };
            start.SuccessCallback = _ =>
            {
                // A revenge is fought once: its battle log leaves the inbox as the server used it up.
                if (start.MessageUsed is { Length: > 0 } used) m_game.State<GameEvents>().Publish(new InboxMessageUsed(used));
                currentOpponent = opponent;
                // A fight back names the battle log it answers; the report carries it.
                messageAssociatedWithCurrentOpponent = messageId;
                Changed?.Invoke();
                // The choice and any other popup go before the battle is shown.
                m_game.Popups?.CloseAllPopups();
                m_game.SceneManager?.showScene(BATTLE_SCENE);
            };
            start.FailureCallback = t => refused(t.FailureMessage ?? "");
            PlayerTransactions.Queue(start);
        };
        spend.FailureCallback = t => refused(t.FailureMessage ?? "");
        PlayerTransactions.Queue(spend);
    }

    // The streak is mirrored at once; honor and title come with the report's answer.
    public override bool ArenaBattleEnded(BattleResult result)
    {
        var player = m_game.Player;
        if (player != null && currentOpponent is { EventPvp: false })
            player.SetCounterValue(WIN_STREAK, result.CurrentPlayerWon ? Streak + 1 : 0);
        return base.ArenaBattleEnded(result);
    }

    public override void UpdatePlayerLeaderboardScore(string screenName, string score)
    {
        if (int.TryParse(score, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int honor)) Honor = honor;
        else GameLog.warn("The arena score \"" + score + "\" is not a whole number; the honor stays", Section);
        Changed?.Invoke();
    }

    public override void ReportHonor(double honor)
    {
        Honor = (int)honor;
        Changed?.Invoke();
    }

    /// <summary>
    /// Another player asked for by user id or screen name, with the stakes the server sets (none for a spar); null
    /// to <paramref name="done"/> when the server finds nobody or the call failed.
    /// </summary>
    public void FindOpponent(string player, bool sparring, Action<PvpPlayerData?> done, string? messageId = null)
    {
        var call = new GetPvpOpponentsDataTransaction(player, fightImmediately: true, sparring, messageId);
        call.SuccessCallback = _ =>
        {
            if (call.NotFound || call.Record == null)
            {
                GameLog.info("No opponent " + (call.MissingUserId ?? player) + " on the server", Section);
                done(null);
                return;
            }
            var opponent = new PvpPlayerData();
            try { opponent.loadFromServerData(call.Record, sparring); }
            catch (Exception ex) when (ex is FormatException or InvalidCastException or KeyNotFoundException or ArgumentException or NullReferenceException)
            {
                GameLog.error("Caught error parsing server data " + ex.Message, Section);
            }
            done(opponent.Valid ? opponent : null);
        };
        call.FailureCallback = _ => done(null);
        PlayerTransactions.Queue(call);
    }

    /// <summary>A player met in the inbox or among friends: fought back (one energy), sparred, or looked at.</summary>
    public bool Handle(object? request)
    {
        if (request is not ArenaOpponentRequest { Player.Length: > 0 } asked)
        {
            GameLog.error("No player to meet in the arena", Section);
            return false;
        }
        m_game.Get<IAnalytics>().Count("Arena." + asked.Action);
        if (asked.Action == ArenaOpponentAction.EventFight)
        {
            FightEvent(Refused);
            return true;
        }
        if (asked.Action == ArenaOpponentAction.Revenge && Energy < 1)
        {
            GameLog.info("Player had no pvp energy remaining!", Section);
            // The energy is offered, and the revenge fought once it is bought.
            if (!RevengeEnergyPurchase.Offer(m_game, this, asked))
                OKPopupBehavior.Open(ArenaTexts.Loc("arena_no_energy_title"), ArenaTexts.Loc("arena_no_energy_body"));
            return true;
        }
        FindOpponent(asked.Player, asked.Action == ArenaOpponentAction.Spar, opponent =>
        {
            if (opponent == null)
            {
                OKPopupBehavior.Open(ArenaTexts.Loc("arena_not_found_title"), ArenaTexts.Loc("arena_not_found_body"));
                return;
            }
            switch (asked.Action)
            {
                case ArenaOpponentAction.View:
                    m_game.Get<INavigation>().Open(ScreenNames.SquadViewPopup, new SquadViewRequest(opponent.playerData, opponent.deckData, opponent.battleStakes));
                    break;
                case ArenaOpponentAction.Revenge:
                    Fight(opponent, Refused, asked.MessageId);
                    break;
                case ArenaOpponentAction.Spar:
                    Spar(opponent);
                    break;
            }
        }, asked.Action == ArenaOpponentAction.Revenge ? asked.MessageId : null);
        return true;
    }

    /// <summary>
    /// An event fight from the event's page: the event's queue names its rivals and the first is read; only then is
    /// one arena energy paid on the server and the battle opened on the event's panel, which begins the fight as the
    /// event's. No rival tells the player so and costs nothing; a refusal leaves everything as it was.
    /// </summary>
    public void FightEvent(Action<string> refused)
    {
        var ids = new GetEventPvpOpponentsIdsTransaction { FlushImmediately = true };
        ids.SuccessCallback = _ =>
        {
            string? first = ids.Targets?.Keys.FirstOrDefault() ?? ids.Backups?.Keys.FirstOrDefault();
            if (first == null)
            {
                OKPopupBehavior.Open(ArenaTexts.Loc("arena_no_event_rival_title"), ArenaTexts.Loc("arena_no_event_rival_body"));
                return;
            }
            var info = new GetEventPvpOpponentsDataTransaction(first) { FlushImmediately = true };
            info.SuccessCallback = _ =>
            {
                var opponent = new PvpPlayerData();
                try { if (info.Record != null) opponent.loadFromServerData(info.Record, false); }
                catch (Exception ex) when (ex is FormatException or InvalidCastException or KeyNotFoundException or ArgumentException or NullReferenceException)
                {
                    GameLog.error("Caught error parsing server data " + ex.Message, Section);
                }
                if (info.NotFound || !opponent.Valid)
                {
                    OKPopupBehavior.Open(ArenaTexts.Loc("arena_no_event_rival_title"), ArenaTexts.Loc("arena_no_event_rival_body"));
                    return;
                }
                var spend = new SpendPvPEnergyTransaction { FlushImmediately = true };
                spend.SuccessCallback = _ =>
                {
                    m_game.Player?.GrantResource(ResourceComponent.RESOURCE_PVP_ENERGY, -1);
                    opponent.EventPvp = true;
                    currentOpponent = opponent;
                    Changed?.Invoke();
                    m_game.Popups?.CloseAllPopups();
                    m_game.SceneManager?.showScene(BATTLE_SCENE);
                };
                spend.FailureCallback = t => refused(t.FailureMessage ?? "");
                PlayerTransactions.Queue(spend);
            };
            info.FailureCallback = t => refused(t.FailureMessage ?? "");
            PlayerTransactions.Queue(info);
        };
        ids.FailureCallback = t => refused(t.FailureMessage ?? "");
        PlayerTransactions.Queue(ids);
    }

    private static void Refused(string why)
    {
        GameLog.warn("The arena fight was refused: " + why, Section);
        OKPopupBehavior.Open(ArenaTexts.Loc("arena_refused_title"), ArenaTexts.Loc("arena_refused_body"));
    }

    /// <summary>A sparring match, begun on the server, against the opponent's squad for no stakes.</summary>
    public void Spar(PvpPlayerData opponent)
    {
        var start = new StartSparringMatchTransaction(opponent.UserId) { FlushImmediately = true };
        start.SuccessCallback = _ =>
        {
            opponent.Sparring = true;
            opponent.BattleSeed = start.Seed ?? opponent.BattleSeed;
            currentOpponent = opponent;
            m_game.Popups?.CloseAllPopups();
            m_game.SceneManager?.showScene(BATTLE_SCENE);
        };
        start.FailureCallback = t => Refused(t.FailureMessage ?? "");
        PlayerTransactions.Queue(start);
    }

    /// <summary>The lobby's way home forgets the opponent of a fight not fought.</summary>
    public void ClearCurrentOpponent() => currentOpponent = null;
}
