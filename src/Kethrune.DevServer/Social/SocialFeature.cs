using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Social;

/// <summary>Friends, gifts and the inbox; the chat server itself is a host service the others reach.</summary>
internal static class SocialFeature
{
    /// <summary>Registers the social calls and the friends' part of the session start.</summary>
    public static void Register(FeatureContext c)
    {
        var social = new SocialServiceHandlers(c.Players, c.Economy);
        social.Register(c.Handlers);
        c.Handlers.Register(new BattleReportAckHandler("SocialService", "updateLastFightTime"));
        var chat = c.Get<ChatServer>();
        chat.Tokens = c.Get<TokenGate>();
        c.SessionStarts.Add(new SocialSessionStart(social, chat));
    }
}
