using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// What the other features read of the guilds, and the one change they make: a member's session touching its roster
/// entry. The guilds' records themselves are written only by this folder, through <see cref="GuildStore"/>.
/// </summary>
internal static class GuildDirectory
{
    /// <summary>The account's guild; also makes the guild tables, so a query joining them finds them.</summary>
    public static long? GuildIdOf(long accountId, BatchCallContext context) => GuildStore.GuildIdOf(accountId, context);

    /// <summary>The guild's card as other players see it, or null when there is no such guild.</summary>
    public static JsonObject? Digest(long guildId, BatchCallContext context) =>
        GuildStore.Load(context, guildId) is { } guild ? GuildStore.Digest(guildId, guild) : null;

    /// <summary>The card of a guild record already read.</summary>
    public static JsonObject Digest(long guildId, JsonObject guild) => GuildStore.Digest(guildId, guild);

    /// <summary>The card of the account's guild, or null when it has none.</summary>
    public static JsonObject? DigestOfMember(long accountId, BatchCallContext context) =>
        GuildIdOf(accountId, context) is long id ? Digest(id, context) : null;

    /// <summary>
    /// The relics the account's guild has active, as its stored record holds them: every fight of a member's own
    /// heroes wears them. None outside a guild.
    /// </summary>
    public static IReadOnlyList<string> ActiveRelicsOf(long accountId, BatchCallContext context) =>
        GuildIdOf(accountId, context) is long id && GuildStore.Load(context, id)?["activerelics"] is JsonArray relics
            ? relics.Select(r => r is JsonValue v && v.TryGetValue(out string? name) ? name : null).OfType<string>().Where(n => n.Length > 0).ToList()
            : [];

    /// <inheritdoc cref="GuildStore.TouchMember"/>
    public static void TouchMember(DevAccount account, BatchCallContext context, JsonObject profile) => GuildStore.TouchMember(account, context, profile);

    /// <summary>The caller's guild for the init reply, its join requests with their applicants' profiles, or null.</summary>
    public static JsonObject? GuildFor(DevAccount account, BatchCallContext context, PlayerStore players) =>
        GuildStore.GuildFor(account, context) is { } guild ? GuildRequestProfiles.Fill(guild, players, context) : null;
}
