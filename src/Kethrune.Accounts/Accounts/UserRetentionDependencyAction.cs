/*
 * Does no work of its own: the step only holds a position in startup behind the steps it names as
 * dependencies, and reports itself done without checking anything.
 */
using Kethrune.Shell;
namespace Kethrune.Accounts;

/// <summary>Holds the place of the retention actions; completes at once.</summary>
public sealed class UserRetentionDependencyAction : StartupStep
{
    public override string Name => "UserRetentionDependencyAction";
    public override string FriendlyName => "Checking for retention actions";
    /// <summary>
    /// Each read builds a new list, so changing a returned one does not alter what this step
    /// depends on.
    /// </summary>
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "EntityTemplateDependencyAction", "CharacterPrefetchDependencyAction", "JSONCacheInitDependencyAction",
        "LocalizationInitDependencyAction",
    };

    public override void Execute() => Complete();
}
