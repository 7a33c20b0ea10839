/*
 * Checks the life of an account on a real test server: creation and starting state, choice of
 * commander, PIN login, ties to an e-mail or screen name, password resets and the secrecy of
 * tokens. Simple endpoints are read through GetJson, and game calls go as batches through
 * BatchTestClient, beginning with Init, whose answer has number 0. Tokens matter to the order of
 * steps, because a login replaces the account's token and older clients must take up the new one.
 * CreateAccount and GetJson are shared with AbuseLimitTests.
 */
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

public class AccountTests
{
    /// <summary>
    /// The content folder beside the built tests. Tests that need real heroes and commanders point
    /// ContentDir here; the others run on the built-in lists.
    /// </summary>
    internal static string BuiltContent => Path.Combine(AppContext.BaseDirectory, "content");

    internal static Task<JsonObject> GetJson(TestServer server, string url) => GetJson(server.Http, url);

    /// <summary>
    /// GetStringAsync throws on a failure status, so this reads only successful replies. The errors
    /// checked through it come as an errorCode in the body of such a reply.
    /// </summary>
    internal static async Task<JsonObject> GetJson(HttpClient http, string url)
        => JsonNode.Parse(await http.GetStringAsync(url))!.AsObject();

    /// <summary>
    /// Asks as a new device with an empty deviceId, and each call gives another account, so tests
    /// can call it twice to get two players.
    /// </summary>
    internal static async Task<(string User, string Token)> CreateAccount(TestServer server)
    {
        var reply = await GetJson(server, "api/createAccount?deviceId=&appVersion=1.0.0&platformId=1&clientPlatform=Linux&deviceModel=desktop&manifestVersion=4.45.183&firstSession=False&localeCode=EN&reset=False&zzcb=1");
        return ((string)reply["platformUserId"]!, (string)reply["authHash"]!);
    }

    /// <summary>
    /// Follows a new device from createAccount through accountCheck to Init, and checks the state a
    /// player begins with.
    /// </summary>
    [Fact]
    public async Task NewDeviceGetsAnAccountThatItsCheckKnowsAndAStartingState()
    {
        using var server = new TestServer(o => o.ContentDir = BuiltContent);
        Assert.True(server.Host.Content.FromPackage);
        var created = await GetJson(server, "api/createAccount?deviceId=&appVersion=1.0.0&platformId=1&clientPlatform=Linux&deviceModel=desktop&manifestVersion=4.45.183&firstSession=False&localeCode=EN&reset=True");
        // The sequences are compared in order, so this fixes the order of the fields as well as
        // their names and allows no others.
        Assert.Equal(["authHash", "platformUserId", "country", "newInstall"], created.Select(p => p.Key));
        Assert.True((bool)created["newInstall"]!);
        string user = (string)created["platformUserId"]!, token = (string)created["authHash"]!;

        // An empty object means the account is known. An unknown id gives code 2 and a missing one
        // code 1, as the next two checks show.
        Assert.Empty(await GetJson(server, $"api/accountCheck?platformId=1&platformUserId={user}&zzcb=2"));
        Assert.Equal(2, (int)(await GetJson(server, "api/accountCheck?platformId=1&platformUserId=nobody"))["errorCode"]!);
        Assert.Equal(1, (int)(await GetJson(server, "api/accountCheck?platformId=1"))["errorCode"]!);

        var init = (await new BatchTestClient(server, user, token).PostAsync(TestCall.Init())).Data(0);
        foreach (string key in new[] { "player", "deck", "chatConfig", "runtimeEntities", "cotdSchedule", "motd", "country", "newDAU" })
            Assert.True(init.ContainsKey(key), key);
        // A player without a guild has no such field at all; a null value would still count as a
        // key and fail here.
        Assert.False(init.ContainsKey("guild"));
        Assert.IsType<JsonArray>(init["runtimeEntities"]);
        // motd is a string that holds JSON, so it has to be parsed a second time before its shape
        // can be checked.
        Assert.IsType<JsonObject>(JsonNode.Parse((string)init["motd"]!));
        var player = init["player"]!.AsObject();
        Assert.Equal(500, (double)player["wallet"]!["e_resource_coin"]!);
        Assert.Equal(60, (double)player["wallet"]!["e_resource_premiumgem"]!);
        Assert.Equal(30, (double)player["wallet"]!["e_resource_energy"]!);
        // No mapState field means that no map is being played, while mapsInProgress is present but
        // empty.
        Assert.False(player.ContainsKey("mapState"));
        Assert.Empty(player["mapsInProgress"]!.AsObject());

        var deck = init["deck"]!.AsObject();
        var bench = deck["bench"]!.AsArray();
        Assert.Equal(3, bench.Count);
        Assert.All(bench, card =>
        {
            // Commanders must not be dealt to the bench: the player picks one later, so each card
            // has to be in Heroes and absent from Commanders.
            Assert.Contains((string)card!["template_name"]!, server.Host.Content.Heroes);
            Assert.DoesNotContain((string)card["template_name"]!, server.Host.Content.Commanders);
            Assert.Equal(1, (int)card["persistentData"]!["LevelUp"]!["currentLevel"]!);
        });
        var squad = deck["squad"]!.AsObject();
        Assert.Equal("e_squad_configuration_tier_3", (string)squad["squadConfigurationEntityId"]!);
        // Until a commander is picked, the squad has its configuration but no primaryCommanderId,
        // slots or cards.
        Assert.False(squad.ContainsKey("primaryCommanderId"));
        Assert.Empty(squad["slots"]!.AsArray());
        Assert.Empty(squad["cards"]!.AsArray());
    }

