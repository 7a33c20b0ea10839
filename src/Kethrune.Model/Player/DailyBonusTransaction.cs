using Kethrune.Net;
namespace Kethrune.Player;

/// <summary>"UserService"/"claimDailyBonus": succeeds only when the reply's "result" is exactly "OK".</summary>
public sealed class DailyBonusTransaction : UserServiceTransaction
{
    public bool Successful;

    /// <param name="cardGrantId">The granted hero card's entity id, or "" when the bonus was not a card.</param>
    public DailyBonusTransaction(string cardGrantId) : base("claimDailyBonus")
    {
        Args["cardGrantId"] = cardGrantId ?? "";
        FlushImmediately = true;
    }

    public override void onComplete() => Successful = ResultsRaw?.GetValueOrDefault("result") is "OK";
}
