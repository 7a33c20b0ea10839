namespace Kethrune.Guild;

/// <summary>"GuildService"/"findGuildByName": a guild by its name.</summary>
public sealed class GuildSearchTransaction : GuildLookupTransaction
{
    public GuildSearchTransaction(string name) : base("findGuildByName") => Args["name"] = name ?? "";
}
