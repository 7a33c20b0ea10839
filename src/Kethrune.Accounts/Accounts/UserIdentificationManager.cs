using Kethrune.Contracts;
using System.Globalization;
using Kethrune.Net;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.UI;
using Kethrune.Player;

namespace Kethrune.Accounts;

/// <summary>
/// Knows who the player is: finds the stored account of the device or creates one, logs in with an account name
/// and PIN, keeps the credentials in the preference store and copies them into <see cref="GameState.Authentication"/>.
/// Credentials are written only once the server has confirmed them; a refused or unreadable reply stores nothing.
/// </summary>
public sealed class UserIdentificationManager : IAccountTokens
{
    /// <summary>The host's account identification, once the start-up made it.</summary>
    public static UserIdentificationManager? Of(GameContext game) => game.Find<UserIdentificationManager>();

    /// <summary>The running host's manager, for the callers not yet handed a context.</summary>
    public static UserIdentificationManager? Current => Of(GameContext.Of(GameServices.Registry));

    /// <summary>Makes <paramref name="manager"/> the host's account identification, also as the root object asks for it.</summary>
    public static UserIdentificationManager Install(UserIdentificationManager manager)
    {
        GameServices.Register(manager);
        GameServices.Register<IAccountTokens>(manager);
        return manager;
    }

    public const string SCREENAME_MAPPING_TYPE = "SCREENNAME";
    public const string EMAIL_MAPPING_TYPE = "EMAIL";
    public const string FB_MAPPING_TYPE = "FB";
    public const string ACCOUNT_AUTH_TOKEN = PersistenceManager.DEVICE_ACCOUNT_AUTH_TOKEN;
    public const string ACCOUNT_PLATFORM_USER_ID = "DEVICE_PLATFORM_USER_ID";
    public const string ACCOUNT_ENVIRONMENT_ID = "DEVICE_ENVIRONMENT_ID";
    /// <summary>The platform user id of the account this device was signed out of because it signed in elsewhere.</summary>
    public const string SIGNED_OUT_ACCOUNT = "DEVICE_SIGNED_OUT_ACCOUNT";

    public const string CREATION_PANIC_REASON = "AccountCreationError";
    public const string CREATION_PANIC_TITLE = "Account Error";
    public const string CREATION_PANIC_BODY = "There was an issue loading your account. Please try again.";

    private const string Section = "UserIdentification";

    public int MAX_RETRIES = 5;
    public int retryCount;
    public int retryBackOffMs = 500;

    /// <summary>The credentials record has just been filled from the store.</summary>
    public event Callback? UserIdentified;
    /// <summary>A createAccount or login reply refused the request; the argument is its error code.</summary>
    public event Action<int>? UserIdentifyFailed;
    /// <summary>The server refused to create the device's account; the start-up cannot go on.</summary>
    public event Callback? UserAccountCreationError;

    /// <summary>Whether this player's analytics are sampled: yes until identification decides; the analytics read it from the host.</summary>
    public bool IsInSampleGroup
    {
        get => m_inSampleGroup;
        private set => m_game.State<AnalyticsSample>().InSample = m_inSampleGroup = value;
    }

    private bool m_inSampleGroup = true;

    private PersistenceManager? m_ownStore;
    private bool m_signedInThisRun;
    private bool m_signedOutThisRun;

    private readonly GameContext m_game;

    public UserIdentificationManager(GameContext game) => m_game = game;

    private PersistenceManager Store => m_game.persistence ?? (m_ownStore ??= new PersistenceManager());

    private Authentication Auth => m_game.Authentication;

    // ---- start-up ----

    public void identifyUser()
    {
        string platformUserId = Store.getProperty(ACCOUNT_PLATFORM_USER_ID);
        string token = Store.getProperty(ACCOUNT_AUTH_TOKEN);

        // A reset asks for a new account, but the stored one stays until the server has confirmed the new one.
        if (GameConstants.RESET_REQUESTED)
            GameLog.warn("RESET REQUESTED!!!!, creating a new account; the stored one is kept until the new one is confirmed", Section);

        if (GameConstants.RESET_REQUESTED || string.IsNullOrEmpty(platformUserId) || string.IsNullOrEmpty(token))
        {
            IsInSampleGroup = true;
            GameLog.info("No user id found!! Assuming new user or disconnected deviced " + platformUserId, Section);
            if (IsSignedOutElsewhere) GameLog.warn("Signed out by a sign-in on another device; a new device account holds the place until the player signs in", Section);
            AccountSteps.Queue(m_game, new AccountSetupDependencyAction(m_game));
            return;
        }

        GameLog.warn("Returning user! " + platformUserId, Section);
        IsInSampleGroup = m_game.Get<SampleGroupDraw>().Draw() >= 95f;
        AccountSteps.Queue(m_game, new AccountCheckDependencyAction(m_game));
        loadSnInfoFromPersistence();
    }

