using Kethrune.Contracts;
using System.Globalization;
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Shell;
using Kethrune.Guild;
using Kethrune.Pvp;

using Kethrune.Rules;

namespace Kethrune.Battle.Reports;

/// <summary>
/// "BattleService"/"reportPvpResults" ("reportMapPvpResults" for a map fight, "reportEventPvpResults" for an event
/// fight): a player-versus-player outcome. Flushed at once. An arena reply updates the score and the title,
/// and brings the wallet's amounts after the title and streak rewards the server paid.
/// </summary>
public sealed class PVPReportResultsTransaction : BaseTransaction
{
    public const string ARENA = "arena", MAP = "map", EVENT = "event";

    public readonly string pvpType;
    private readonly Kethrune.Shell.GameContext m_game;

    public PVPReportResultsTransaction(Kethrune.Shell.GameContext game, string pvpType, BattleResult result, string opponentUserId, string? opponentMsg, int? seed = null, IEnumerable<BattleInput>? inputs = null)
    {
        m_game = game;
        this.pvpType = pvpType ?? ARENA;
        Service = "BattleService";
        Method = this.pvpType switch
        {
            MAP => "reportMapPvpResults",
            EVENT => "reportEventPvpResults",
            _ => "reportPvpResults",
        };
        Args["playerWon"] = result.CurrentPlayerWon;
        Args["killcounts"] = Json.Serialize(result.KillCounts);
        Args["opponentUserId"] = opponentUserId ?? "";
        Args["playerFled"] = result.CurrentPlayerFled;
        Args["opponentMsg"] = opponentMsg ?? "";
        // The server fights the battle again from these before it takes the result.
        if (seed is { } s) Args["battleSeed"] = s;
        if (inputs != null) Args["battleInputs"] = BattleInput.ToJson(inputs).ToJsonString();
        FlushImmediately = true;
        // A refusal goes to the screen that waits for the answer; with none waiting, to the common error popup.
        FailureCallback = t =>
        {
            if (!Tell(new PvpReportAnswer { Refusal = t.FailureMessage ?? "" })) Kethrune.Net.UnhandledFailure.Report(t);
        };
    }

    /// <summary>Tells the answer on the host's bus; true when a screen showed it.</summary>
    private bool Tell(PvpReportAnswer answer)
    {
        m_game.State<Kethrune.Contracts.GameEvents>().Publish(answer);
        return answer.Shown;
    }

    public override void onComplete()
    {
        var reply = ResultsRaw;
        string? refused = null;
        if (reply?.GetValueOrDefault("errorMessage") is { } error && error.ToString() is { Length: > 0 } message)
        {
            refused = message;
            GameLog.error("Error after PVP report results: " + message, TransactionManager.Section);
        }
        else if (pvpType == ARENA && reply?.GetValueOrDefault("newScore") is { } newScore)
            ApplyArenaScore(reply, Convert.ToString(newScore, CultureInfo.InvariantCulture) ?? "");
        // A map fight's coins are paid by the server; the device's count follows its figure.
        if (pvpType == MAP && reply?.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet && m_game.Player is { } payee)
            foreach (var (resource, amount) in wallet) payee._setResourceRaw(resource, Kethrune.Player.JsonValues.ToDouble(amount));
        if (pvpType == EVENT)
        {
            if (reply?.ContainsKey("playerWon") == true) m_game.Get<IPvp>().EventFightReported(Kethrune.Player.JsonValues.ToBool(reply["playerWon"]), reply);
            m_game.Get<IPvp>().RefreshEventPvpIds();
        }
        var answer = refused != null
            ? new PvpReportAnswer { Refusal = refused }
            : new PvpReportAnswer
            {
                Counted = true,
                NewScore = Whole(reply, "newScore"),
                HonorDelta = Whole(reply, "honorDelta"),
                Streak = Whole(reply, "pvpWinStreak"),
                Paid = PaidIn(reply),
                Heroes = Kethrune.Heroes.HeroPayAnswer.AllOf(reply?.GetValueOrDefault("heroes")),
            };
        // The server's streak is the device's.
        if (answer.Streak is int streak && pvpType == ARENA) m_game.Player?.SetCounterValue("pvpWinStreak", streak);
        bool shown = Tell(answer);
        // The heroes stand where the server's experience left them; a victory that showed it took them on its way.
        if (refused == null && !answer.HeroesTaken) Kethrune.Heroes.HeroPayAnswer.TakeStandings(m_game.Deck, answer.Heroes);
        if (!shown && refused != null) Kethrune.Net.UnhandledFailure.Report(this);
    }

    // A map fight's coins and an event fight's valor, as the server paid them.
    private static Dictionary<string, double> PaidIn(Dictionary<string, object?>? reply)
    {
        var paid = new Dictionary<string, double>(StringComparer.Ordinal);
        if (Whole(reply, "goldReward") is int coins) paid[Kethrune.Battle.Outcome.VictoryRewards.COIN] = coins;
        if (Whole(reply, "valorEarned") is int valor) paid[Kethrune.Battle.Outcome.VictoryRewards.VALOR] = valor;
        return paid;
    }

    private static int? Whole(Dictionary<string, object?>? reply, string key) =>
        reply?.GetValueOrDefault(key) is { } v && double.TryParse(Convert.ToString(v, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
            ? (int)d : null;

    private void ApplyArenaScore(Dictionary<string, object?> reply, string newScore)
    {
        var player = m_game.Player;
        m_game.Get<IPvp>().UpdatePlayerLeaderboardScore(m_game.Authentication.ScreenName, newScore);
        if (reply.ContainsKey("playerTitle"))
        {
            // A title that is not a number fails the call, as a missing required key does.
            int title = reply.SafeGetInt("playerTitle", 0);
            if (player != null)
            {
                if (player.GetCounterValue("pvpTitleLevel") < title)
                {
                    player.setFlag("showTitleUp", title);
                    m_game.Get<IAnalytics>().Count("Arena.TitleUp.e_honor_title_" + title.ToString(CultureInfo.InvariantCulture));
                }
                player.SetCounterValue("pvpTitleLevel", title);
            }
        }
        // The server pays a title's and a streak's rewards; its amounts are the device's.
        player?.TakeServerAmounts(reply.GetValueOrDefault("wallet") as Dictionary<string, object?>);
        if (player?.Guild != null) m_game.Get<IGuildPresence>().UpdatePresence();
        m_game.Get<IPvp>().RefreshPvpIds();
    }
}
