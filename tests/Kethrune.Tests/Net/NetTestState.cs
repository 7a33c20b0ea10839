using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Player;

namespace Kethrune.Tests.Net;

/// <summary>What the channel tests use in place of the program's defaults: the core test defaults and a production environment file.</summary>
internal static class NetTestState
{
    private static string? s_resourceRoot;

    public static void Reset()
    {
        s_resourceRoot ??= CoreTestState.MakeResourceRoot(("Data/environment", "environment=prod\n"));
        CoreTestState.Reset(s_resourceRoot);

    }
}
