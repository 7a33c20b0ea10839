/*
 * Sends the four editable texts together, so a caller that changes one must pass the current
 * values of the others as well. The edit counts as accepted only when the reply's result is
 * exactly "OK".
 */
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>The guild's message of the day, description, policy and herald as edited.</summary>
public sealed class EditGuildTransaction : ServiceCallTransaction
{
    public bool Successful;
    public string? ErrorMessage;

    public EditGuildTransaction(string motd, string description, string policy, string herald)
        : base("GuildService", "editGuild")
    {
        Args["motd"] = motd ?? "";
        Args["description"] = description ?? "";
        Args["policy"] = policy ?? "";
        Args["herald"] = herald ?? "";
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        // Set first so that a reply without a result text still leaves a message. It also remains
        // after an "OK", so success is told by Successful and not by this text.
        ErrorMessage = "Unknown Error";
        var result = ReplyText("result");
        if (result == "OK") Successful = true;
        else if (result != null) ErrorMessage = result;
    }
}
