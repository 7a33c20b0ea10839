/*
 * Runs the tuning manager's init as a start-up step that depends on the entity templates it reads,
 * and completes only when InitAll returns true.
 */
using Kethrune.Shell;

namespace Kethrune.Content;

/// <summary>Reads the balance numbers from the master tuning template.</summary>
public sealed class GameTuningDependencyAction : StartupStep
{
    public override string Name => "GameTuningDependencyAction";
    public override string FriendlyName => "Loading Tuning Values";
    public override List<string> Dependencies => new() { "EntityTemplateDependencyAction" };

    public override void Execute()
    {
        var tuning = Model?.GameTuningManager;
        // A missing manager is passed on as a null initializer.
        if (StartupManagers.InitAll(Name, ("GameTuningManager", tuning == null ? null : tuning.init))) Complete();
    }
}
