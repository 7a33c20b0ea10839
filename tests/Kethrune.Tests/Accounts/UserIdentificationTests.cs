/*
 * Follows a device from its stored credentials to an identified user, covering returning and new
 * devices, resets, login and account creation with its retries. AccountsHost supplies the manager,
 * the clock and a scripted server that hands out one prepared answer per request, so each test
 * queues its answers before the step that sends. The rule running through the tests is that stored
 * credentials are replaced only by a reply holding both a usable id and a usable token. Results
 * are read from device storage, GameState.Authentication, the dependency states and the panic
 * popup.
 */
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Player;

namespace Kethrune.Tests.Accounts;

public sealed class UserIdentificationTests : IDisposable
{
    /// <summary>
    /// The smallest useful creation reply plus a country. Both authHash and platformUserId must be
    /// non-empty strings for it to be accepted.
    /// </summary>
    private const string NewAccount = """{"authHash": "tok-new", "platformUserId": "p-new", "country": "DE", "newInstall": true}""";
    private readonly AccountsHost _h = new();

    public void Dispose() => _h.Dispose();

    // The identity step replaces the table's own step of that name, so only the steps after it count as queued.
    private UserIdentityDependencyAction StartIdentity()
    {
        var identity = new UserIdentityDependencyAction();
        _h.Core.Root.queueDependency(identity);
        // One run starts the identity step, which may queue further steps. A creation request goes
        // out only in a later run, so tests can still subscribe to events in between.
        _h.Run(1);
        return identity;
    }

