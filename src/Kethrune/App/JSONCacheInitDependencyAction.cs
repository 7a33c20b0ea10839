using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Net;
namespace Kethrune.App;

/// <summary>
/// Stand-in until the JSON cache exists: rigs are parsed when first asked for, so there is nothing to pre-parse yet.
/// </summary>
public sealed class JSONCacheInitDependencyAction : StartupStep
{
    public override string Name => "JSONCacheInitDependencyAction";
    public override string FriendlyName => "Parsing Rigs";
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "EngineInitDependencyAction", "EntityTemplateDependencyAction",
    };

    public override void Execute() => Complete();
}
