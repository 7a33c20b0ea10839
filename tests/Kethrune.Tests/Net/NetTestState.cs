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
        ApiRoute.Reset();
        HTTPRequest.Ticks = static () => DateTime.Now.Ticks;
        HTTPRequest.RoutineHost = static () => ServiceLocator.CoroutineEngine;

        GameConstants.APP_VERSION = "dev";
        GameConstants.MANIFEST_VERSION = "dev";
        GameConstants.FIRST_SESSION = false;
        GameConstants.CurrentLanguage = GameConstants.LANGUAGE_EN;
        GameConstants.ANDROID_ADVERTISING_ID = "missing";
        GameConstants.TRANSACTION_MAX_BATCH_SIZE = 18;
        GameConstants.TRANSACTION_QUEUE_DELAY_MS = 2000;
        GameConstants.TRANSACTION_RETRY_MAX_ATTEMPTS = 3;
        GameConstants.TRANSACTION_RETRY_BACKOFF_MS = 1000;
        GameConstants.isEditor = false;

        GameConstants.GLOBAL_MONSTER_XP_MOD = 1.0;
        GameConstants.GLOBAL_CAPTURE_CHANCE_MOD = 1.0;
        GameConstants.SHOW_TOP_WEEKLY_LEADER_HEADER = true;
        GameConstants.RATE_APP_INCENTIVE_ENABLED = true;
        GameConstants.ENABLE_GUILD_EVENT_COMING_SOON = true;
        GameConstants.DUAL_WRITE_RPCS = true;
        GameConstants.ENABLE_CHAT = true;
        GameConstants.ENABLE_GUILDS = false;
        GameConstants.ENABLE_VIP = false;
        GameConstants.ENABLE_QUESTS = false;
        GameConstants.ENABLE_FREE_VIP_ACTIVATION = false;
        GameConstants.ENABLE_GUILD_INVESTMENT = false;
        GameConstants.ENABLE_W2E = false;
        GameConstants.GUILD_MEMBERSHIP_SUSPENDED = false;
        GameConstants.ENABLE_SKIRMISHES = true;
        GameConstants.ENABLE_GUILD_RAIDS = false;
        GameConstants.ENABLE_FRIENDS_FEATURE = true;
        GameState.FriendsDirtyBit = false;
        GameState.MOTDV2Matrix = new Dictionary<string, object?>(StringComparer.Ordinal);
    }
}
