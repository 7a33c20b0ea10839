/*
 * Asks the guild service to let the player join a guild; onComplete turns the reply into
 * JoinSuccess and ErrorMessage.
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A request to join a guild.</summary>
public sealed class JoinGuildTransaction : ServiceCallTransaction
{
    public bool JoinSuccess;
    public readonly string GuildId;
    public string? ErrorMessage;

    public JoinGuildTransaction(string guildId)
        : base("GuildService", "joinGuild")
    {
        Args["guildId"] = guildId ?? "";
        FlushImmediately = true;
        GuildId = guildId ?? "";
    }

    public override void onComplete()
    {
        // A missing reply or field counts as not joined and leaves ErrorMessage untouched.
        if (ResultsRaw == null || !ResultsRaw.TryGetValue("joinSuccess", out var success)) { JoinSuccess = false; return; }
        JoinSuccess = Kethrune.Player.JsonValues.ToBool(success);
        // Set after a successful join too, so JoinSuccess decides, not this text.
        ErrorMessage = RequiredText("result");
    }
}
