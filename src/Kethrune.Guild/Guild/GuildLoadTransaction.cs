namespace Kethrune.Guild;

/// <summary>"GuildService"/"findGuildById": a guild by its id.</summary>
public sealed class GuildLoadTransaction : GuildLookupTransaction
{
    public GuildLoadTransaction(string guildId) : base("findGuildById") => Args["guildId"] = guildId ?? "";
}
