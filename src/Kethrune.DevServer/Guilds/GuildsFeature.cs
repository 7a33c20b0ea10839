/*
 * Wires the guild handlers, the chat room membership check and the session start step into the
 * server, all sharing the one ChatServer and player store from the context.
 */
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Social;

namespace Kethrune.DevServer.Guilds;

/// <summary>The guilds, their raids, relics and events, and who may join a guild's chat room.</summary>
internal static class GuildsFeature
{
    public static void Register(FeatureContext c)
    {
        var chat = c.Get<ChatServer>();
        new GuildServiceHandlers(c.Players, c.Live, GuildServiceHandlers.LoadSwears(c.ContentRoot), chat, c.IsDeveloper).Register(c.Handlers);
        var database = c.Get<DevDatabase>();
        // Room checks come without a BatchCallContext, so the delegate captures the database and
        // IsRoomMember opens a connection each time.
        chat.GuildRoomMember = (userId, roomId) => GuildStore.IsRoomMember(database, userId, roomId);
        new GuildRaidHandlers(c.Players, chat).Register(c.Handlers);
        new GuildRelicHandlers(c.Players, c.Economy, chat).Register(c.Handlers);
        new GuildEventHandlers(c.Players, chat).Register(c.Handlers);
        c.SessionStarts.Add(new GuildsSessionStart(c.Players));
    }
}
