using Kethrune.Core;
using Kethrune.Net;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Accounts;
using Kethrune.Player;

namespace Kethrune.Tests.Net;

/// <summary>Puts the statics the channels read and write back to their build values.</summary>
internal static class NetTestState
{
    private static string? s_resourceRoot;

    public static void Reset()
    {
        s_resourceRoot ??= CoreTestState.MakeResourceRoot(("Data/environment", "environment=prod\n"));
        CoreTestState.Reset(s_resourceRoot);
        ServiceLocator.TransactionManager = null;
        ServiceLocator.ReadOnlyTransactionManager = null;

        GameState.FriendsDirtyBit = false;
        GameState.MOTDV2Matrix = new Dictionary<string, object?>(StringComparer.Ordinal);
    }
}