    // ---- signed out by another device ----

    /// <summary>This device lost its account to a sign-in elsewhere and the player has not yet signed in again or started anew.</summary>
    public bool IsSignedOutElsewhere => Store.getProperty(SIGNED_OUT_ACCOUNT).Length > 0;

    /// <summary>
    /// The server retired the token this device holds: the account signed in on another device. Only the token goes;
    /// the account is remembered so the next start says why and offers the sign-in. False when there is nothing to do:
    /// already handled this run, or a sign-in here has just stored a newer token that the refused call did not carry.
    /// </summary>
    public bool SignOutRetiredToken()
    {
        if (m_signedOutThisRun) return false;
        if (m_signedInThisRun)
        {
            GameLog.warn("A call with the earlier token was refused after this device signed in; the new credentials stay", Section);
            return false;
        }
        m_signedOutThisRun = true;
        string platformUserId = Store.getProperty(ACCOUNT_PLATFORM_USER_ID);
        GameLog.warn("The server retired this device's token (the account signed in elsewhere); signing out " + platformUserId, Section);
        Store.setProperty(SIGNED_OUT_ACCOUNT, platformUserId.Length > 0 ? platformUserId : "unknown");
        Store.setProperty(ACCOUNT_AUTH_TOKEN, "");
        Store.saveAll();
        return true;
    }

    /// <summary>The player chose a new game on this device instead of signing in again.</summary>
    public void ClearSignedOut()
    {
        Store.setProperty(SIGNED_OUT_ACCOUNT, "");
        Store.saveAll();
    }

    public void loadSnInfoFromPersistence()
    {
        Auth.AuthenticationToken = Store.getProperty(ACCOUNT_AUTH_TOKEN);
        Auth.PlatformUserId = Store.getProperty(ACCOUNT_PLATFORM_USER_ID);
        Auth.PlatformId = GameConstants.ORRINFELL_PLATFORM;
        RaiseIdentified();
    }

    public void RaiseIdentified()
    {
        var handlers = UserIdentified;
        if (handlers == null) return;
        foreach (Callback h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { GameLog.error("UserIdentified handler failed: " + ex, Section); }
        }
    }

    /// <summary>Raises <see cref="UserIdentifyFailed"/> for a refusal found outside this class (an account-creation call).</summary>
    public void ReportIdentifyFailed(int errorCode) => RaiseIdentifyFailed(errorCode);

    private void RaiseIdentifyFailed(int errorCode)
    {
        var handlers = UserIdentifyFailed;
        if (handlers == null) return;
        foreach (Action<int> h in handlers.GetInvocationList())
        {
            try { h(errorCode); }
            catch (Exception ex) { GameLog.error("UserIdentifyFailed handler failed: " + ex, Section); }
        }
    }

    private void RaiseCreationError()
    {
        var handlers = UserAccountCreationError;
        if (handlers == null) return;
        foreach (Callback h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { GameLog.error("UserAccountCreationError handler failed: " + ex, Section); }
        }
    }

    // ---- account creation ----

    public void createAccount()
    {
        GameLog.info(" appears to be a new device, creating an account", Section);
        CreateAccount(GameConstants.ORRINFELL_PLATFORM);
    }

    public void CreateAccount() => CreateAccount(GameConstants.ORRINFELL_PLATFORM);

    public void CreateAccount(int platformId)
    {
        GameLog.info("CREATING ACCOUNT!", Section);
        string url = CreateAccountUrl(platformId);
        GameLog.info("url " + url, Section);
        // After the address is built: the first request carries the earlier value, every retry "True".
        GameConstants.FIRST_SESSION = true;
        m_createUrl = url;
        ServerGet.Send(url, OnCreateAccountReply, OnCreateAccountError);
    }

