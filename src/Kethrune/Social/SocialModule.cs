using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.Social.Chat;

namespace Kethrune.Social;

/// <summary>Friends, referrals and chat: the chat service and its Socket.IO client come with every root scene.</summary>
public sealed class SocialModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.OnRootScene(static host => ChatSetup.Install(host));
        context.Template("ChatView", static parent => ChatView.Create(parent?.Host ?? EngineHost.Current, ChatShowcase.SampleConfiguration(), parent).gameObject);
        context.ShowcaseScene(ChatShowcase.SceneName, ChatShowcase.Build);
        context.StartupStep(StartupOrder.ChatInit, static () => new ChatInitDependencyAction());
    }
}
