using Kethrune.Contracts;
using Kethrune.Net;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Accounts;

/// <summary>
/// Asks the game server whether this device is a developer device and, on a developer build only, switches the
/// console on and offers the server choice. A player build never asks and never changes its server.
/// </summary>
public sealed class DeveloperIdentityDependencyAction : StartupStep, IServerChoice
{
    public const string DEV_DEVICE_KEY = "DEV_DEVICE";
    public const string USER_HEADER = "X-Kethrune-User";
    public const string TOKEN_HEADER = "X-Kethrune-Token";
    private const string Section = "DeveloperIdentity";

    private readonly GameContext m_game;

    public DeveloperIdentityDependencyAction(GameContext game) => m_game = game;

    /// <summary>Set once the check was skipped or a server was chosen; later checks in this host skip the request.</summary>
    public bool SKIP { get => S.SKIP; set => S.SKIP = value; }
    /// <summary>The server chosen on a developer device, if any.</summary>
    public string? OVERRIDE_URL { get => S.OVERRIDE_URL; set => S.OVERRIDE_URL = value; }

    public int MAX_RETRIES = 5;
    public int retryBackOffMs = 500;
    public int retryCount;

    public override string Name => "DeveloperIdentityDependencyAction";
    public override string FriendlyName => "Checking Accounts";
    public override List<string> Dependencies => new() { "ServiceLocatorDependencyAction" };

    public override void Execute()
    {
        if (!DeveloperBuild.IsDeveloperBuild)
        {
            // The developer tools do not exist in a player build, so there is nothing to ask.
            Complete();
            return;
        }
        if (SKIP || GameConstants.isEditor)
        {
            GameConstants.ENABLE_CONSOLE = GameConstants.isEditor || GameConstants.ENABLE_CONSOLE;
            Complete();
            return;
        }
        CheckDevAccount();
    }

    public void CheckDevAccount()
    {
        var request = new JSONHTTPRequest(GameConstants.BASE_SERVER_URL + "identity");
        // The stored login, when there is one, is what the server knows the device's developer by.
        var store = ServiceLocator.persistence;
        string user = GameState.Authentication.PlatformUserId is { Length: > 0 } u ? u : store?.getProperty(UserIdentificationManager.ACCOUNT_PLATFORM_USER_ID) ?? "";
        string token = GameState.Authentication.Token is { Length: > 0 } t ? t : store?.getProperty(UserIdentificationManager.ACCOUNT_AUTH_TOKEN) ?? "";
        if (user.Length > 0 && token.Length > 0)
        {
            request.AddHeader(USER_HEADER, user);
            request.AddHeader(TOKEN_HEADER, token);
        }
        request.OnSuccess += r => onDevStatusReceived(((JSONHTTPRequest)r).JSONData);
        request.OnError += r => OnDevStatusError(r.Error);
        request.Perform();
    }

    /// <summary>Handles the reply object; a reply that is not an object counts as a failed request.</summary>
    public void onDevStatusReceived(Dictionary<string, object?>? reply)
    {
        if (reply == null)
        {
            OnDevStatusError("the identity reply is not a JSON object");
            return;
        }
        bool found = reply.TryGetValue("found", out var f) && f is true;
        bool global = reply.TryGetValue("global", out var g) && g is true;
        var prefs = ServiceLocator.DevicePreferences;
        bool devDevice = prefs.GetString(DEV_DEVICE_KEY, "") == "yes";
        bool developer = global && (found || GameEnvironment.ENVIRONMENT == "dev" || devDevice);
        if (!developer || !DeveloperBuild.IsDeveloperBuild)
        {
            Complete();
            return;
        }
        GameConstants.ENABLE_CONSOLE = true;
        prefs.SetString(DEV_DEVICE_KEY, "yes");
        prefs.Save();
        PromptForOverride();
    }

    public void OnDevStatusError(string? error)
    {
        retryCount++;
        GameLog.warn("Developer identity request failed (" + (error ?? "no reply") + "), attempt " + retryCount, Section);
        // Not knowing is not a reason to stop: the device starts as a player's.
        if (retryCount >= MAX_RETRIES || !StartupRetry.Schedule(retryCount, retryBackOffMs, CheckDevAccount, Section))
            Complete();
    }

    public void PromptForOverride()
    {
        // The developer tools open the server-choice popup; without them the default server stays.
        if (m_game.Get<IDeveloperTools>().PromptForServer(this)) return;
        GameLog.info("No server choice in this build; the default server stays", Section);
        Skip();
    }

    /// <summary>Uses another game server from here on (developer builds only).</summary>
    public void UseOverride(string url)
    {
        if (!DeveloperBuild.IsDeveloperBuild)
        {
            GameLog.error("A server change was asked for in a player build; refused", Section);
            Skip();
            return;
        }
        OVERRIDE_URL = url;
        SKIP = true;
        GameConstants.BASE_SERVER_URL = url;
        GameConstants.BASE_SERVER_URL_OVERRIDE = url;
        ServiceLocator.ReadOnlyTransactionManager?.RebuildRequest();
        ServiceLocator.TransactionManager?.RebuildRequest();
        Complete();
    }

    /// <summary>Keeps the default server.</summary>
    public void Skip()
    {
        SKIP = true;
        Complete();
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public bool SKIP;
        public string? OVERRIDE_URL;
    }

    private HostState S => m_game.State<HostState>();
}