    /// <summary>Work challenges answered in this start; past these the refusal stands.</summary>
    public const int MAX_PROOFS = 3;
    private int m_proofs;
    private string m_createUrl = "";

    // A server making many accounts at once lets a device through by its work: the same address with the proof.
    private bool TryAnswerChallenge(Dictionary<string, object?> reply)
    {
        if (reply.GetValueOrDefault("challenge") is not string challenge || challenge.Length is 0 or > 64) return false;
        int bits = reply.GetValueOrDefault("difficulty") switch
        {
            int i => i,
            long l when l is >= 0 and <= AccountWork.MaxBits => (int)l,
            double d when d == Math.Floor(d) && d is >= 0 and <= AccountWork.MaxBits => (int)d,
            _ => -1,
        };
        if (bits is < 0 or > AccountWork.MaxBits || ++m_proofs > MAX_PROOFS || m_createUrl.Length == 0) return false;
        GameLog.warn("The server is making many new accounts; this device works for its own (" + bits.ToString(CultureInfo.InvariantCulture) + " bits)", Section);
        string url = m_createUrl;
        return AccountWork.Prove(challenge, bits, proof =>
        {
            if (proof == null) OnCreateAccountError("no proof of work found");
            else ServerGet.Send(url + "&challenge=" + Esc(challenge) + "&proof=" + proof, OnCreateAccountReply, OnCreateAccountError);
        });
    }

    /// <summary>The createAccount address; every value is escaped for the query.</summary>
    public string CreateAccountUrl(int platformId) =>
        GameConstants.BASE_SERVER_URL + "createAccount"
        + "?deviceId="
        + "&appVersion=" + Esc(GameConstants.APP_VERSION)
        + "&platformId=" + platformId.ToString(CultureInfo.InvariantCulture)
        + "&clientPlatform=" + Esc(GameLogSettings.PlatformName)
        + "&deviceModel=" + Esc(GameLogSettings.DeviceModel)
        + "&manifestVersion=" + Esc(GameConstants.MANIFEST_VERSION)
        + "&firstSession=" + Flag(GameConstants.FIRST_SESSION)
        + "&localeCode=" + Esc(m_game.Get<ILocale>().LanguageName(GameConstants.CurrentLanguage))
        + "&reset=" + Flag(GameConstants.RESET_REQUESTED);

    private void OnCreateAccountReply(Dictionary<string, object?>? reply)
    {
        GameLog.info("Create Account Received: JSONObject", Section);
        if (reply == null)
        {
            GameLog.error("The createAccount reply is not a JSON object; nothing is stored", Section);
            OnCreateAccountError("unreadable reply");
            return;
        }
        if (reply.ContainsKey("challenge") && TryAnswerChallenge(reply)) return;
        if (reply.ContainsKey("errorCode"))
        {
            int code = ErrorCodeOf(reply);
            GameLog.error("The server refused to create an account, error code " + code.ToString(CultureInfo.InvariantCulture), Section);
            RaiseIdentifyFailed(code);
            RaiseCreationError();
            return;
        }
        if (!TryCredentials(reply, out string platformUserId, out string token))
        {
            GameLog.error("The createAccount reply lacks authHash or platformUserId; nothing is stored", Section);
            OnCreateAccountError("reply without credentials");
            return;
        }

        if (reply.ContainsKey("country")) GameConstants.PlayerCountry = reply["country"] as string;
        if (reply.ContainsKey("newInstall")) Guard(m_game.Get<IAnalytics>().TrackInstall, "TrackInstall");
        else Guard(m_game.Get<IAnalytics>().HasInstalled, "HasInstalled");

        if (GameConstants.RESET_REQUESTED)
        {
            // The new account exists now, so the old one may go.
            GameLog.warn("RESET REQUESTED!!!!, FLUSHING PERSISTENCE", Section);
            Store.flush();
        }
        RecordCredentials(platformUserId, token);
        loadSnInfoFromPersistence();
    }

