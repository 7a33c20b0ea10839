using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Social;

using Kethrune.Shell;

namespace Kethrune.Social;

/// <summary>Starts chat once the user state is loaded; the chat service connects on its own, so the step completes at once.</summary>
public sealed class ChatInitDependencyAction(GameContext game) : StartupStep
{
    public override string Name => "InitializeChat";
    public override string FriendlyName => "Initializing Chat";
    public override List<string> Dependencies => new() { "LoadUserStateDependencyAction" };

    public override void Execute()
    {
        try { game.Get<IChat>().Init(); }
        catch (Exception ex) { GameLog.error("Starting chat failed: " + ex, Name); }
        Complete();
    }
}
