using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>A guild looked up on "GuildService"; found when the reply has both "guildFound" and "guild", whatever "guildFound" says.</summary>
public abstract class GuildLookupTransaction : ServiceCallTransaction
{
    public bool GuildFound;
    public Guild? GuildLoaded;

    protected GuildLookupTransaction(string method) : base("GuildService", method)
    {
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        GuildFound = ResultsRaw != null && ResultsRaw.ContainsKey("guildFound") && ReplyObject("guild") != null;
        if (!GuildFound) return;
        GuildLoaded = new Guild();
        GuildLoaded.loadFromServerData(ReplyObject("guild"));
    }
}
