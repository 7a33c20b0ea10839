using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>Starts chat. Stand-in until the chat service exists: chat stays closed, and the step completes at once.</summary>
public sealed class ChatInitDependencyAction : StartupStep
{
    public override string Name => "InitializeChat";
    public override string FriendlyName => "Initializing Chat";
    public override List<string> Dependencies => new() { "LoadUserStateDependencyAction" };

    public override void Execute()
    {
        GameLog.debug("No chat service yet; chat stays closed", Name);
        Complete();
    }
}