    /// <summary>
    /// ContentDir is left unset here, so the server starts on its built-in lists and reports the
    /// lack as an error among its warnings instead of failing to start.
    /// </summary>
    [Fact]
    public async Task MissingContentFallsBackToTheBuiltInListsWithAnError()
    {
        using var server = new TestServer();
        Assert.False(server.Host.Content.FromPackage);
        Assert.Contains(server.Host.RecentWarnings(), w => w.StartsWith("Error") && w.Contains("GameData"));
        Assert.Equal(DevGameContent.FallbackCommanders, server.Host.Content.Commanders);
        var (user, token) = await CreateAccount(server);
        var init = (await new BatchTestClient(server, user, token).PostAsync(TestCall.Init())).Data(0);
        // The sequences must match in order too: the bench deals the fallback heroes just as they
        // are listed.
        Assert.Equal(DevGameContent.FallbackStarterHeroes, init["deck"]!["bench"]!.AsArray().Select(c => (string)c!["template_name"]!));
    }

    /// <summary>
    /// Four picks go in one batch: two templates that are not commanders, a valid one, then a
    /// second valid one. The refused picks do not use up the single choice, since the third still
    /// succeeds.
    /// </summary>
    [Fact]
    public async Task PickInitialCommanderTakesOnlyACommanderAndOnlyOnce()
    {
        using var server = new TestServer(o => o.ContentDir = BuiltContent);
        var (user, token) = await CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        static TestCall Pick(int seq, string id, string template)
            => new("UserService", "pickInitialCommander", seq, new JsonObject { ["entityId"] = id, ["entityTemplateId"] = template });

        var reply = await client.PostAsync(TestCall.Init(),
            Pick(1, "c1", "e_9014_rimeholmhuman_war_c1_1"),
            Pick(2, "c2", "e_commander_base"),
            Pick(3, "c3", "e_0005_kethrune_kni_h1_1"),
            Pick(4, "c4", "e_0002_kethrune_wiz_h1_1"));
        Assert.Contains("Not a commander", (string)reply.Data(1)["errorMessage"]!);
        Assert.Contains("Not a commander", (string)reply.Data(2)["errorMessage"]!);
        Assert.False(reply.Data(3).ContainsKey("errorMessage"));
        Assert.Contains("already", (string)reply.Data(4)["errorMessage"]!);

        // A new session id lets the client send Init again with number 0, and its answer shows
        // what was stored, not what the pick replied.
        client.SessionId = "next-session";
        var squad = (await client.PostAsync(TestCall.Init())).Data(0)["deck"]!["squad"]!;
        Assert.Equal("c3", (string)squad["primaryCommanderId"]!);
        Assert.Equal("e_0005_kethrune_kni_h1_1", (string)squad["cards"]![0]!["template_name"]!);
        var slot = squad["slots"]![0]!;
        // The chosen commander is also placed: it takes slot 0 in the BACK row without a separate
        // call.
        Assert.Equal(("c3", 0, "BACK"), ((string)slot["entityId"]!, (int)slot["slotIndex"]!, (string)slot["rowPosition"]!));
    }

