/*
 * Starts the game headless against a local server and follows one device's account through first
 * start, restart and the loss of the account on the server. Each test steps a host until a scene
 * is active, then checks that the server's journal, GameState and DeviceStore tell the same story
 * about the platform user id. Restart keeps the data folder and the server, so a later run builds
 * on what the earlier one stored. The tests dispose a host before they call Restart and start the
 * next.
 */
using Kethrune.Content.Delivery;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Tests.Core;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.DevServer.Hosting;

namespace Kethrune.Tests.Scenarios;

/// <summary>A new device gets an account and comes back to it, headless against the local server.</summary>
public sealed class AccountScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-accounts-", () => CoreTestState.Reset());
    private DevServerHost Server => _game.Server;
    /// <summary>
    /// Lies under _game.Dir, so the search for the token over that whole folder covers the client's
    /// files too.
    /// </summary>
    private string ClientDir => Path.Combine(_game.Dir, "client");

    public void Dispose() => _game.Dispose();

    /// <summary>A new run of the program on the same data folder and server.</summary>
    private void Restart()
    {
        // The reset goes first, so the probe and the addresses set after it are the ones the next
        // host starts with.
        CoreTestState.Reset();
        RootScreenController.Probe = new HttpConnectivityProbe();
        GameBootstrap.Configure(Server.ApiUrl.ToString(), Server.ContentUrl.ToString(), ClientDir);
        // AccountTraffic and the journal checks then see the new run alone. With the old entries
        // left in, the second run's check for no createAccount would find the first run's call.
        Server.Journal.Clear();
    }

    /// <summary>The account calls and the batch methods, in the order the server received them.</summary>
    private List<string> AccountTraffic()
    {
        // Flattens single calls and batches into one list. For example, requests to
        // api/createAccount and api/accountCheck, then a batch holding initUser, give
        // "createAccount", "accountCheck", "initUser".
        var seen = new List<string>();
        foreach (var e in Server.Journal.Entries())
        {
            string name = e.Path.TrimStart('/');
            // The range cuts the four characters of "api/", so "api/login" is listed as "login".
            // Paths other than these three and the batch are left out.
            if (name is "api/createAccount" or "api/accountCheck" or "api/login") seen.Add(name["api/".Length..]);
            else if (name == "api/batch")
            {
                var body = Json.ParseObject(e.Body);
                // A body that is null, has no "batch" object or has no "calls" list adds nothing:
                // each step yields null and the loop falls back to an empty list.
                var calls = (body?.GetValueOrDefault("batch") as Dictionary<string, object?>)?.GetValueOrDefault("calls") as List<object?>;
                foreach (var c in calls ?? new List<object?>())
                    if (c is Dictionary<string, object?> call) seen.Add((string?)call["method"] ?? "?");
            }
        }
        return seen;
    }

    /// <summary>
    /// The flood loop ends only on a Too Many Requests answer, so the test needs a server that
    /// limits new accounts for the machine.
    /// </summary>
    [Fact]
    public void ANewDeviceGetsThroughAFloodOfNewAccountsFromTheSameMachineByItsWork()
    {
        // Another process on this machine has used up the new-account pace.
        using (var http = new HttpClient { BaseAddress = Server.BaseUrl })
            while (http.GetAsync("api/createAccount?platformId=1").GetAwaiter().GetResult().StatusCode != System.Net.HttpStatusCode.TooManyRequests) { }
        // Drops the flood's own createAccount requests, so the two counted below are the game's.
        Server.Journal.Clear();

        using var host = LocalServerGame.StartGame(new HeadlessBackend());
        // The game's first createAccount is meant to be turned down, so the error is declared
        // before any step can log it.
        LoggedErrors.Of(host)!.Expect("Too Many Requests", "the machine's new-account pace is used up on purpose");
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 30);

        // The first request goes without a proof and meets the used-up pace; the second brings a
        // challenge with its proof and gets the account.
        var asked = Server.Journal.Entries("api/createAccount").ToList();
        Assert.Equal(2, asked.Count);
        Assert.DoesNotContain("proof=", asked[0].Query);
        Assert.Contains("challenge=", asked[1].Query);
        Assert.Contains("proof=", asked[1].Query);
        Assert.NotEmpty(GameState.Authentication.PlatformUserId);
        Assert.Equal(0, GameBootstrap.PanicCount);
        LocalServerGame.StepUntilEventsSettled(host);
    }

    /// <summary>
    /// Three runs on one data folder: the first makes the account, the second finds it again and
    /// picks a commander, the third starts with that commander.
    /// </summary>
    [Fact]
    public void ANewDeviceGetsAnAccountReachesCommanderSelectionAndComesBackToTheSameAccount()
    {
        // Declared outside the runs because the first sets it and the other two compare their
        // account with it.
        string platformUserId;
        using (var host = LocalServerGame.StartGame(new HeadlessBackend()))
        {
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 20);

            // Only the first three calls have a checked order; Take leaves out whatever the
            // start-up sends after them.
            Assert.Equal(new[] { "createAccount", "accountCheck", "initUser" }, AccountTraffic().Take(3));
            Assert.Single(Server.Journal.Entries("api/createAccount"));
            var player = Assert.IsType<global::Kethrune.Player.Player>(GameState.Player);
            var deck = Assert.IsType<global::Kethrune.Player.Deck>(GameState.Deck);
            // No commander but heroes on the bench is the state in which the start-up stops at the
            // selection. With one chosen, the third run reaches the town.
            Assert.Null(deck.PrimaryCommander);
            Assert.NotEmpty(deck.Bench);
            Assert.True(player.GetResourceValue("e_resource_coin") > 0);
            Assert.NotNull(GameState.CrossSceneState.FTUEBundle);

            platformUserId = GameState.Authentication.PlatformUserId;
            string token = GameState.Authentication.Token;
            Assert.NotEmpty(platformUserId);
            Assert.NotEmpty(token);
            // The id is kept under this key on the device; the last test seeds the same key to
            // play a device with a lost account.
            Assert.Equal(platformUserId, DeviceStore.Current.GetString(UserIdentificationManager.ACCOUNT_PLATFORM_USER_ID));
            // The token is kept, but never in the clear: not on the device, not in the server's files or journal.
            foreach (var file in Directory.EnumerateFiles(_game.Dir, "*", SearchOption.AllDirectories))
                Assert.DoesNotContain(token, ReadShared(file));
            Assert.All(Server.Journal.Entries(), e => Assert.DoesNotContain(token, e.Query + e.Body));
            Assert.Equal(0, GameBootstrap.PanicCount);
            // The calls that follow start-up land before the journal is cleared for the second run.
            LocalServerGame.StepUntilEventsSettled(host);
        }

        // Second run: the stored account is checked and loaded; no new account is made.
        Restart();
        using (var host = LocalServerGame.StartGame(new HeadlessBackend()))
        {
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 20);
            Assert.Equal(new[] { "accountCheck", "initUser" }, AccountTraffic().Take(2));
            Assert.Empty(Server.Journal.Entries("api/createAccount"));
            Assert.Equal(platformUserId, GameState.Authentication.PlatformUserId);

            // Choosing a commander is saved by the server...
            var pick = GameState.Deck!.PickInitialHero("e_0001_kethrune_war_h1_1");
            Assert.NotNull(pick);
            bool picked = false;
            // The host is stepped until this callback fires. Closing it right after queueing could
            // lose the choice, and the third run would stop at the selection again.
            pick!.SuccessCallback = _ => picked = true;
            ServiceLocator.TransactionManager!.addTransaction(pick);
            LocalServerGame.StepUntil(host, () => picked, 10);
        }

        // ...so the third run goes past commander selection, behind the doors, to the town.
        Restart();
        using (var host = LocalServerGame.StartGame(new HeadlessBackend()))
        {
            LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "TownScene", 30);
            Assert.Equal("e_0001_kethrune_war_h1_1", GameState.Deck!.PrimaryCommander!.GetEntityTemplateId());
            Assert.Equal(platformUserId, GameState.Authentication.PlatformUserId);
            Assert.Equal(0, GameBootstrap.PanicCount);
        }
    }

    /// <summary>
    /// Plays a device whose stored account is unknown to the server, and expects a full new sign-up
    /// without a panic.
    /// </summary>
    [Fact]
    public void AnAccountTheServerNoLongerKnowsIsReplacedByANewOneOnlyOnceTheServerHasMadeIt()
    {
        // Written and saved before the host starts, because the start-up checks the stored account
        // before it asks for a new one.
        DeviceStore.Current.SetString(UserIdentificationManager.ACCOUNT_PLATFORM_USER_ID, "gone-account");
        DeviceStore.Current.SetString(UserIdentificationManager.ACCOUNT_AUTH_TOKEN, "gone-token");
        DeviceStore.Current.Save();

        using var host = LocalServerGame.StartGame(new HeadlessBackend());
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 20);

        // The first accountCheck is for "gone-account"; createAccount then brings a new id, the
        // second accountCheck is for that one, and initUser loads its player.
        Assert.Equal(new[] { "accountCheck", "createAccount", "accountCheck", "initUser" }, AccountTraffic().Take(4));
        string now = DeviceStore.Current.GetString(UserIdentificationManager.ACCOUNT_PLATFORM_USER_ID);
        Assert.NotEqual("gone-account", now);
        Assert.Equal(now, GameState.Authentication.PlatformUserId);
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    /// <summary>
    /// Reads files that the running host or server may still hold open. The sharing flags let
    /// others keep writing or deleting; a plain read that shares for reading only can fail on such
    /// a file. Bytes are decoded as UTF-8, so an ASCII token would be found even inside a binary
    /// file.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
