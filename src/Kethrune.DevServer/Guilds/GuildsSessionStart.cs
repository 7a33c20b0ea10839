using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Social;

namespace Kethrune.DevServer.Guilds;

/// <summary>
/// The guilds' part in a session start: the guild boards' prizes, the residents' daily aether, the member's profile
/// kept fresh, and the player's guild with its chat room.
/// </summary>
internal sealed class GuildsSessionStart(PlayerStore players) : ISessionStart
{
    public bool Settle(DevAccount account, JsonObject player, JsonObject deck, BatchCallContext context) =>
        GuildBoardPrizes.SettleFor(players.Content, account, player, deck, context);

    public void Fill(DevAccount account, JsonObject player, JsonObject reply, BatchCallContext context)
    {
        ResidentGuilds.Donate(account, context);
        GuildDirectory.TouchMember(account, context, SocialServiceHandlers.PublicProfile(players, account, context));
        if (GuildDirectory.GuildFor(account, context, players) is not { } guild) return;
        reply["guild"] = guild;
        // The guild's own room, which only its members may join.
        if (reply["chatConfig"]?["Channels"] is JsonObject channels)
            channels["alliance"] = new JsonObject { ["channelLabel"] = "Alliance", ["channelId"] = guild["realTimeChannel"]?.DeepClone() };
    }
}
