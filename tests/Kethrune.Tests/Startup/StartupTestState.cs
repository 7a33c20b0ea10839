using Kethrune.Core;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Startup;

/// <summary>What the start-up tests use in place of the program's defaults; the core test defaults.</summary>
internal static class StartupTestState
{
    public static void Reset(string? resourceRoot = null)
    {
        CoreTestState.Reset(resourceRoot);
    }
}