    private void OnCreateAccountError(string error)
    {
        retryCount++;
        GameLog.warn("createAccount failed (" + error + "), attempt " + retryCount.ToString(CultureInfo.InvariantCulture), Section);
        if (retryCount >= MAX_RETRIES
            || !StartupRetry.Schedule(retryCount, retryBackOffMs, () => CreateAccount(GameConstants.ORRINFELL_PLATFORM), Section))
            StartupRetry.Panic(CREATION_PANIC_REASON, CREATION_PANIC_TITLE, CREATION_PANIC_BODY, Section);
    }

    // ---- login and credential checks ----

    public void Login(string platformUserId, int platformId, string userPIN)
    {
        // The device's own account goes along, so the server counts its guesses apart from other players' on this machine.
        string url = LoginUrl(platformUserId, platformId, userPIN, Store.getProperty(ACCOUNT_PLATFORM_USER_ID), Store.getProperty(ACCOUNT_AUTH_TOKEN));
        GameLog.warn("loginrequest JSONHTTPRequest", Section);
        ServerGet.Send(url, OnLoginReply, error =>
        {
            // The popups wait for an answer, so a failed request is an answer too.
            GameLog.warn("login request failed: " + error, Section);
            RaiseIdentifyFailed(GameConstants.ERROR_OPERATION_FAILED);
        });
    }

    /// <summary>The login address; the typed values are escaped, so "&amp;" or "=" stay inside their value.</summary>
    public static string LoginUrl(string platformUserId, int platformId, string userPIN, string? deviceUserId = null, string? deviceToken = null) =>
        GameConstants.BASE_SERVER_URL + "login"
        + "?platformId=" + platformId.ToString(CultureInfo.InvariantCulture)
        + "&platformUserId=" + Esc(platformUserId)
        + "&userPIN=" + Esc(userPIN)
        + (string.IsNullOrEmpty(deviceUserId) || string.IsNullOrEmpty(deviceToken) ? "" : "&userid=" + Esc(deviceUserId) + "&authHash=" + Esc(deviceToken));

    private void OnLoginReply(Dictionary<string, object?>? reply)
    {
        GameLog.warn("loginresponse JSONHTTPRequest", Section);
        if (reply == null)
        {
            GameLog.error("The login reply is not a JSON object; nothing is stored", Section);
            RaiseIdentifyFailed(GameConstants.ERROR_OPERATION_FAILED);
            return;
        }
        if (reply.ContainsKey("errorCode"))
        {
            RaiseIdentifyFailed(ErrorCodeOf(reply));
            return;
        }
        if (!TryCredentials(reply, out string platformUserId, out string token))
        {
            GameLog.error("The login reply lacks authHash or platformUserId; nothing is stored", Section);
            RaiseIdentifyFailed(GameConstants.ERROR_OPERATION_FAILED);
            return;
        }
        RecordSignIn(platformUserId, token);
        loadSnInfoFromPersistence();
    }

    /// <summary>Takes the credentials of a successful credential check.</summary>
    public void LoadUserData(Dictionary<string, object?>? serverData)
    {
        string platformUserId = AsText(serverData?.GetValueOrDefault("platformUserId"));
        string token = AsText(serverData?.GetValueOrDefault("authHash"));
        if (platformUserId.Length == 0 || token.Length == 0)
        {
            GameLog.error("Credential data lacks authHash or platformUserId; nothing is stored", Section);
            return;
        }
        RecordSignIn(platformUserId, token);
        loadSnInfoFromPersistence();
    }

    /// <summary>Sends a password-reset mail; the callback gets the outcome and the server's message, if any.</summary>
    public void RequestPasswordReset(string email, Action<bool, string?>? done)
    {
        string url = GameConstants.BASE_SERVER_URL + "requestPasswordReset?email=" + Esc(email);
        ServerGet.Send(url,
            reply =>
            {
                GameLog.warn("Received response " + (reply == null ? "(not a JSON object)" : Json.Serialize(reply)), Section);
                // A reason counts only beside an explicit "success": false; one that is not text adds nothing to the key.
                object? success = reply?.GetValueOrDefault("success");
                string? reason = success is false && reply!.TryGetValue("errorMessage", out var m) ? m as string ?? "" : null;
                done?.Invoke(success is true, reason);
            },
            error => done?.Invoke(false, null));
    }