    /// <summary>
    /// Covers login by id and by name, the codes for a wrong or missing PIN, the change of token
    /// and the lock after too many tries.
    /// </summary>
    [Fact]
    public async Task LoginChecksThePinAndReplacesTheToken()
    {
        using var server = new TestServer();
        var (user, token) = await CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        // This batch call does not make a second account; it gives the signed-in one the name and
        // PIN that the logins below use.
        var named = await client.PostAsync(TestCall.Init(), new TestCall("AccountCreationService", "createAccount", 1, new JsonObject
        {
            ["networkId"] = 1, ["networkUserId"] = "Rowan Ash", ["networkUserPIN"] = "4821", ["initialCardId"] = "", ["heroKey"] = "",
        }));
        Assert.Empty(named.Data(1));

        Assert.Equal(3, (int)(await GetJson(server, $"api/login?platformId=1&platformUserId={user}&userPIN=1111"))["errorCode"]!);
        // An unknown name answers as a wrong PIN does, so names cannot be probed.
        Assert.Equal(3, (int)(await GetJson(server, "api/login?platformId=1&platformUserId=nobody&userPIN=4821"))["errorCode"]!);
        // A missing PIN has its own code, 1, apart from the 3 for a wrong one.
        Assert.Equal(1, (int)(await GetJson(server, $"api/login?platformId=1&platformUserId={user}"))["errorCode"]!);

        // Logs in once by id and once by name, written in small letters although it was set as
        // "Rowan Ash", so case does not matter.
        foreach (string name in new[] { user, "rowan%20ash" })
        {
            var login = await GetJson(server, $"api/login?platformId=1&platformUserId={name}&userPIN=4821");
            Assert.Equal(user, (string)login["platformUserId"]!);
            Assert.Equal(1, (int)login["platformId"]!);
            Assert.True(login.ContainsKey("mapping"));
            string fresh = (string)login["authHash"]!;
            // Each login ends the session before it. Setting token to the fresh one at the end
            // lets the second round check that the first round's token is gone too.
            Assert.Null(server.Host.Accounts.Authenticate(user, token));
            Assert.NotNull(server.Host.Accounts.Authenticate(user, fresh));
            token = fresh;
        }

        // Guessing stops: after five wrong PINs even the right one is refused for a while.
        for (int i = 0; i < LoginThrottle.MaxFailures; i++)
            await GetJson(server, $"api/login?platformId=1&platformUserId={user}&userPIN=000{i}");
        // The right PIN is sent, so the refusal comes from the lock. The guesses 0000 and up do
        // not contain it.
        Assert.Equal(DevAccounts.LockedCode, (int)(await GetJson(server, $"api/login?platformId=1&platformUserId={user}&userPIN=4821"))["errorCode"]!);
        // A name no account has locks after as many tries, so the lock tells nothing about which names exist.
        for (int i = 0; i < LoginThrottle.MaxFailures; i++)
            Assert.Equal(DevAccounts.WrongPinCode, (int)(await GetJson(server, $"api/login?platformId=1&platformUserId=Stranger&userPIN=000{i}"))["errorCode"]!);
        // The tries were made as "Stranger" and the lock is met as "STRANGER", so failures are
        // counted without regard to case, and writing the name differently gains no new tries.
        Assert.Equal(DevAccounts.LockedCode, (int)(await GetJson(server, "api/login?platformId=1&platformUserId=STRANGER&userPIN=4821"))["errorCode"]!);
    }

