using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A new guild founded by the player; a taken name or a player already in a guild comes back as a message to show.</summary>
public sealed class CreateGuildTransaction : ServiceCallTransaction
{
    public bool Successful;
    public string? ErrorMessage;
    public Guild? NewGuild;
    /// <summary>The server's result word; null until a reply carried one.</summary>
    public string? Result;

    public CreateGuildTransaction(string name, string description, string policy, string herald)
        : base("GuildService", "createGuild")
    {
        Args["name"] = name ?? "";
        Args["description"] = description ?? "";
        Args["policy"] = policy ?? "";
        Args["herald"] = herald ?? "";
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        ErrorMessage = "Unknown Error";
        Result = ReplyText("result");
        switch (Result)
        {
            case null: return;
            case "OK" when ReplyObject("guild") is { } data:
                Successful = true;
                ErrorMessage = null;
                NewGuild = new Guild();
                NewGuild.loadFromServerData(data);
                break;
            case "AlreadyExists": ErrorMessage = "A guild with that name already exists"; break;
            case "PlayerInGuild": ErrorMessage = "You are currently in a guild! You must leave that before creating a new guild"; break;
        }
    }
}