    /// <summary>
    /// Sets the e-mail login's new password with a reset link's token (a form post, so neither reaches an address).
    /// The callback gets the outcome, the server's reason on a refusal (null when there was no answer) and, on success,
    /// the address whose password changed.
    /// </summary>
    public void SetNewPassword(string token, string password, Action<bool, string?, string?>? done)
    {
        var request = new JSONHTTPRequest(GameConstants.BASE_SERVER_URL + "resetPassword") { IsPost = true };
        request.addParam("token", token);
        request.addParam("password", password);
        request.OnSuccess += r =>
        {
            var reply = ((JSONHTTPRequest)r).JSONData;
            bool success = reply?.GetValueOrDefault("success") is true;
            GameLog.warn("resetPassword answered " + (reply == null ? "(not a JSON object)" : success ? "success" : "a refusal"), Section);
            string? reason = success ? null : reply?.GetValueOrDefault("errorMessage") as string ?? "";
            done?.Invoke(success, reason, success ? reply!.GetValueOrDefault("email") as string : null);
        };
        request.OnError += r =>
        {
            // A refusal that came with a status (a pace) still carries the server's reason.
            var reply = Json.TryParse(r.ResponseBody, out var value, out _) ? value as Dictionary<string, object?> : null;
            GameLog.warn("resetPassword failed: " + (r.Error ?? "no reply"), Section);
            done?.Invoke(false, reply?.GetValueOrDefault("errorMessage") as string, null);
        };
        request.Perform();
    }

    /// <summary>Reply and argument members whose values are never written to a log.</summary>
    public static bool IsSecretKey(string key) =>
        key is "authHash" or "password" or "userPIN" or "networkUserPIN" or "token";

    // ---- stored values ----

    public void RecordScreenname(string screenname)
    {
        Auth.ScreenName = screenname ?? "";
        global::Kethrune.Player.PlayerTransactions.Queue(new UpdatePlayerTransaction());
    }

    public void StoreMapping(string mappingType, string value)
    {
        Store.setProperty(mappingType, value);
        Store.saveAll();
    }

    public void SetEnvironment(string environment) => Store.setProperty(ACCOUNT_ENVIRONMENT_ID, environment);

    public string GetEnvironment() => Store.getProperty(ACCOUNT_ENVIRONMENT_ID);

    public void checkIfMappingExists() { }

    private void RecordCredentials(string platformUserId, string token)
    {
        Store.setProperty(ACCOUNT_AUTH_TOKEN, token);
        Store.setProperty(ACCOUNT_PLATFORM_USER_ID, platformUserId);
        Store.saveAll();
        Store.setProperty(ACCOUNT_ENVIRONMENT_ID, "prod");
    }

    // A sign-in to an existing account also ends a sign-out by another device.
    private void RecordSignIn(string platformUserId, string token)
    {
        m_signedInThisRun = true;
        if (Store.getProperty(SIGNED_OUT_ACCOUNT).Length > 0) Store.setProperty(SIGNED_OUT_ACCOUNT, "");
        RecordCredentials(platformUserId, token);
    }

    private static bool TryCredentials(Dictionary<string, object?> reply, out string platformUserId, out string token)
    {
        platformUserId = reply.GetValueOrDefault("platformUserId") as string ?? "";
        token = reply.GetValueOrDefault("authHash") as string ?? "";
        return platformUserId.Length > 0 && token.Length > 0;
    }

    /// <summary>The integer error code of a reply; a code that is not a number reads as "operation failed".</summary>
    public static int ErrorCodeOf(Dictionary<string, object?> reply) => reply.GetValueOrDefault("errorCode") switch
    {
        int i => i,
        long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
        double d when d == Math.Floor(d) && Math.Abs(d) <= int.MaxValue => (int)d,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) => p,
        _ => GameConstants.ERROR_OPERATION_FAILED,
    };

    private static string AsText(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string Esc(string? value) => Uri.EscapeDataString(value ?? "");

    private static string Flag(bool value) => value ? "True" : "False";

    private static void Guard(Action? hook, string what)
    {
        if (hook == null) return;
        try { hook(); }
        catch (Exception ex) { GameLog.error(what + " failed: " + ex.Message, Section); }
    }
}

/// <summary>The uniform draw in [0, 100] that puts a returning player in the analytics sample group.</summary>
public sealed record SampleGroupDraw(Func<float> Draw)
{
    public static readonly SampleGroupDraw Random = new(static () => (float)(GameRandom.Source.NextDouble() * 100.0));
}