    /// <summary>
    /// Takes one address through its ties: claimed, refused to a rival, used to sign in from the
    /// rival's device, re-sent, and given a new password. The old token ends with the sign-in.
    /// </summary>
    [Fact]
    public async Task MappingsTieCredentialsToOneAccountAndAnEmailLoginMovesTheDevice()
    {
        using var server = new TestServer();
        var (user, token) = await CreateAccount(server);
        var (other, otherToken) = await CreateAccount(server);
        var owner = new BatchTestClient(server, user, token);
        var rival = new BatchTestClient(server, other, otherToken);
        static TestCall Map(string method, int seq, string type, string id, JsonObject data)
            => new("AccountCreationService", method, seq, new JsonObject { ["mappingId"] = id, ["mappingType"] = type, ["mappingData"] = data.ToJsonString() });

        var made = await owner.PostAsync(TestCall.Init(),
            Map("createMapping", 1, "EMAIL", "fay@example.org", new JsonObject { ["password"] = "hunter22" }),
            Map("createMapping", 2, "SCREENNAME", "FAYWREN", new JsonObject { ["readableName"] = "FayWren" }),
            Map("createMapping", 3, "EMAIL", "bad@example.org", new JsonObject { ["password"] = "x" }));
        Assert.Equal("fay@example.org", (string)made.Data(1)["data"]!);
        Assert.Equal("FayWren", (string)made.Data(2)["data"]!);
        // The one-letter password is refused with "1", while the other two mappings in the same
        // batch go through.
        Assert.Equal("1", (string)made.Data(3)["errorMessage"]!);
        // From here on the address belongs to the owner, so the rival's claim below gets "2" for
        // taken instead of the address.
        Assert.Equal(System.Net.HttpStatusCode.OK, await MailLinks.ConfirmTie(server, "fay@example.org"));

        var taken = await rival.PostAsync(TestCall.Init(),
            Map("createMapping", 1, "EMAIL", "fay@example.org", new JsonObject { ["password"] = "mine" }),
            Map("createMapping", 2, "SCREENNAME", "FAYWREN", new JsonObject { ["readableName"] = "FayWren" }),
            Map("verifyCredentials", 3, "EMAIL", "fay@example.org", new JsonObject { ["password"] = "wrong" }),
            Map("verifyCredentials", 4, "SCREENNAME", "FAYWREN", new JsonObject()),
            new TestCall("UserService", "updatePlayerInfo", 5, new JsonObject { ["Screenname"] = "faywren" }));
        Assert.Equal("2", (string)taken.Data(1)["errorMessage"]!);
        Assert.Equal("2", (string)taken.Data(2)["errorMessage"]!);
        Assert.Equal("3", (string)taken.Data(3)["errorMessage"]!);
        // A screen name is public and proves nothing, so verifying by it alone gives no data and
        // no token.
        Assert.False(taken.Data(4).ContainsKey("data"));
        // A name taken through a mapping is also taken for updatePlayerInfo, in any capitals, so
        // the two routes share one record of names.
        Assert.Equal("2", (string)taken.Data(5)["errorMessage"]!);

        // The right password from the other device hands it the mapped account, with a new token.
        var login = await rival.PostAsync(Map("verifyCredentials", 6, "EMAIL", "fay@example.org", new JsonObject { ["password"] = "hunter22" }));
        var data = login.Data(6)["data"]!;
        Assert.Equal(user, (string)data["platformUserId"]!);
        string moved = (string)data["authHash"]!;
        Assert.NotNull(server.Host.Accounts.Authenticate(user, moved));
        // The owner's first token ends when the rival's device signs in, so the account has moved
        // and is not open in both places.
        Assert.Null(server.Host.Accounts.Authenticate(user, token));

        // A re-sent batch gets a working token again, though none was stored.
        var again = await rival.PostAsync([Map("verifyCredentials", 6, "EMAIL", "fay@example.org", new JsonObject { ["password"] = "hunter22" })],
            readOnly: false, batchId: rival.BatchId);
        string reissued = (string)again.Data(6)["data"]!["authHash"]!;
        // Sending the same batch id and call again would normally repeat the stored answer. The
        // token is left out of storage, so a new one is made, and it differs from the first.
        Assert.NotEqual(moved, reissued);
        Assert.NotNull(server.Host.Accounts.Authenticate(user, reissued));
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        // Joins all stored batch answers into one text, so a single search covers both the first
        // answer and the re-sent one.
        command.CommandText = "SELECT group_concat(result_json, '|') FROM batch_answers;";
        string stored = (string)command.ExecuteScalar()!;
        Assert.DoesNotContain(moved, stored);
        Assert.DoesNotContain(reissued, stored);

        // Once the password is changed, re-sending the old answer's call gets no token and signs nobody out.
        owner.Token = reissued;
        var changed = await owner.PostAsync(Map("createMapping", 4, "EMAIL", "fay@example.org", new JsonObject { ["password"] = "n3w-secret" }));
        Assert.Equal("fay@example.org", (string)changed.Data(4)["data"]!);
        var stale = await rival.PostAsync([Map("verifyCredentials", 6, "EMAIL", "fay@example.org", new JsonObject { ["password"] = "hunter22" })],
            readOnly: false, batchId: rival.BatchId);
        // Re-sending checks the password again before making a token. The old password no longer
        // fits, so the answer is now "3" although this very call succeeded earlier.
        Assert.Equal("3", (string)stale.Data(6)["errorMessage"]!);
        Assert.False(stale.Data(6).ContainsKey("data"));
        Assert.NotNull(server.Host.Accounts.Authenticate(user, reissued));
    }

