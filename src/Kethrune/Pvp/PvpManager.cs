using Kethrune.Battle.Engine;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.Pvp;

/// <summary>
/// The arena as the device keeps it: the player's honor as the server last told it, the set of opponents on offer,
/// and the way into a fight (one arena energy, paid on the server, then the fight's start, then the battle). The
/// server decides stakes, seeds and results; the device mirrors the streak and the title from its answers.
/// </summary>
public sealed class PvpManager : NoPvp
{
    private const string Section = "Pvp";
    public const string WIN_STREAK = "pvpWinStreak", TITLE_LEVEL = "pvpTitleLevel";
    public const string BATTLE_SCENE = "BattleScene";

    /// <summary>The player's honor as the server last told it; null until it has.</summary>
    public int? Honor { get; private set; }

    /// <summary>The opponents the last set offered, in the server's order.</summary>
    public List<PvpPlayerData> Offered { get; } = new();

    public event Action? Changed;

    public int Streak => (int)(GameState.Player?.GetCounterValue(WIN_STREAK) ?? 0);
    public int Title => (int)(GameState.Player?.GetCounterValue(TITLE_LEVEL) ?? 0);
    public int Energy => (int)(GameState.Player?.GetResourceValue(ResourceComponent.RESOURCE_PVP_ENERGY) ?? 0);
    public int MaxEnergy => GameState.Player?.GetMaxValue(ResourceComponent.RESOURCE_PVP_ENERGY) ?? 0;

    /// <summary>Asks the server for the player's honor.</summary>
    public void Renew()
    {
        var call = new RenewPvpTransaction();
        call.SuccessCallback = _ =>
        {
            if (call.HonorPoints is { } honor) Honor = honor;
            // The server's streak and title stand over the device's mirror of them.
            if (GameState.Player is { } player)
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
    public void Fight(PvpPlayerData opponent, Action<string> refused)
    {
        var spend = new SpendPvPEnergyTransaction { FlushImmediately = true };
        spend.SuccessCallback = _ =>
        {
            GameState.Player?.GrantResource(ResourceComponent.RESOURCE_PVP_ENERGY, -1);
            GameServices.Get<IAnalytics>().Purchase("pvp_match", ResourceComponent.RESOURCE_PVP_ENERGY, 1, 1);
            var start = new StartPvpBattleTransaction(opponent.UserId, opponent.battleStakes, "arena") { FlushImmediately = true };
            start.SuccessCallback = _ =>
            {
                currentOpponent = opponent;
                Changed?.Invoke();
                // The choice and any other popup go before the battle is shown.
                ServiceLocator.Popups?.CloseAllPopups();
                ServiceLocator.SceneManager?.showScene(BATTLE_SCENE);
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
        var player = GameState.Player;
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

    /// <summary>The lobby's way home forgets the opponent of a fight not fought.</summary>
    public void ClearCurrentOpponent() => currentOpponent = null;
}
