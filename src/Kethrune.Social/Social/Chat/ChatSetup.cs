using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Social.SocketIO;

namespace Kethrune.Social.Chat;

/// <summary>Creates the "ChatManager" object with exactly one transport, and the "SocketIO" client object it uses.</summary>
public static class ChatSetup
{
    public static IChatManager Install(EngineHost host)
    {
        var socketObject = host.Find(SocketIOComponent.ObjectName) ?? new GameObject(host, SocketIOComponent.ObjectName);
        var socket = socketObject.GetComponent<SocketIOComponent>() ?? socketObject.AddComponent<SocketIOComponent>();
        // The chat transport connects once it knows who is signed in.
        socket.autoConnect = false;
        var go = host.Find(ChatManagerBase.ObjectName) ?? new GameObject(host, ChatManagerBase.ObjectName);
        var game = GameContext.Of(host);
        ChatManagerBase manager = GameConstants.USE_PUB_CHAT ? go.AddComponent(new PubChatManager(game))
            : GameConstants.USE_WEB_CHAT ? go.AddComponent(new WebChatManager(game))
            : go.AddComponent(new ChatManager(game));
        GameServices.Register<IChat>(manager);
        ChatLogEntry.GetChatRegexes();
        return manager;
    }
}
