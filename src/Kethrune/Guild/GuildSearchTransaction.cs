using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A guild looked up by its name.</summary>
public sealed class GuildSearchTransaction : ServiceCallTransaction
{
    public bool GuildFound;
    public Guild? GuildLoaded;

    public GuildSearchTransaction(string name)
        : base("GuildService", "findGuildByName")
    {
        Args["name"] = name ?? "";
        FlushImmediately = true;
    }

    // Only the presence of both keys counts, not the value of "guildFound".
    public override void onComplete()
    {
        if (ResultsRaw != null && ResultsRaw.ContainsKey("guildFound") && ReplyObject("guild") is { } data)
        {
            GuildFound = true;
            GuildLoaded = new Guild();
            GuildLoaded.loadFromServerData(data);
        }
        else GuildFound = false;
    }
}
