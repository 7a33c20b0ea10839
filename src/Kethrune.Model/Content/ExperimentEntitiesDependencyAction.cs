using Kethrune.Shell;

namespace Kethrune.Content;

/// <summary>The experiments arrive with the player's state; nothing is left to do here.</summary>
public sealed class ExperimentEntitiesDependencyAction : StartupStep
{
    public override string Name => "ExperimentEntitiesDependencyAction";
    public override string FriendlyName => "Poking around";
    public override List<string> Dependencies => new() { "LoadUserStateDependencyAction" };

    public override void Execute() => Complete();
}
