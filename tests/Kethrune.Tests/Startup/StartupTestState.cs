using Kethrune.Core;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Startup;

/// <summary>The static state of the start-up back to its start values, on top of the core's.</summary>
internal static class StartupTestState
{
    public static void Reset(string? resourceRoot = null)
    {
        CoreTestState.Reset(resourceRoot);
        DeveloperIdentityDependencyAction.ResetStatics();
        ServiceLocator.EntityTemplates = null;
        ServiceLocator.GameTuningManager = null;
    }
}
