/*
 * Floods a server with wrong tokens, PINs and passwords under a player's id and checks that the
 * owner still gets in while the guessers are held or locked out. The token floods stop the
 * server's clock, post more forgeries than the allowance, wait in Answered until it is spent, let
 * the owner call, and then use Release to move the clock so that held requests finish. Befall
 * alters the data folder between two runs, so the first server must be closed before it. The PIN
 * and password tests instead run failures up against LoginThrottle's limits.
 */
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;

namespace Kethrune.DevServer.Tests;

/// <summary>What strangers posting under another player's id, or guessing at another's sign-in, can do to that player: nothing.</summary>
public class StrangerFloodTests
{
    /// <summary>
    /// Forgeries send this as call 1, so their refusal is read from Data(1); the owner sends it
    /// after Init in the same batch.
    /// </summary>
    private static TestCall Flag(int seq) => new("UserService", "setFlag", seq, new JsonObject { ["flagName"] = "seen_intro", ["amount"] = seq });

    /// <summary>Moves the server's clock on until every held request has its answer.</summary>
    internal static async Task<T[]> Release<T>(FixedClock clock, IReadOnlyList<Task<T>> held)
    {
        // One task for the whole list, so the loop can ask once whether every answer is in.
        // WhenAny does not throw, so a request that failed surfaces at the final await.
        var all = Task.WhenAll(held);
        for (int step = 0; step < 2_000 && !all.IsCompleted; step++)
        {
            // Each step gives the server one second and the requests up to 20 ms of real time to
            // react. The 2,000 steps therefore cover about 33 minutes on the server's clock in
            // some 40 seconds of waiting.
            clock.Now += TimeSpan.FromSeconds(1);
            await Task.WhenAny(all, Task.Delay(20));
        }
        return await all;
    }

    /// <summary>Waits, on the wall clock, until <paramref name="count"/> of the requests have their answers.</summary>
    internal static async Task Answered<T>(IReadOnlyList<Task<T>> posts, int count)
    {
        // Up to 500 waits of 20 ms, about ten seconds. Real time is used because the server's
        // clock has to stand still here: moving it would let held requests go.
        for (int i = 0; i < 500 && posts.Count(p => p.IsCompleted) < count; i++)
            await Task.Delay(20);
        // At least this many, not exactly: callers that need the exact number count the unfinished
        // requests themselves afterwards.
        Assert.True(posts.Count(p => p.IsCompleted) >= count, $"{posts.Count(p => p.IsCompleted)} of {posts.Count} answered");
    }

