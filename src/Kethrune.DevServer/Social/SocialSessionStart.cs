using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Social;

/// <summary>The social part of a session start: the chat's configuration, the friend code, the friends' profiles and the inbox.</summary>
internal sealed class SocialSessionStart(SocialServiceHandlers social, ChatServer chat) : ISessionStart
{
    public void Fill(DevAccount account, JsonObject player, JsonObject reply, BatchCallContext context)
    {
        reply["chatConfig"] = chat.ConfigFor(account);
        social.Decorate(account, player, context);
    }
}