    /// <summary>
    /// Wrong PINs are given to one host and the right PIN to a second one on the same data folder,
    /// so the failures must have been stored on disk.
    /// </summary>
    [Fact]
    public async Task TheLockOutSurvivesARestart()
    {
        using var folder = new TempFolder();
        // Both hosts share these options. Port 0 takes a free port on each start, so the address
        // is read from BaseUrl and not assumed.
        var options = new DevServerOptions { Port = 0, DataDir = folder.Sub("data") };
        string user;
        // The block ends the first host before the second starts, so the second has only the
        // folder to learn from.
        using (var first = DevServerHost.Start(options))
        using (var http = new HttpClient { BaseAddress = first.BaseUrl })
        {
            var account = first.Accounts.Create("Lock");
            first.Accounts.SetPin(account.AccountId, "4821");
            user = account.PlatformUserId;
            for (int i = 0; i < LoginThrottle.MaxFailures; i++)
                await http.GetStringAsync($"api/login?platformId=1&platformUserId={user}&userPIN=000{i}");
        }
        using var second = DevServerHost.Start(options);
        using var again = new HttpClient { BaseAddress = second.BaseUrl };
        var reply = JsonNode.Parse(await again.GetStringAsync($"api/login?platformId=1&platformUserId={user}&userPIN=4821"))!;
        Assert.Equal(DevAccounts.LockedCode, (int)reply["errorCode"]!);
        Assert.Contains(second.RecentWarnings(), w => w.Contains("too many wrong PINs"));
    }

    /// <summary>
    /// The percent codes become a NUL or a line feed when the query is decoded, so the check has to
    /// look at the decoded address. A line feed in an address could otherwise end up in a mail
    /// header.
    /// </summary>
    [Theory]
    [InlineData("fay@example.org%00")]
    [InlineData("fay%00@example.org")]
    [InlineData("fay@exam%0Aple.org")]
    public async Task PasswordResetRefusesControlCharacters(string email)
    {
        using var server = new TestServer();
        var reply = await GetJson(server, "api/requestPasswordReset?email=" + email);
        Assert.Equal("invalid_email", (string)reply["errorMessage"]!);
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM password_resets;";
        // A refused address leaves no row behind, so the check comes before the request is stored.
        Assert.Equal(0L, (long)command.ExecuteScalar()!);
    }