    /// <summary>
    /// Changes the database file directly, with no server involved. Befall runs it after the first
    /// server has closed and before the next one opens the folder.
    /// </summary>
    private static void Sql(string dir, string sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "devserver.db")}");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    // What became of the key file (or of the digests) between two runs of the server on one data folder.
    private static void Befall(string dir, string fate)
    {
        // Each fate leaves the folder in one state for the next server to start on. A name without
        // a case changes nothing and would behave like "kept", so the names must match the
        // theory's rows exactly.
        string key = Path.Combine(dir, TokenKey.FileName);
        switch (fate)
        {
            case "kept":
                break;
            case "deleted":
                File.Delete(key);
                break;
            case "one bit changed":
                byte[] bytes = Convert.FromBase64String(File.ReadAllText(key).Trim());
                // Flips the lowest bit of the first byte, for example 0x40 to 0x41. The file stays
                // valid Base64 of the same length, so its form gives no sign of the change.
                bytes[0] ^= 1;
                File.WriteAllText(key, Convert.ToBase64String(bytes));
                break;
            case "another folder's":
                // A well-formed key of 32 random bytes, unrelated to the digests already stored.
                File.WriteAllText(key, Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
                break;
            case "a directory in its place":
                // The file must go first, since a directory cannot be created on a path that a
                // file holds.
                File.Delete(key);
                Directory.CreateDirectory(key);
                break;
            case "tokens from before digests":
                // Keeps the key and the accounts but clears the digests, so a token has to pass
                // the slow check once before the quick one can know it.
                Sql(dir, "UPDATE accounts SET token_key = NULL;");
                break;
            case "digests from before the key was named":
                // The reverse case: the digests stay, but the record that names their key is gone.
                Sql(dir, "DELETE FROM server_keys;");
                break;
        }
    }

    /// <summary>
    /// Each row pairs a fate with a piece of the warning it must leave; null means that no warning
    /// about the token key or the digests may appear. What is promised to the owner is the same in
    /// each row.
    /// </summary>
    [Theory]
    [InlineData("kept", null)]
    [InlineData("deleted", "was missing")]
    [InlineData("one bit changed", "is not the key the")]
    [InlineData("another folder's", "is not the key the")]
    [InlineData("a directory in its place", "is a directory")]
    [InlineData("tokens from before digests", null)]
    [InlineData("digests from before the key was named", "does not name")]
    public async Task TheOwnersRightTokenIsLetInAtOnceWhateverBecameOfTheKeyWhileStrangersFloodItsUserId(string fate, string? logged)
    {
        // Declared first so that it is disposed last, after the server and the connection that use
        // files inside it.
        using var data = new TempFolder();
        string dir = data.Sub("data");
        NewDevAccount victim;
        // This using closes the first server before Befall runs, so the key and the database are
        // written out by then.
        using (var first = new TestServer(o => o.DataDir = dir))
            victim = first.Host.Accounts.Create("Vale");
        Befall(dir, fate);

        // The server's clock stands still: past the user id's few, no stranger's refusal can come.
        var clock = new FixedClock(DateTimeOffset.UtcNow);
        using var server = new TestServer(o => { o.DataDir = dir; o.Clock = clock; });
        // Twelve more than the allowance for wrong tokens under one user id. With the clock still,
        // no allowance comes back, so exactly burst forgeries are answered and twelve stay held,
        // whatever value the constant has.
        int burst = (int)TokenGate.WrongPerUserBurst, flood = burst + 12;
        // ToList sends the requests now, once. Without it the lazy query would send a new flood
        // each time the list is counted.
        var forged = Enumerable.Range(0, flood).Select(i => new BatchTestClient(server, victim.PlatformUserId, "guess" + i)
            .PostAsync([Flag(1)], readOnly: false)).ToList();
        // The owner has to arrive when the allowance is already spent, so this waits until the
        // flood has used it up.
        await Answered(forged, burst);

        var own = await BatchTestClient.For(server, victim).PostAsync(TestCall.Init(), Flag(1));
        Assert.False(own.Data(0).ContainsKey("errorCode"), fate + ": " + own.Data(0).ToJsonString());
        // Answered while the flood is held: the owner did not queue behind it.
        Assert.Equal(flood - burst, forged.Count(f => !f.IsCompleted));
        // Whatever state the folder was in, the owner's successful call leaves a digest under the
        // key now in use, so the quick check knows the token from here on.
        Assert.Equal(TokenCheck.Right, server.Host.Accounts.CheckQuickly(victim.PlatformUserId, victim.Token).Check);

        var refused = await Release(clock, forged);
        // The held forgeries end in the same refusal as the ones answered at once: holding delays
        // the answer and does not change it.
        Assert.All(refused, r => Assert.Equal(6, (int)r.Data(1)["errorCode"]!));
        var warnings = server.Host.RecentWarnings();
        if (logged is null)
            Assert.DoesNotContain(warnings, w => w.Contains("token key", StringComparison.OrdinalIgnoreCase) || w.Contains("token digests", StringComparison.Ordinal));
        else
            Assert.Contains(warnings, w => w.Contains(logged, StringComparison.Ordinal));
        Assert.DoesNotContain(warnings, w => w.Contains(victim.Token, StringComparison.Ordinal));

        // The key the digests are made under now is named in the database by its check value alone.
        using var connection = server.Host.Database.OpenConnection();
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT check_value FROM server_keys;";
        // ExecuteScalar gives null when the table has no row, so the type check also proves that
        // the server recorded its key again after the fate that emptied the table.
        string check = Assert.IsType<string>(read.ExecuteScalar());
        // False when a directory stands at that path, where there is no text to compare. Otherwise
        // the key file's text must not occur in the recorded value.
        if (File.Exists(Path.Combine(dir, TokenKey.FileName)))
            Assert.DoesNotContain(File.ReadAllText(Path.Combine(dir, TokenKey.FileName)).Trim(), check);
    }

    /// <summary>
    /// Presents one token by the path under test. Login carries it in the query beside an account
    /// name that does not exist, so nothing but the token can be right; tracking also names the
    /// user in its body. Both headers go on each request whichever path it takes, and the caller
    /// disposes of the response.
    /// </summary>
    private static async Task<HttpResponseMessage> Send(TestServer server, string path, string user, string token)
    {
        using var request = path switch
        {
            "login" => new HttpRequestMessage(HttpMethod.Get, $"api/login?platformId=1&platformUserId=NoSuchName&userPIN=0000&userid={user}&authHash={Uri.EscapeDataString(token)}"),
            "tracking" => new HttpRequestMessage(HttpMethod.Post, "api/Orrinfell/1/track")
            {
                Content = new StringContent("{\"events\":[],\"user_tag\":\"" + user + "\"}", System.Text.Encoding.UTF8, "application/json"),
            },
            _ => new HttpRequestMessage(HttpMethod.Get, "api/identity"),
        };
        request.Headers.Add(Hosting.TrackEndpoint.TokenHeader, token);
        request.Headers.Add(IdentityEndpoint.UserHeader, user);
        return await server.Http.SendAsync(request);
    }

    [Theory]
    [InlineData("login")]
    [InlineData("tracking")]
    [InlineData("identity")]
    public async Task EveryPathThatTakesATokenHoldsAFloodOfWrongOnesAndLetsTheOwnerIn(string path)
    {
        var clock = new FixedClock(DateTimeOffset.UtcNow);
        using var server = new TestServer(o => o.Clock = clock);
        var victim = server.Host.Accounts.Create("Vale");
        // Without a digest every token takes the slow check: the dear case a flood would aim at.
        using (var connection = server.Host.Database.OpenConnection())
        using (var forget = connection.CreateCommand())
        {
            forget.CommandText = "UPDATE accounts SET token_key = NULL;";
            forget.ExecuteNonQuery();
        }
        // Six past the allowance, and these must stay held while the clock stands still.
        int burst = (int)TokenGate.WrongPerUserBurst, flood = burst + 6;
        var forged = Enumerable.Range(0, flood).Select(i => Send(server, path, victim.PlatformUserId, "guess" + i)).ToList();
        await Answered(forged, burst);
        // Gives a request that slipped past the limit 200 ms of real time to finish, so that the
        // count after it would show it.
        await Task.Delay(200);
        Assert.Equal(flood - burst, forged.Count(f => !f.IsCompleted));

        // A device's calls come several at once with one token: each is let in, the first by the slow check.
        foreach (var own in await Task.WhenAll(Enumerable.Range(0, (int)TokenGate.SlowPerCallerBurst + 2).Select(_ => Send(server, path, victim.PlatformUserId, victim.Token))))
        {
            // There are two more calls than SlowPerCallerBurst, so with the clock still they
            // cannot each have a slow check of their own. The later ones must be let in by the
            // digest the first one leaves.
            Assert.Equal(System.Net.HttpStatusCode.OK, own.StatusCode);
            own.Dispose();
        }
        Assert.Equal(TokenCheck.Right, server.Host.Accounts.CheckQuickly(victim.PlatformUserId, victim.Token).Check);
        foreach (var answer in await Release(clock, forged))
        {
            // Tracking's refusal is asserted by its status. For the other two paths the test asks
            // only that each held request gets an answer.
            if (path == "tracking") Assert.Equal(System.Net.HttpStatusCode.Unauthorized, answer.StatusCode);
            answer.Dispose();
        }
    }

    /// <summary>
    /// Follows one token through three runs on one data folder: first with its digest removed, then
    /// with the digest it has earned, then with the key file gone.
    /// </summary>
    [Fact]
    public async Task ATokenIssuedBeforeDigestsWereKeptPassesOnceTheSlowWayAndIsKnownAfter()
    {
        using var data = new TempFolder();
        string dir = data.Sub("data");
        NewDevAccount old;
        using (var first = new TestServer(o => o.DataDir = dir))
        {
            old = first.Host.Accounts.Create("Olde");
            using var connection = first.Host.Database.OpenConnection();
            using var forget = connection.CreateCommand();
            forget.CommandText = "UPDATE accounts SET token_key = NULL;";
            forget.ExecuteNonQuery();
            // Without a digest the quick check gives no verdict and leaves it to Authenticate. A
            // wrong token fails there; the right one passes and has its digest stored, which the
            // second run relies on.
            Assert.Equal(TokenCheck.NeedsSlowCheck, first.Host.Accounts.CheckQuickly(old.PlatformUserId, old.Token).Check);
            Assert.Null(first.Host.Accounts.Authenticate(old.PlatformUserId, old.Token + "x"));
            Assert.NotNull(first.Host.Accounts.Authenticate(old.PlatformUserId, old.Token));
        }
        using (var second = new TestServer(o => o.DataDir = dir))
        {
            // The digest was kept in the folder, so a new server settles these three cases
            // quickly. An unknown user id gets the same Wrong as a bad token.
            Assert.Equal(TokenCheck.Right, second.Host.Accounts.CheckQuickly(old.PlatformUserId, old.Token).Check);
            Assert.Equal(TokenCheck.Wrong, second.Host.Accounts.CheckQuickly(old.PlatformUserId, old.Token + "x").Check);
            Assert.Equal(TokenCheck.Wrong, second.Host.Accounts.CheckQuickly("nobody", old.Token).Check);
        }
        // A lost key forgets every digest: the token is checked the slow way again, never refused.
        File.Delete(Path.Combine(dir, TokenKey.FileName));
        using var third = new TestServer(o => o.DataDir = dir);
        Assert.Equal(TokenCheck.NeedsSlowCheck, third.Host.Accounts.CheckQuickly(old.PlatformUserId, old.Token).Check);
        // This call goes through the slow check and stores a digest under the new key, which is
        // why the quick check says Right afterwards.
        var reply = await BatchTestClient.For(third, old).PostAsync(TestCall.Init());
        Assert.False(reply.Data(0).ContainsKey("errorCode"));
        Assert.Equal(TokenCheck.Right, third.Host.Accounts.CheckQuickly(old.PlatformUserId, old.Token).Check);
    }

    /// <summary>
    /// Without a device the query names just the account and the PIN; with one it also carries that
    /// device's user id and token. The token is escaped so that no character in it can be misread
    /// as part of the query.
    /// </summary>
    private static string Login(string name, string pin, (string User, string Token)? device = null)
        => $"api/login?platformId=1&platformUserId={name}&userPIN={pin}" + (device is { } d ? $"&userid={d.User}&authHash={Uri.EscapeDataString(d.Token)}" : "");

    [Fact]
    public async Task StrangersWrongPinsFromEveryAddressDoNotLockTheOwnersDeviceOut()
    {
        using var server = new TestServer();
        var (owner, _) = await AccountTests.CreateAccount(server);
        server.Host.Accounts.SetPin(server.Host.Accounts.Find(owner)!.Id, "4821");
        // The address every local player shares, then another: the account's whole bound is spent.
        using var elsewhere = AbuseLimitTests.FromSource(server, "127.0.0.2");
        // Each address sends MaxFailures wrong PINs. Appending i to three digits keeps them four
        // digits long while the limit is ten or less, and none of them is 4821.
        for (int i = 0; i < LoginThrottle.MaxFailures; i++)
        {
            await AccountTests.GetJson(server, Login(owner, $"000{i}"));
            await AccountTests.GetJson(elsewhere, Login(owner, $"100{i}"));
        }
        Assert.Equal(DevAccounts.LockedCode, (int)(await AccountTests.GetJson(server, Login(owner, "4821")))["errorCode"]!);

        // The owner's new device names its own account and is let in with the right PIN.
        var device = await AccountTests.CreateAccount(server);
        // This comes from the address that was just refused with the same PIN, so what makes the
        // difference is the device's own id and token.
        var signedIn = await AccountTests.GetJson(server, Login(owner, "4821", device));
        Assert.Equal(owner, (string)signedIn["platformUserId"]!);
        // The authHash in the reply must work as a token for the owner's account, which shows that
        // this was a real sign-in.
        Assert.NotNull(server.Host.Accounts.Authenticate(owner, (string)signedIn["authHash"]!));
        // The device's token travelled in the query of that login, so the journal is searched to
        // make sure it was not written down there.
        Assert.All(server.Host.Journal.Entries(), e => Assert.DoesNotContain(device.Token, e.Query + e.Body));
    }

    [Fact]
    public async Task ASignedInGuesserStaysAsSlowAsBefore()
    {
        using var server = new TestServer();
        var (owner, _) = await AccountTests.CreateAccount(server);
        server.Host.Accounts.SetPin(server.Host.Accounts.Find(owner)!.Id, "4821");
        var guesser = await AccountTests.CreateAccount(server);
        var codes = new List<int>();
        // One try more than the limit: with a limit of five, five wrong-PIN answers come first and
        // the sixth is the lock.
        for (int i = 0; i < LoginThrottle.MaxFailures + 1; i++)
            codes.Add((int)(await AccountTests.GetJson(server, Login(owner, $"000{i}", guesser)))["errorCode"]!);
        Assert.Equal([.. Enumerable.Repeat(DevAccounts.WrongPinCode, LoginThrottle.MaxFailures), DevAccounts.LockedCode], codes);
        // Its lucky guess is not even checked now, at this account or any other, real or not: the lock tells nothing.
        Assert.Equal(DevAccounts.LockedCode, (int)(await AccountTests.GetJson(server, Login(owner, "4821", guesser)))["errorCode"]!);
        Assert.Equal(DevAccounts.LockedCode, (int)(await AccountTests.GetJson(server, Login("NoSuchName", "4821", guesser)))["errorCode"]!);

        // Past the account's bound, a fresh guesser gets the few tries a typo needs, not a guesser's five.
        for (int g = 0; g < 2; g++)
        {
            // Each of these two devices stops one short of its own lock. With a limit of five that
            // makes 5 + 4 + 4 = 13 wrong PINs against the account.
            var more = await AccountTests.CreateAccount(server);
            for (int i = 0; i < LoginThrottle.MaxFailures - 1; i++)
                await AccountTests.GetJson(server, Login(owner, $"2{g}0{i}", more));
        }
        var late = await AccountTests.CreateAccount(server);
        // This device has no failures of its own, so its smaller allowance comes from the
        // account's count alone. Once TriesPastBound wrong PINs are spent, even the right one is
        // answered as locked.
        for (int i = 0; i < LoginThrottle.TriesPastBound; i++)
            Assert.Equal(DevAccounts.WrongPinCode, (int)(await AccountTests.GetJson(server, Login(owner, $"300{i}", late)))["errorCode"]!);
        Assert.Equal(DevAccounts.LockedCode, (int)(await AccountTests.GetJson(server, Login(owner, "4821", late)))["errorCode"]!);
        // A token that is not the device's counts as no device: the address's lock stands.
        Assert.Equal(DevAccounts.LockedCode, (int)(await AccountTests.GetJson(server, Login(owner, "4821", (late.User, "forged"))))["errorCode"]!);
    }

    /// <summary>
    /// mappingData is a JSON text inside the JSON arguments, hence ToJsonString. The caller
    /// supplies the sequence number and keeps it counting up within the client's session.
    /// </summary>
    private static TestCall Verify(int seq, string email, string password) => new("AccountCreationService", "verifyCredentials", seq,
        new JsonObject { ["mappingId"] = email, ["mappingType"] = "EMAIL", ["mappingData"] = new JsonObject { ["password"] = password }.ToJsonString() });

    [Fact]
    public async Task WhileStrangersHoldTheAccountPastItsBoundTheOwnersTypoIsATypo()
    {
        using var server = new TestServer();
        var (owner, ownerToken) = await AccountTests.CreateAccount(server);
        server.Host.Accounts.SetPin(server.Host.Accounts.Find(owner)!.Id, "4821");
        // Gives the account a second way in, by e-mail and password. The tie is confirmed straight
        // after, before the strangers start, so that their guesses and the owner's password meet a
        // finished mapping.
        await new BatchTestClient(server, owner, ownerToken).PostAsync(TestCall.Init(), new TestCall("AccountCreationService", "createMapping", 1,
            new JsonObject { ["mappingId"] = "fay@example.org", ["mappingType"] = "EMAIL", ["mappingData"] = new JsonObject { ["password"] = "hunter22" }.ToJsonString() }));
        await MailLinks.ConfirmTie(server, "fay@example.org");
        // Strangers spend the account's whole bound on both ways in, each from a device of its own.
        for (int g = 0; g < LoginThrottle.MaxTargetFailures / LoginThrottle.MaxFailures; g++)
        {
            // The loop's division gives the number of strangers needed: a bound of ten with five
            // tries each takes two. It comes out whole only while MaxTargetFailures is a multiple
            // of MaxFailures; a remainder would leave the account short of its bound.
            var stranger = await AccountTests.CreateAccount(server);
            for (int i = 0; i < LoginThrottle.MaxFailures; i++)
                await AccountTests.GetJson(server, Login(owner, $"9{g}0{i}", stranger));
            await new BatchTestClient(server, stranger.User, stranger.Token).PostAsync(
                [TestCall.Init(), .. Enumerable.Range(1, LoginThrottle.MaxFailures).Select(i => Verify(i, "fay@example.org", "guess" + i))], readOnly: false);
        }

        // The owner's new device mistypes once, then types it right: let in on both ways.
        var device = await AccountTests.CreateAccount(server);
        // Two digits swapped, which must be reported as a wrong PIN and not as a lock. The right
        // PIN has to be accepted after it, so this needs TriesPastBound to be at least two.
        Assert.Equal(DevAccounts.WrongPinCode, (int)(await AccountTests.GetJson(server, Login(owner, "4812", device)))["errorCode"]!);
        Assert.Equal(owner, (string)(await AccountTests.GetJson(server, Login(owner, "4821", device)))["platformUserId"]!);
        // A separate device, so that the PIN mistake just made cannot count against the password
        // tries.
        var other = await AccountTests.CreateAccount(server);
        var mail = new BatchTestClient(server, other.User, other.Token);
        Assert.Equal(AccountCreationHandlers.WrongSecret, (string)(await mail.PostAsync(TestCall.Init(), Verify(1, "fay@example.org", "hunter2")))
            .Data(1)["errorMessage"]!);
        // Call 2 of the same session: the typo was call 1, and Init is not repeated.
        Assert.Equal(owner, (string)(await mail.PostAsync(Verify(2, "fay@example.org", "hunter22"))).Data(2)["data"]!["platformUserId"]!);

        // A device that has spent its few tries is not checked, and is told so rather than that the password is wrong.
        var walker = await AccountTests.CreateAccount(server);
        var walk = new BatchTestClient(server, walker.User, walker.Token);
        // Spends exactly the device's allowance in one batch, as calls 1 to TriesPastBound behind
        // Init.
        var wrong = await walk.PostAsync([TestCall.Init(), .. Enumerable.Range(1, LoginThrottle.TriesPastBound).Select(i => Verify(i, "fay@example.org", "walk" + i))], readOnly: false);
        Assert.All(Enumerable.Range(1, LoginThrottle.TriesPastBound), i => Assert.Equal(AccountCreationHandlers.WrongSecret, (string)wrong.Data(i)["errorMessage"]!));
        // The password is the right one this time, so the Locked answer shows that it was not
        // compared. The number continues from the batch before, one past its last guess.
        var locked = await walk.PostAsync(Verify(LoginThrottle.TriesPastBound + 1, "fay@example.org", "hunter22"));
        Assert.Equal(AccountCreationHandlers.Locked, (string)locked.Data(LoginThrottle.TriesPastBound + 1)["errorMessage"]!);
    }
}
