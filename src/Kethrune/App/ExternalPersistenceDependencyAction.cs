using Kethrune.Platform;
using Kethrune.Core;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// Sets up the platform's cloud key/value store. The desktop has none, so the disabled store is registered; an
/// entry that outlived a restart is kept.
/// </summary>
public sealed class ExternalPersistenceDependencyAction : StartupStep
{
    public override string Name => "ExternalPersistenceDependencyAction";
    public override string FriendlyName => "Loading from external storage";
    public override List<string> Dependencies => new() { "EngineInitDependencyAction" };

    public override void Execute() => AttemptLoad();

    public void AttemptLoad()
    {
        if (ServiceLocator.ExternalPersistence != null)
        {
            Complete();
            return;
        }
        var store = new DisabledExtPersistManager();
        ServiceLocator.ExternalPersistence = store;
        try { store.Init(); }
        catch (Exception ex) { GameLog.error("The external store failed to start: " + ex.Message, "ExternalPersistence"); }
        Complete();
    }
}
