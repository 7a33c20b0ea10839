using Kethrune.Shell;
namespace Kethrune.Accounts;

/// <summary>The platform identity step: nothing to ask on this platform, so it completes as it starts.</summary>
public sealed class ExternalIdentityDependencyAction : StartupStep
{
    public override string Name => "ExternalIdentityDependencyAction";
    public override string FriendlyName => "ExternalIdentityDependencyAction";
    public override List<string> Dependencies => new() { "ServiceLocatorDependencyAction", "EngineInitDependencyAction" };

    public override void Execute() => Complete();
}