    /// <summary>
    /// With both id and token stored, the device is identified locally: no request is sent and only
    /// the account check is queued.
    /// </summary>
    [Fact]
    public void AReturningDeviceIsIdentifiedAtOnceAndGetsTheAccountCheck()
    {
        _h.StoreAccount("p-old", "tok-old");
        var identity = StartIdentity();

        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, _h.State(identity.Name));
        Assert.Equal(new[] { "AccountCheckDependencyAction" }, _h.Queued);
        Assert.Equal("p-old", GameState.Authentication.PlatformUserId);
        Assert.Equal("tok-old", GameState.Authentication.AuthenticationToken);
        Assert.Empty(_h.Server.Urls);
    }

    /// <summary>
    /// Half a credential is as good as none: an id without a token, or a token without an id, still
    /// leads to a new account.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("p-old", "")]
    [InlineData("", "tok-old")]
    public void ANewDeviceIsIdentifiedOnlyOnceItsAccountExists(string storedId, string storedToken)
    {
        _h.StoreAccount(storedId, storedToken);
        _h.Server.Reply(NewAccount);
        var identity = StartIdentity();
        // The identity step stays open while the setup step it queued creates the account, and
        // both complete in the next run.
        Assert.Equal(DependencyExecutor.DEPENDENCY_EXECUTING, _h.State(identity.Name));
        Assert.Equal(new[] { "AccountSetupDependencyAction" }, _h.Queued);
        Assert.True(_h.Manager.IsInSampleGroup);

        _h.Run(1);
        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, _h.State(identity.Name));
        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, _h.State("AccountSetupDependencyAction"));
        Assert.Equal(new[]
        {
            "AccountSetupDependencyAction", "AccountCheckDependencyAction", "LoadUserStateDependencyAction",
            "CharacterPrefetchDependencyAction",
        }, _h.Queued);
        Assert.Equal("p-new", _h.StoredId);
        Assert.Equal("tok-new", _h.StoredToken);
        // The raw preference carries the protector's prefix, while StoredToken above gives the
        // readable token. Code reading the preference directly would not get a usable token.
        Assert.StartsWith(TokenProtector.PREFIX, ServiceLocator.DevicePreferences.GetString(UserIdentificationManager.ACCOUNT_AUTH_TOKEN, ""));
        Assert.Equal("prod", _h.Manager.GetEnvironment());
        Assert.Equal("p-new", GameState.Authentication.PlatformUserId);
        Assert.Equal("tok-new", GameState.Authentication.AuthenticationToken);
        Assert.Equal("DE", GameConstants.PlayerCountry);
    }

    [Fact]
    public void CreateAccountSendsItsKeysInOrderRetriesAfterOneTwoFourEightSecondsAndThenPanics()
    {
        GameLogSettings.DeviceModel = "Pixel 7 & Co";
        GameConstants.APP_VERSION = "1.2.3";
        GameConstants.MANIFEST_VERSION = "4.45.183";
        // Five failures use up the first request and its four retries; the fifth failure panics
        // instead of waiting again.
        _h.Server.Fail(5);
        var sentAt = new List<float>();
        // The first request leaves inside this call, so the current time is its send time. The
        // lambda then adds a time whenever a new address has appeared.
        _h.Manager.createAccount();
        sentAt.Add(_h.Now);
        _h.StepUntil(() =>
        {
            if (_h.Server.Urls.Count > sentAt.Count) sentAt.Add(_h.Now);
            return GameBootstrap.PanicCount > 0;
        });

        string first = _h.Server.Urls[0];
        // The model name contains spaces and an ampersand. Escaped as %20 and %26, it remains one
        // value; a raw ampersand would split the query.
        Assert.StartsWith(AccountsHost.Api + "createAccount?deviceId=&appVersion=1.2.3&platformId=1&clientPlatform=", first);
        Assert.Contains("&deviceModel=Pixel%207%20%26%20Co&", first);
        var query = ScriptedServer.Query(first);
        Assert.Equal(new[] { "deviceId", "appVersion", "platformId", "clientPlatform", "deviceModel", "manifestVersion", "firstSession", "localeCode", "reset" },
            query.Select(q => q.key));
        Assert.Equal(new[] { "", "1.2.3", "1", GameLogSettings.PlatformName, "Pixel 7 & Co", "4.45.183", "False", "EN", "False" },
            query.Select(q => q.value));
        // The first request carries the earlier first-session value, every retry "True".
        Assert.All(_h.Server.Urls.Skip(1), url => Assert.Contains("&firstSession=True&", url));
        Assert.True(GameConstants.FIRST_SESSION);

        var gaps = sentAt.Zip(sentAt.Skip(1), (a, b) => b - a).ToArray();
        // Five requests leave four gaps. Each may exceed its delay by up to 0.1 seconds, because a
        // retry is only noticed on a step of the clock.
        Assert.Equal(4, gaps.Length);
        foreach (var (gap, expected) in gaps.Zip(new[] { 1f, 2f, 4f, 8f })) Assert.InRange(gap, expected, expected + 0.1f);
        Assert.Equal(UserIdentificationManager.CREATION_PANIC_TITLE, PanicPopupBehavior.Current!.TitleText);
        Assert.Equal(UserIdentificationManager.CREATION_PANIC_BODY, PanicPopupBehavior.Current.BodyText);
        Assert.Equal("", _h.StoredId);
    }

    /// <summary>
    /// In order: a body that is not an object, a missing id, a missing token, a token that is a
    /// number, and an empty token.
    /// </summary>
    public static TheoryData<string?> UnusableReplies => new()
    {
        null,
        """{"authHash": "tok-x"}""",
        """{"platformUserId": "p-x"}""",
        """{"authHash": 5, "platformUserId": "p-x"}""",
        """{"authHash": "", "platformUserId": "p-x"}""",
    };

    [Theory]
    [MemberData(nameof(UnusableReplies))]
    public void ACreateAccountReplyWithoutUsableCredentialsStoresNothingAndCountsAsAFailure(string? reply)
    {
        // An old account is stored first so that any overwriting or clearing by a bad reply would
        // show.
        _h.StoreAccount("p-old", "tok-old");
        _h.Server.Reply(reply);
        int identified = 0;
        _h.Manager.UserIdentified += () => identified++;
        _h.Manager.createAccount();

        // The failure enters the same retry count as a failed request and raises no identified
        // event.
        Assert.Equal(1, _h.Manager.retryCount);
        Assert.Equal(0, identified);
        Assert.Equal("p-old", _h.StoredId);
        Assert.Equal("tok-old", _h.StoredToken);
    }

    [Fact]
    public void AResetKeepsTheStoredAccountUntilTheNewOneIsConfirmed()
    {
        _h.StoreAccount("p-old", "tok-old");
        ServiceLocator.DevicePreferences.SetInt("PREFS_MUSIC_LEVEL", 0);
        // The reset flag makes the identity step create an account although valid credentials are
        // stored.
        GameConstants.RESET_REQUESTED = true;
        // An error code is a refusal by the server, not a transport failure: it is reported at
        // once and not retried, hence the single address below.
        _h.Server.Reply("""{"errorCode": 1}""");
        var identity = StartIdentity();
        int refused = -1;
        _h.Manager.UserIdentifyFailed += code => refused = code;

        // The refused creation ends the start-up in the setup panic instead of leaving it waiting.
        _h.Run(1);
        Assert.Equal(new[] { "AccountSetupDependencyAction" }, _h.Queued);
        Assert.Contains("&reset=True", _h.Server.Urls.Single());
        Assert.Equal(1, refused);
        Assert.Equal(AccountSteps.SETUP_PANIC_TITLE, PanicPopupBehavior.Current!.TitleText);
        Assert.Equal(DependencyExecutor.DEPENDENCY_EXECUTING, _h.State(identity.Name));
        Assert.Equal("p-old", _h.StoredId);
        Assert.Equal("tok-old", _h.StoredToken);
        Assert.True(GameConstants.RESET_REQUESTED);

        // A confirmed new account replaces everything that was stored.
        _h.Server.Reply(NewAccount);
        // The identity step was still waiting after the panic, so this later success completes it.
        // The confirmed reset also wipes unrelated preferences, such as the music level, and drops
        // the reset flag.
        _h.Manager.CreateAccount();
        Assert.Equal("p-new", _h.StoredId);
        Assert.Equal("tok-new", _h.StoredToken);
        Assert.False(ServiceLocator.DevicePreferences.HasKey("PREFS_MUSIC_LEVEL"));
        Assert.False(GameConstants.RESET_REQUESTED);
        Assert.Equal(DependencyExecutor.DEPENDENCY_COMPLETE, _h.State(identity.Name));
    }

    /// <summary>
    /// Even when a reset runs through all five attempts and ends in the panic, the old id and token
    /// remain usable.
    /// </summary>
    [Fact]
    public void TransportFailuresOfAResetNeverTouchTheStoredAccount()
    {
        _h.StoreAccount("p-old", "tok-old");
        GameConstants.RESET_REQUESTED = true;
        _h.Server.Fail(5);
        _h.Manager.identifyUser();
        _h.Run(2);
        _h.StepUntil(() => GameBootstrap.PanicCount > 0);
        Assert.Equal(5, _h.Server.Urls.Count);
        Assert.Equal("p-old", _h.StoredId);
        Assert.Equal("tok-old", _h.StoredToken);
    }

    [Fact]
    public void LoginEscapesTheTypedValuesAndReplacesTheStoredAccountOnSuccess()
    {
        // The typed "&userPIN=0000" is escaped and stays part of the name, so it cannot add a
        // second PIN. No account is stored yet, so the address holds just three pairs.
        string url = UserIdentificationManager.LoginUrl("Ann&userPIN=0000", 1, "12=3&x");
        Assert.Equal(AccountsHost.Api + "login?platformId=1&platformUserId=Ann%26userPIN%3D0000&userPIN=12%3D3%26x", url);
        Assert.Equal(new[] { ("platformId", "1"), ("platformUserId", "Ann&userPIN=0000"), ("userPIN", "12=3&x") }, ScriptedServer.Query(url));

        _h.StoreAccount("p-old", "tok-old");
        int identified = 0;
        var failures = new List<int>();
        _h.Manager.UserIdentified += () => identified++;
        _h.Manager.UserIdentifyFailed += failures.Add;

        // One answer for each of the four logins below: a refusal, a failed request, a reply
        // without a token, and a good one. Login does not retry, so the calls and answers stay in
        // step.
        _h.Server.Reply("""{"errorCode": 3}""").Fail().Reply("""{"platformUserId": "p-x"}""")
            .Reply("""{"authHash": "tok-ann", "platformUserId": "p-ann", "platformId": 1, "mapping": "x"}""");
        for (int i = 0; i < 4; i++) _h.Manager.Login("Ann", 1, "1234");

        // The device's own account goes along, so the server counts its guesses apart from others' on the machine.
        Assert.Equal(new[] { ("platformId", "1"), ("platformUserId", "Ann"), ("userPIN", "1234"), ("userid", "p-old"), ("authHash", "tok-old") }, ScriptedServer.Query(_h.Server.Urls[0]));
        // A refusal, a failed request and an unusable reply each end the wait with a code; only the last logs in.
        Assert.Equal(new[] { 3, GameConstants.ERROR_OPERATION_FAILED, GameConstants.ERROR_OPERATION_FAILED }, failures);
        Assert.Equal(1, identified);
        Assert.Equal("p-ann", _h.StoredId);
        Assert.Equal("tok-ann", GameState.Authentication.AuthenticationToken);
    }

    [Fact]
    public void MappingsScreenNamesAndEnvironmentsAreKept()
    {
        _h.Manager.StoreMapping(UserIdentificationManager.EMAIL_MAPPING_TYPE, "ann@example.org");
        _h.Manager.SetEnvironment("staging");
        // Reading through a new PersistenceManager shows that the mapping was stored and not
        // merely held by the manager.
        Assert.Equal("ann@example.org", new PersistenceManager().getProperty("EMAIL"));
        Assert.Equal("staging", _h.Manager.GetEnvironment());

        _h.Manager.RecordScreenname("Ann");
        var update = Assert.IsType<UpdatePlayerTransaction>(_h.Sent.Single());
        Assert.Equal(("UserService", "updatePlayerInfo", "Ann"), (update.Service, update.Method, update.Args["Screenname"]));
        Assert.True(update.FlushImmediately);

        // A numeric id is stored as text, so 77 becomes "77". The second call has an id but no
        // token and therefore changes nothing.
        _h.Manager.LoadUserData(new Dictionary<string, object?> { ["platformUserId"] = 77L, ["authHash"] = "tok-77" });
        Assert.Equal("77", _h.StoredId);
        _h.Manager.LoadUserData(new Dictionary<string, object?> { ["platformUserId"] = "p-nothing" });
        Assert.Equal("77", _h.StoredId);
    }
}
