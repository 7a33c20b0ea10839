namespace Kethrune.Pvp;

/// <summary>
/// "BattleService"/"getPvpTargetInfo": one arena opponent's public record, also for sparring and for viewing a
/// player's squad; sent at once when fighting at once or viewing.
/// </summary>
public sealed class GetPvpOpponentsDataTransaction : OpponentDataTransaction
{
    public readonly bool fightImmediately;
    public bool Sparring;
    private bool m_Viewing;

    /// <param name="messageId">For a revenge, the battle log it answers, so the server uses up that row.</param>
    public GetPvpOpponentsDataTransaction(string userId, bool fightImmediately, bool sparring, string? messageId = null)
        : base("getPvpTargetInfo", userId)
    {
        this.fightImmediately = fightImmediately;
        Sparring = sparring;
        Args["sparring"] = sparring;
        if (!string.IsNullOrEmpty(messageId)) Args["messageId"] = messageId;
        FlushImmediately = fightImmediately;
    }

    /// <summary>A request to view the player's squad; set before queueing, it sends the call at once.</summary>
    public bool Viewing
    {
        get => m_Viewing;
        set
        {
            m_Viewing = value;
            FlushImmediately = fightImmediately || value;
        }
    }
}