    /// <summary>
    /// One player's id is sent with another player's token. Both are real, so only a check that
    /// they belong together can refuse the batch.
    /// </summary>
    [Fact]
    public async Task AnotherAccountsTokenIsRefusedAndChangesNothing()
    {
        using var server = new TestServer();
        var (user, token) = await CreateAccount(server);
        var (_, otherToken) = await CreateAccount(server);
        var intruder = new BatchTestClient(server, user, otherToken);

        var reply = await intruder.PostAsync(TestCall.Init(),
            new TestCall("UserService", "setFlag", 1, new JsonObject { ["flagName"] = "seen_intro", ["amount"] = 1 }),
            new TestCall("MapService", "startMap", 2, new JsonObject { ["mapName"] = "e_map_ftue_1", ["currentSquad"] = new JsonArray() }));
        // Each call in the batch gets code 6, Init among them, and not just the first.
        Assert.All(reply.SeqNums, s => Assert.Equal(6, (int)reply.Data(s)["errorCode"]!));
        Assert.False(reply.Data(0).ContainsKey("player"));

        // The state is read back with the owner's own token, to show that the refused calls left
        // neither a flag nor a started map.
        var own = (await new BatchTestClient(server, user, token).PostAsync(TestCall.Init())).Data(0)["player"]!;
        Assert.False(own["flags"]!.AsObject().ContainsKey("seen_intro"));
        Assert.False(own.AsObject().ContainsKey("mapState"));
    }

    /// <summary>
    /// Sends a password, a PIN and a token by the usual ways, then searches the request journal and
    /// the warnings for them.
    /// </summary>
    [Fact]
    public async Task TheJournalHoldsNoTokenPinOrPassword()
    {
        using var server = new TestServer();
        var (user, token) = await CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        // The password sits in a JSON string inside the JSON body, so hiding only the outer fields
        // would miss it.
        await client.PostAsync(TestCall.Init(),
            new TestCall("AccountCreationService", "createMapping", 1, new JsonObject
            {
                ["mappingId"] = "ivy@example.org", ["mappingType"] = "EMAIL", ["mappingData"] = "{\"password\":\"s3cret-pass\"}",
            }),
            new TestCall("AccountCreationService", "createAccount", 2, new JsonObject
            {
                ["networkId"] = 1, ["networkUserId"] = "IvyPine", ["networkUserPIN"] = "9753", ["initialCardId"] = "", ["heroKey"] = "",
            }));
        var login = await GetJson(server, $"api/login?platformId=1&platformUserId={user}&userPIN=9753");
        string fresh = (string)login["authHash"]!;

        var entries = server.Host.Journal.Entries();
        // These two checks show that the journal did record the calls, with the PIN masked and the
        // harmless parts kept. Without them an empty journal would pass the search below.
        Assert.Contains(entries, e => e.Path == "/api/login" && e.Query.Contains("userPIN=***"));
        Assert.Contains(entries, e => e.Path == "/api/batch" && e.Body.Contains("ivy@example.org") && e.Body.Contains("IvyPine"));
        foreach (var entry in entries)
        {
            // Both tokens are searched for, the one sent with the batch and the one the login
            // gave, along with the password and the PIN.
            foreach (string secret in new[] { token, fresh, "s3cret-pass", "9753" })
            {
                Assert.DoesNotContain(secret, entry.Query);
                Assert.DoesNotContain(secret, entry.Body);
            }
        }
        Assert.DoesNotContain(server.Host.RecentWarnings(), w => w.Contains(token) || w.Contains("9753"));

        var reset = await GetJson(server, "api/requestPasswordReset?email=ivy@example.org");
        // A well-formed address answers with success and an empty message, while one without an @
        // gets invalid_email.
        Assert.Equal((true, ""), ((bool)reset["success"]!, (string)reset["errorMessage"]!));
        var bad = await GetJson(server, "api/requestPasswordReset?email=nope");
        Assert.False((bool)bad["success"]!);
        Assert.Equal("invalid_email", (string)bad["errorMessage"]!);
    }
}
