using System.Globalization;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Social;
using Kethrune.Rules;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// The caller's stored guild opened for a change: its id, record and the caller's role, with the readings and
/// writes the guild's events, raids and relics share. Every write goes through <see cref="Save"/>, which also tells
/// the device what changed in the batch's "guildUpdates" and the guild's room to reload.
/// </summary>
internal sealed class GuildRecord
{
    public readonly long Id;
    public readonly JsonObject Guild;
    public readonly string Role;

    private GuildRecord(long id, JsonObject guild, string role)
    {
        Id = id;
        Guild = guild;
        Role = role;
    }

    /// <summary>The caller's guild, or null when the caller is on no guild's roster.</summary>
    public static GuildRecord? Of(DevAccount account, BatchCallContext context)
    {
        if (GuildStore.GuildIdOf(account, context) is not long id || GuildStore.Load(context, id) is not { } guild) return null;
        var me = Members(guild).FirstOrDefault(m => (string?)m["userId"] == account.PlatformUserId);
        return me is null ? null : new GuildRecord(id, guild, (string?)me["role"] ?? GuildRoles.Member);
    }

    /// <summary>Leaders and officers act for the guild: open maps, unlock the boss, summon raids, buy and place relics.</summary>
    public bool MayAct => Role is GuildRoles.Master or GuildRoles.Officer or GuildRoles.SecretMaster;

    public int Level => Guild["level"] is JsonValue v && v.TryGetValue(out int l) ? l : 1;

    public static IEnumerable<JsonObject> Members(JsonObject guild) => (guild["roster"] as JsonArray ?? []).OfType<JsonObject>();

    public JsonObject? Member(string userId) => Members(Guild).FirstOrDefault(m => (string?)m["userId"] == userId);

    public JsonObject Section(string key)
    {
        if (Guild[key] is JsonObject o) return o;
        o = new JsonObject();
        Guild[key] = o;
        return o;
    }

    public JsonArray List(string key)
    {
        if (Guild[key] is JsonArray a) return a;
        a = new JsonArray();
        Guild[key] = a;
        return a;
    }

    public double Wallet(string resource) => Section("wallet")[resource] is JsonValue v && v.TryGetValue(out double d) ? d : 0;

    public void SetWallet(string resource, double amount)
    {
        Section("wallet")[resource] = amount;
        _changedWallet.Add(resource);
    }

    private readonly HashSet<string> _changedWallet = new(StringComparer.Ordinal);

    public static double Num(JsonNode? node) => node is JsonValue v && v.TryGetValue(out double d) ? d : 0;

    public static string Key(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stores the guild, hands the device the changed wallet lines and asks the room to reload.</summary>
    public void Save(BatchCallContext context, ChatServer? chat, string update = "refresh")
    {
        GuildStore.Save(context, Id, Guild);
        if (_changedWallet.Count > 0)
        {
            var wallet = context.GuildUpdates["wallet"] as JsonObject ?? new JsonObject();
            foreach (var r in _changedWallet) wallet[r] = Wallet(r);
            context.GuildUpdates["wallet"] = wallet;
        }
        context.GuildUpdates["level"] = Level;
        if (chat is { } room) context.AfterCommit.Add(() => room.PostGuildUpdate(GuildStore.RoomPrefix + Key(Id), update));
    }
}
