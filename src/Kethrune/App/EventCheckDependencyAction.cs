using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>
/// Waits for the active events. Stand-in until the events service exists: there are no events to load, so the
/// step completes at once.
/// </summary>
public sealed class EventCheckDependencyAction : StartupStep
{
    public override string Name => "EventCheckDependencyAction";
    public override string FriendlyName => "Fetching latest events";
    public override List<string> Dependencies => new() { "LoadUserStateDependencyAction" };

    public override void Execute()
    {
        GameLog.debug("No events service yet; no events to wait for", Name);
        Complete();
    }
}
