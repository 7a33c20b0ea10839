using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>
/// The guild's message of the day, description, policy and herald as edited. The local record takes them only when
/// the server answers "OK": a refusal leaves the guild as it was.
/// </summary>
public sealed class EditGuildTransaction : ServiceCallTransaction
{
    public bool Successful;
    public string? ErrorMessage;
    public readonly Guild? Target;
    public readonly string Motd, Description, Policy, Herald;

    public EditGuildTransaction(string motd, string description, string policy, string herald, Guild? target = null)
        : base("GuildService", "editGuild")
    {
        Motd = (string)(Args["motd"] = motd ?? "");
        Description = (string)(Args["description"] = description ?? "");
        Policy = (string)(Args["policy"] = policy ?? "");
        Herald = (string)(Args["herald"] = herald ?? "");
        Target = target;
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        ErrorMessage = "Unknown Error";
        var result = ReplyText("result");
        if (result == "OK")
        {
            Successful = true;
            ErrorMessage = null;
            if (Target != null)
            {
                Target.GuildMOTD = Motd;
                Target.Description = Description;
                Target.Policy = Policy;
                Target.Herald = Herald;
            }
        }
        else if (result != null) ErrorMessage = result;
    }
}
