/*
 * Drives a real test server over HTTP to check its limits on strangers: password and PIN guesses,
 * e-mail ties, screen names, new accounts, reset requests and log uploads. Tests start their own
 * TestServer, make accounts through AccountTests.CreateAccount or server.Host.Accounts, then post
 * batches through BatchTestClient and read the answer to a call by its sequence number. Sequence
 * numbers go on rising across the batches of one client, which is why later calls use sums such as
 * MaxFailures + 2. Expected counts come mostly from the server's own constants, so a changed limit
 * moves the tests with it. Map, Verify and Tie build the credential calls, while FromSource,
 * UploadLog and LogBytes serve the address and log tests.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>The token-free calls and the sign-ins as someone else would use them: paced, capped, and telling nothing.</summary>
public class AbuseLimitTests
{
    /// <summary>
    /// mappingData travels as a string that itself holds JSON, hence the ToJsonString call; passing
    /// the object directly would send another shape. The seq given here is the number under which
    /// the reply's Data finds the answer.
    /// </summary>
    private static TestCall Map(string method, int seq, string type, string id, JsonObject data)
        => new("AccountCreationService", method, seq, new JsonObject { ["mappingId"] = id, ["mappingType"] = type, ["mappingData"] = data.ToJsonString() });

    /// <summary>
    /// Signing in by e-mail is a verifyCredentials call made from whatever account the client
    /// already holds. A right password answers with the id and token of the account the address is
    /// tied to.
    /// </summary>
    private static TestCall Verify(int seq, string email, string password) => Map("verifyCredentials", seq, "EMAIL", email, new JsonObject { ["password"] = password });

    /// <summary>
    /// Two wrong guesses go in one batch from an account that asked for neither address, and the
    /// answers must match.
    /// </summary>
    [Fact]
    public async Task AnUnknownAddressAnswersAsAWrongPassword()
    {
        using var server = new TestServer();
        var (user, token) = await AccountTests.CreateAccount(server);
        var (other, otherToken) = await AccountTests.CreateAccount(server);
        await new BatchTestClient(server, user, token).PostAsync(TestCall.Init(),
            Map("createMapping", 1, "EMAIL", "fay@example.org", new JsonObject { ["password"] = "hunter22" }));

        var probe = await new BatchTestClient(server, other, otherToken).PostAsync(TestCall.Init(),
            Verify(1, "fay@example.org", "guess"), Verify(2, "nobody@example.org", "guess"));
        // The whole answers are compared as text, so a differing code, an extra field or another
        // field order would fail the test, not just a different errorMessage.
        Assert.Equal(probe.Data(1).ToJsonString(), probe.Data(2).ToJsonString());
    }

    /// <summary>
    /// Follows one address through the ways into its account: e-mail password, PIN and token. The
    /// e-mail lock belongs to the account that guessed, so the rival is shut out while a new device
    /// gets in, and the PIN lock is counted apart from it.
    /// </summary>
    [Fact]
    public async Task WrongGuessesLockOnlyTheWayInTheyWereMadeOn()
    {
        using var server = new TestServer();
        var (user, token) = await AccountTests.CreateAccount(server);
        var (other, otherToken) = await AccountTests.CreateAccount(server);
        // SetPin wants the account's internal Id, not the platform user id that clients send, so
        // the account is looked up first.
        server.Host.Accounts.SetPin(server.Host.Accounts.Find(user)!.Id, "4821");
        var owner = new BatchTestClient(server, user, token);
        await owner.PostAsync(TestCall.Init(), Map("createMapping", 1, "EMAIL", "fay@example.org", new JsonObject { ["password"] = "hunter22" }));
        // The tie takes effect only when its mailed link is opened. Without this step the right
        // password would be refused further down as if it were wrong.
        await MailLinks.ConfirmTie(server, "fay@example.org");

        // Someone else walks the e-mail password: that way in closes for a while, for the one guessing.
        var rival = new BatchTestClient(server, other, otherToken);
        // Init takes sequence number 0 and the guesses take 1 to MaxFailures, which spends the
        // rival's tries in a single batch.
        await rival.PostAsync([TestCall.Init(), .. Enumerable.Range(1, LoginThrottle.MaxFailures).Select(i => Verify(i, "fay@example.org", "guess" + i))], readOnly: false);
        // The password is right this time, so the Locked answer shows that the lock is looked at
        // before the password can let anyone in.
        var locked = await rival.PostAsync(Verify(LoginThrottle.MaxFailures + 1, "fay@example.org", "hunter22"));
        Assert.Equal(AccountCreationHandlers.Locked, (string)locked.Data(LoginThrottle.MaxFailures + 1)["errorMessage"]!);
        // Walking other addresses does not open it again.
        var elsewhere = await rival.PostAsync(Verify(LoginThrottle.MaxFailures + 2, "nobody@example.org", "x"));
        // A different address still answers Locked, so the rival's count spans the addresses it
        // tries; counting by address alone would let this call through.
        Assert.Equal(AccountCreationHandlers.Locked, (string)elsewhere.Data(LoginThrottle.MaxFailures + 2)["errorMessage"]!);
        // The owner, on a new device, signs in with the right password all the same.
        var (device, deviceToken) = await AccountTests.CreateAccount(server);
        // A fresh account has no failures of its own. The right password therefore gives it the
        // owner's account although the rival is locked at the same address.
        var owned = await new BatchTestClient(server, device, deviceToken).PostAsync(TestCall.Init(), Verify(1, "fay@example.org", "hunter22"));
        Assert.Equal(user, (string)owned.Data(1)["data"]!["platformUserId"]!);

        // The owner's PIN login and token still work.
        var pin = await AccountTests.GetJson(server, $"api/login?platformId=1&platformUserId={user}&userPIN=4821");
        Assert.False(pin.ContainsKey("errorCode"));
        // A login replaces the account's token, so the client must take up the new one before it
        // posts again; the token from CreateAccount would now be refused.
        owner.Token = (string)pin["authHash"]!;
        // Number 2 follows the owner's earlier batch, which used 0 for Init and 1 for
        // createMapping.
        var played = await owner.PostAsync(new TestCall("UserService", "setFlag", 2, new JsonObject { ["flagName"] = "seen_intro", ["amount"] = 1 }));
        Assert.False(played.Data(2).ContainsKey("errorCode"));

        // Wrong PINs close the PIN login, not the e-mail sign-in (once its own lock has passed).
        for (int i = 0; i < LoginThrottle.MaxFailures; i++)
            await AccountTests.GetJson(server, $"api/login?platformId=1&platformUserId={user}&userPIN=000{i}");
        // The PIN is the right one, so only the lock explains the refusal. The wrong PINs 0000,
        // 0001 and so on can't match 4821.
        Assert.Equal(DevAccounts.LockedCode, (int)(await AccountTests.GetJson(server, $"api/login?platformId=1&platformUserId={user}&userPIN=4821"))["errorCode"]!);
        using (var connection = server.Host.Database.OpenConnection())
        using (var clear = connection.CreateCommand())
        {
            // Deleting the rows stands in for waiting until the lock has passed. Only the EMAIL
            // rows go, so the PIN failures stay and the next sign-in succeeds while the PIN lock's
            // rows are still there.
            clear.CommandText = "DELETE FROM login_failures WHERE way = 'EMAIL';";
            clear.ExecuteNonQuery();
        }
        // The same rival that was locked out now gets in with the right password, which shows that
        // the failed PINs are not held against the e-mail way.
        var signIn = await rival.PostAsync(Verify(LoginThrottle.MaxFailures + 3, "fay@example.org", "hunter22"));
        Assert.Equal(user, (string)signIn.Data(LoginThrottle.MaxFailures + 3)["data"]!["platformUserId"]!);
    }

    /// <summary>
    /// Asks for an address to be tied to the calling account. The answer repeats the address even
    /// while the tie still waits for its mail to be opened.
    /// </summary>
    private static TestCall Tie(int seq, string email, string password) => Map("createMapping", seq, "EMAIL", email, new JsonObject { ["password"] = password });

    /// <summary>
    /// Covers many throw-away accounts guessing at one address. Two counts work together: one for
    /// the guessing account and one for the address, and passing the second leaves a fresh account
    /// only TriesPastBound wrong tries.
    /// </summary>
    [Fact]
    public async Task NewAccountsBuyAFewGuessesEachAtAnAddressPastItsBoundAndTheOwnerIsLetIn()
    {
        using var server = new TestServer();
        var (user, token) = await AccountTests.CreateAccount(server);
        await new BatchTestClient(server, user, token).PostAsync(TestCall.Init(), Tie(1, "fay@example.org", "hunter22"));
        // The link must open with OK, since the owner's sign-in below depends on the address being
        // tied.
        Assert.Equal(HttpStatusCode.OK, await MailLinks.ConfirmTie(server, "fay@example.org"));

        // Each fresh account stays under its own few tries; together they reach the address's bound.
        for (int g = 0; g < LoginThrottle.MaxTargetFailures / (LoginThrottle.MaxFailures - 1) + 1; g++)
        {
            // A new account in each round keeps the count of the guesser low while the count of
            // the address grows. Create is called on the host directly, so the HTTP pace for new
            // accounts does not get in the way.
            var guesser = server.Host.Accounts.Create("");
            // Each account stops one short of its own lock. The division rounds down and one round
            // is added, so the sum passes the bound: with a limit of 5 and a bound of 20, say, 20
            // / 4 + 1 = 6 accounts make 24 guesses.
            await BatchTestClient.For(server, guesser).PostAsync([TestCall.Init(), .. Enumerable.Range(1, LoginThrottle.MaxFailures - 1).Select(i => Verify(i, "fay@example.org", "guess" + g + i))], readOnly: false);
        }
        // Past the bound a fresh account keeps a typo's few tries; spent, it is not checked, and is told so, right or wrong.
        var late = server.Host.Accounts.Create("");
        // This is the smaller allowance a fresh account has once the address is past its bound.
        int few = LoginThrottle.TriesPastBound;
        // The right password is put last on purpose: by then the allowance is spent, so its
        // refusal shows that the lock answers without regard to whether the password was right.
        var lateGuesses = await BatchTestClient.For(server, late).PostAsync(
            [TestCall.Init(), .. Enumerable.Range(1, few).Select(i => Verify(i, "fay@example.org", "guess" + i)), Verify(few + 1, "fay@example.org", "hunter22")], readOnly: false);
        // The first few answers must still be the plain wrong-password one, which shows that a
        // fresh account is not locked from its first try.
        Assert.All(Enumerable.Range(1, few), i => Assert.Equal(AccountCreationHandlers.WrongSecret, (string)lateGuesses.Data(i)["errorMessage"]!));
        Assert.Equal(AccountCreationHandlers.Locked, (string)lateGuesses.Data(few + 1)["errorMessage"]!);
        // Failed guesses leave the owner's session alone; the token from CreateAccount still works
        // after all of them.
        Assert.NotNull(server.Host.Accounts.Authenticate(user, token));
        // The owner on a new device gives the right password and is let in, whatever strangers tried.
        var owner = server.Host.Accounts.Create("");
        // The right password comes first from an account with no failures, so it falls within the
        // few tries left past the bound.
        var right = await BatchTestClient.For(server, owner).PostAsync(TestCall.Init(), Verify(1, "fay@example.org", "hunter22"));
        Assert.Equal(user, (string)right.Data(1)["data"]!["platformUserId"]!);
        var lucky = server.Host.Accounts.Create("");
        // An unknown address answers alike at its bound: the lock tells nothing.
        for (int g = 0; g < 3; g++)
        {
            // These rounds give the unknown address failures from several accounts too, none of
            // which reaches its own lock.
            var guesser = server.Host.Accounts.Create("");
            await BatchTestClient.For(server, guesser).PostAsync([TestCall.Init(), .. Enumerable.Range(1, LoginThrottle.MaxFailures - 1).Select(i => Verify(i, "nobody@example.org", "guess" + g + i))], readOnly: false);
        }
        // Both guesses come from the same account, which has not guessed before, so a difference
        // between the answers could come from the addresses.
        var probe = await BatchTestClient.For(server, lucky).PostAsync(Verify(2, "nobody@example.org", "x"), Verify(3, "fay@example.org", "x"));
        Assert.Equal(probe.Data(2).ToJsonString(), probe.Data(3).ToJsonString());
    }

    /// <summary>
    /// Asking for a tie only sends a link; opening the link makes the tie. Two accounts ask for the
    /// same address here, and the one whose link is opened gets it.
    /// </summary>
    [Fact]
    public async Task AnAddressIsTiedOnlyOnceItsMailIsOpened()
    {
        using var server = new TestServer();
        var (rival, rivalToken) = await AccountTests.CreateAccount(server);
        var (owner, ownerToken) = await AccountTests.CreateAccount(server);
        var (device, deviceToken) = await AccountTests.CreateAccount(server);
        // Someone ties an address that is not theirs: the answer is the same, but nothing is tied.
        var asked = await new BatchTestClient(server, rival, rivalToken).PostAsync(TestCall.Init(), Tie(1, "fay@example.org", "rivals-pass"));
        // The answer names the address as if the tie were done, so the caller can't read from it
        // that the mail is still unopened.
        Assert.Equal("fay@example.org", (string)asked.Data(1)["data"]!);
        var other = new BatchTestClient(server, device, deviceToken);
        // A third account tries the rival's password and gets "3", the wrong-password answer,
        // because the unopened request gave the address no password.
        var refused = await other.PostAsync(TestCall.Init(), Verify(1, "fay@example.org", "rivals-pass"));
        Assert.Equal("3", (string)refused.Data(1)["errorMessage"]!);

        // The address's owner ties it and opens the mail: it is theirs, and the rival's link no longer works.
        await new BatchTestClient(server, owner, ownerToken).PostAsync(TestCall.Init(), Tie(1, "fay@example.org", "owners-pass"));
        var links = MailLinks.TieLinks(server, "fay@example.org");
        // Both requests sent a mail, oldest first: links[0] is the rival's and links[1] the
        // owner's. The steps below rely on that order.
        Assert.Equal(2, links.Count);
        using (var opened = await server.Http.GetAsync(links[1]))
            Assert.Equal(HttpStatusCode.OK, opened.StatusCode);
        // The rival's link was good until the owner's was opened. If it still worked, whoever
        // opened it later would hand the address to the rival.
        using (var late = await server.Http.GetAsync(links[0]))
            Assert.Equal(HttpStatusCode.BadRequest, late.StatusCode);
        // A link works once; opening the same one again is a bad request even though the tie it
        // made stands.
        using (var again = await server.Http.GetAsync(links[1]))
            Assert.Equal(HttpStatusCode.BadRequest, again.StatusCode);
        // A token that no mail carried gets the same status as a used one or an overtaken one.
        using (var forged = await server.Http.GetAsync("api/confirmEmail?token=" + new string('a', 43)))
            Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        // Only the password sent with the opened request counts: the rival's gets "3" and the
        // owner's leads to the owner's account.
        var signIn = await other.PostAsync(Verify(2, "fay@example.org", "rivals-pass"), Verify(3, "fay@example.org", "owners-pass"));
        Assert.Equal("3", (string)signIn.Data(2)["errorMessage"]!);
        Assert.Equal(owner, (string)signIn.Data(3)["data"]!["platformUserId"]!);
    }

    /// <summary>
    /// One batch carries Init and 49 password calls. The burst allowance lets the first ones
    /// through and the rest are refused, and the hashing must not hold up the single writer.
    /// </summary>
    [Fact]
    public async Task PasswordCallsArePacedAndHashedBeforeTheWritersTurn()
    {
        using var server = new TestServer();
        var (user, token) = await AccountTests.CreateAccount(server);
        var client = new BatchTestClient(server, user, token);
        // Every call names another address, so what runs out is the caller's allowance and not a
        // limit on one address.
        var reply = await client.PostAsync([TestCall.Init(), .. Enumerable.Range(1, 49).Select(i => Tie(i, $"fay{i}@example.org", "hunter22"))], readOnly: false);
        var answered = Enumerable.Range(1, 49).Count(i => reply.Data(i).ContainsKey("data"));
        // Exactly the burst is answered, which needs CredentialBurst to be below 49 for the batch
        // to show any refusal.
        Assert.Equal((int)AccountCreationHandlers.CredentialBurst, answered);
        // The refusals must follow the answered calls without a gap. Were 10 answered, this would
        // check 39 calls, numbers 11 to 49, each for the message "1".
        Assert.All(Enumerable.Range(answered + 1, 49 - answered), i => Assert.Equal("1", (string)reply.Data(i)["errorMessage"]!));
        // The paced calls' hashes were worked out beside the writer, none while it waited.
        Assert.Equal(0, server.Host.Batches.LateHashes);
        // One mail goes out for each answered call, and a refused call sends none.
        Assert.Equal((int)AccountCreationHandlers.CredentialBurst, MailLinksCount(server));
    }

    /// <summary>
    /// Looks through all 49 addresses, not just the answered ones, so a mail sent for a refused
    /// call would raise the sum.
    /// </summary>
    private static int MailLinksCount(TestServer server)
        => Enumerable.Range(1, 49).Sum(i => MailLinks.TieLinks(server, $"fay{i}@example.org").Count);

    /// <summary>
    /// PIN failures are counted per source address and also per account. One source is locked
    /// first; many sources together run into the account's bound, which then shuts out the owner's
    /// address as well.
    /// </summary>
    [Fact]
    public async Task WrongPinsFromElsewhereLockTheGuesserFirst()
    {
        using var server = new TestServer();
        var (user, _) = await AccountTests.CreateAccount(server);
        server.Host.Accounts.SetPin(server.Host.Accounts.Find(user)!.Id, "4821");
        using var guesser = FromSource(server, "127.0.0.2");
        for (int i = 0; i < LoginThrottle.MaxFailures; i++)
            await AccountTests.GetJson(guesser, $"api/login?platformId=1&platformUserId={user}&userPIN=000{i}");
        // The right PIN from the locked source is still refused, so going on guessing there can't
        // succeed.
        Assert.Equal(DevAccounts.LockedCode, (int)(await AccountTests.GetJson(guesser, $"api/login?platformId=1&platformUserId={user}&userPIN=4821"))["errorCode"]!);
        // The owner at its own address signs in all the same.
        var own = await AccountTests.GetJson(server, $"api/login?platformId=1&platformUserId={user}&userPIN=4821");
        // A reply without errorCode is a login that went through. It comes from another source
        // than the guesses, and it starts the account's count afresh for the loop below.
        Assert.False(own.ContainsKey("errorCode"));
        // More sources buy no more than the account's own bound (counted again from the owner's sign-in).
        int tries = 0;
        // Runs MaxTargetFailures + 2 sources, two more than the bound, so the last two must meet
        // the lock. The source becomes the last part of an IPv4 address, so the bound has to leave
        // it at 254 or less.
        for (int source = 3; source < 5 + LoginThrottle.MaxTargetFailures; source++)
        {
            using var more = FromSource(server, "127.0.0." + source);
            // The PIN is 1 followed by the source in three digits, such as 1003 for source 3, so
            // it is never 4821 and each reply holds an errorCode to read.
            var answer = await AccountTests.GetJson(more, $"api/login?platformId=1&platformUserId={user}&userPIN=1{source:000}");
            // Only guesses that were really checked count as tries; a locked reply has another
            // code and is left out.
            if ((int)answer["errorCode"]! == DevAccounts.WrongPinCode) tries++;
        }
        Assert.Equal(LoginThrottle.MaxTargetFailures, tries);
        // At the account's bound even the right PIN from the owner's own address is refused,
        // unlike the e-mail way, where a fresh device keeps a few tries.
        Assert.Equal(DevAccounts.LockedCode, (int)(await AccountTests.GetJson(server, $"api/login?platformId=1&platformUserId={user}&userPIN=4821"))["errorCode"]!);
    }

    /// <summary>A client whose connections come from another loopback address, as any local process may bind.</summary>
    internal static HttpClient FromSource(TestServer server, string source)
    {
        // The default handler has no setting for the local address, so ConnectCallback opens the
        // socket itself and binds it before connecting.
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                // Made without an address family, the socket is dual-mode where IPv6 is available,
                // and .NET maps the IPv4 source address to fit it.
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                // Port 0 lets the system choose a free local port, so clients with the same source
                // do not collide.
                socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                // With ownsSocket the stream closes the socket when the connection ends; otherwise
                // nothing here would.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            },
        };
        // Disposing the client disposes the handler and its connections too, so callers hold it in
        // a using.
        return new HttpClient(handler) { BaseAddress = server.Host.BaseUrl };
    }

    /// <summary>
    /// The first string says what the case is and serves only as the failure message; the second is
    /// the name sent to the server. Invisible characters are written as escapes so they can be seen
    /// and are not lost in editing.
    /// </summary>
    public static TheoryData<string, string> RefusedNames() => new()
    {
        { "the operators' name", "Kethrune" },
        { "the operators' name in other letters", "KETH rune" },
        { "the operators' name in full-width letters", "Ｋｅｔｈｒｕｎｅ" },
        { "a zero-width space", "Keth\u200Brune" },
        { "a zero-width joiner", "Fay\u200DWren" },
        { "a direction override", "Fay\u202EnerW" },
        { "a direction isolate", "Fay\u2066Wren" },
        { "a control character", "Fay\u0007Wren" },
        { "a line separator", "Fay\u2028Wren" },
        { "too long", new string('a', 26) },
        { "the operators' name with a Cyrillic K", "\u041Aethrune" },
        { "Latin and Cyrillic look-alikes mixed", "Fay Wr\u0435n" },
        { "Latin and Greek mixed", "Fay \u0391ldric" },
        { "the operators' name with an accent", "K\u00C9THRUNE" },
        { "Cherokee capitals", "\u13E6\u13AC\u13A2\u13BB" },
        { "Lisu capitals", "\uA4D7\uA4F0\uA4D4\uA4E7\uA4E3\uA4F4\uA4E0\uA4F0" },
        { "small capitals", "\u1D0B\u1D07\u1D1B\u029C" },
        { "mathematical bold", "\U0001D40A\U0001D41E\U0001D42D\U0001D421" },
        { "a claim to be official", "OFFICIAL" },
        { "a claim to moderate", "Moderator" },
        { "a claim to moderate, spaced", "Moderator Fay" },
        { "a claim to be official, a digit for a letter", "0fficial" },
        { "a claim to be official, as the word is written", "Official" },
        { "a claim to be staff in digits", "St4ff" },
        { "a claim to develop", "Dev" },
        { "a claim to moderate, before a name", "Mod_Alice" },
        { "a claim to be staff, after a name", "Fay St4ff" },
        { "a claim to be staff, a symbol for a letter", "St@ff" },
        { "a claim to be staff, a symbol first", "$taff" },
        { "a claim to administer, a symbol for a letter", "Adm!n" },
        { "a claim to administer, a symbol for a letter, after a name", "Fay Adm!n" },
        { "a Roman numeral for a letter", "Ali\u217De" },
        { "a Hangul filler alone", "\u3164" },
        { "a Hangul filler beside letters", "Fay\u3164" },
        { "a blank Braille cell", "\u2800Blank" },
        { "a variation selector", "Fay\uFE0FWren" },
    };

    /// <summary>
    /// Tries each name by both routes that set one, updatePlayerInfo and a SCREENNAME mapping,
    /// since a check on one route alone would leave the other open.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedNames))]
    public async Task ScreenNamesThatHideOrImpersonateAreRefused(string name, string screenName)
    {
        using var server = new TestServer();
        var (user, token) = await AccountTests.CreateAccount(server);
        // The mapping's id is the name in capitals and readableName keeps it as typed, the same
        // form the mapping test in AccountTests uses for FAYWREN and FayWren.
        var reply = await new BatchTestClient(server, user, token).PostAsync(TestCall.Init(),
            new TestCall("UserService", "updatePlayerInfo", 1, new JsonObject { ["Screenname"] = screenName }),
            Map("createMapping", 2, "SCREENNAME", screenName.ToUpperInvariant(), new JsonObject { ["readableName"] = screenName }));
        Assert.True(reply.Data(1).ContainsKey("errorMessage"), name);
        Assert.True(reply.Data(2).ContainsKey("errorMessage"), name);
        // An error alone is not enough: the account must still have its empty starting name, so
        // neither call stored the name before refusing it.
        Assert.Equal("", server.Host.Accounts.Find(user)!.ScreenName);
    }

    /// <summary>
    /// The counterpart to the refused names. Stafford, Modesty and Devon begin with refused words
    /// but are other words, so matching on fragments would fail here; digits, symbols, accents and
    /// names wholly in one other alphabet pass as well.
    /// </summary>
    [Theory]
    [InlineData("Stafford")]
    [InlineData("Systema")]
    [InlineData("Modesty Blaise")]
    [InlineData("Admiral Fay")]
    [InlineData("Devon Hale")]
    [InlineData("Fay the 3rd")]
    [InlineData("Fay@Home!")]
    [InlineData("Ca$h Wren")]
    [InlineData("\u00C9lodie")]
    [InlineData("\u0411\u043E\u0440\u0438\u0441")]
    [InlineData("\u3055\u304F\u3089")]
    public async Task EverydayNamesOfTheShippedLanguagesPass(string screenName)
    {
        using var server = new TestServer();
        var (user, token) = await AccountTests.CreateAccount(server);
        var reply = await new BatchTestClient(server, user, token).PostAsync(TestCall.Init(),
            new TestCall("UserService", "updatePlayerInfo", 1, new JsonObject { ["Screenname"] = screenName }));
        // The server's answer is the failure message, so a wrongly refused name shows which error
        // it met.
        Assert.False(reply.Data(1).ContainsKey("errorMessage"), reply.Data(1).ToJsonString());
    }

    /// <summary>
    /// Names are compared by how they read, not by their exact letters, and a name goes back into
    /// use when its holder takes another.
    /// </summary>
    [Fact]
    public async Task AScreenNameBelongsToOneAccount()
    {
        using var server = new TestServer();
        var (user, token) = await AccountTests.CreateAccount(server);
        var (other, otherToken) = await AccountTests.CreateAccount(server);
        var first = await new BatchTestClient(server, user, token).PostAsync(TestCall.Init(),
            new TestCall("UserService", "updatePlayerInfo", 1, new JsonObject { ["Screenname"] = "Brenna Stone" }));
        Assert.False(first.Data(1).ContainsKey("errorMessage"));
        var second = await new BatchTestClient(server, other, otherToken).PostAsync(TestCall.Init(),
            new TestCall("UserService", "updatePlayerInfo", 1, new JsonObject { ["Screenname"] = "brenna STONE" }),
            new TestCall("UserService", "updatePlayerInfo", 2, new JsonObject { ["Screenname"] = "Brenna Stone II" }));
        // Other capitals do not make another name, so "brenna STONE" is taken, whereas the added
        // "II" does make one. The second account is therefore "Brenna Stone II" from here on.
        Assert.Equal("2", (string)second.Data(1)["errorMessage"]!);
        Assert.False(second.Data(2).ContainsKey("errorMessage"));

        // A name that reads the same is taken too: accents, digits for letters, spacing, other alphabets' look-alikes.
        var bob = await new BatchTestClient(server, user, token).PostAsync(new TestCall("UserService", "updatePlayerInfo", 2, new JsonObject { ["Screenname"] = "BOB" }));
        // The first account moves from "Brenna Stone" to "BOB", which the look-alikes below are
        // measured against.
        Assert.False(bob.Data(2).ContainsKey("errorMessage"));
        var client = new BatchTestClient(server, other, otherToken);
        // The second account has used numbers 0 to 2, and ++seq gives each later call the next
        // one: the five look-alikes get 3 to 7.
        int seq = 2;
        foreach (var lookAlike in new[] { "\u0412\u041E\u0412", "B\u00D6B", "B0B", "b o b", "BO8" })
        {
            var reply = await client.PostAsync(new TestCall("UserService", "updatePlayerInfo", ++seq, new JsonObject { ["Screenname"] = lookAlike }));
            // In "B0B" the zero reads as O, in "BO8" the 8 reads as B, and in "b o b" the spaces
            // do not count, so each gets "2", the answer for a taken name.
            Assert.Equal("2", (string?)reply.Data(seq)["errorMessage"]);
        }
        // A name chosen before names were kept by how they read is kept so once its player starts again.
        var tom = server.Host.Accounts.Create("TOM");
        // Create stores the name without going through updatePlayerInfo. The player's Init is what
        // claims its reading, so the look-alike on the next line would not be measured against it
        // without this call.
        await BatchTestClient.For(server, tom).PostAsync(TestCall.Init());
        var cyrillic = await client.PostAsync(new TestCall("UserService", "updatePlayerInfo", ++seq, new JsonObject { ["Screenname"] = "\u0422\u041E\u041C" }));
        Assert.Equal("2", (string?)cyrillic.Data(seq)["errorMessage"]);
        // A name given up is free again.
        await new BatchTestClient(server, user, token).PostAsync(new TestCall("UserService", "updatePlayerInfo", 3, new JsonObject { ["Screenname"] = "Brenna Stone" }));
        // The same "B0B" that was refused above now passes, because the first account went back to
        // "Brenna Stone" and so released the reading it held.
        Assert.False((await client.PostAsync(new TestCall("UserService", "updatePlayerInfo", ++seq, new JsonObject { ["Screenname"] = "B0B" }))).Data(seq).ContainsKey("errorMessage"));
    }

    /// <summary>
    /// Requests are sent faster than the pace refills, so the number that succeed must equal the
    /// burst allowance exactly.
    /// </summary>
    [Fact]
    public async Task AccountCreationAndResetRequestsArePaced()
    {
        using var server = new TestServer();
        var answers = new List<HttpStatusCode>();
        // Throw-away accounts from one address: a few, then one each ten minutes.
        for (int i = 0; i < 20; i++)
        {
            using var reply = await server.Http.GetAsync("api/createAccount?platformId=1");
            // Statuses are collected and counted afterwards, so the test does not depend on which
            // request is the first to be refused.
            answers.Add(reply.StatusCode);
            if (reply.StatusCode == HttpStatusCode.TooManyRequests)
                Assert.Equal(1, (int)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["errorCode"]!);
        }
        // Nor from other loopback sources: they are this machine too.
        for (int source = 2; source < 10; source++)
        {
            using var other = FromSource(server, "127.0.0." + source);
            using var reply = await other.GetAsync("api/createAccount?platformId=1");
            answers.Add(reply.StatusCode);
        }
        Assert.Equal((int)RequestLimits.AccountsPerAddressBurst, answers.Count(s => s == HttpStatusCode.OK));

        var resets = new List<HttpStatusCode>();
        for (int i = 0; i < 5; i++)
        {
            using var reply = await server.Http.GetAsync("api/requestPasswordReset?email=fay@example.org");
            resets.Add(reply.StatusCode);
        }
        // Five requests are sent for one address, so ResetsPerAddressBurst must be below 5 for any
        // of them to be refused.
        Assert.Equal((int)RequestLimits.ResetsPerAddressBurst, resets.Count(s => s == HttpStatusCode.OK));
        using var connection = server.Host.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM password_resets;";
        // The rows match the accepted requests, so a refused one stores nothing. No account here
        // has tied the address, yet its accepted requests are stored all the same.
        Assert.Equal((long)RequestLimits.ResetsPerAddressBurst, (long)command.ExecuteScalar()!);
    }

    /// <summary>
    /// Once the free allowance is spent, createAccount answers with a challenge and a difficulty,
    /// and a caller who sends back solved work gets an account anyway. The difficulty climbs as
    /// accounts are made, from 7 to 8 and then 9 in this test.
    /// </summary>
    [Fact]
    public async Task ANewDeviceGetsThroughAnAccountFloodByItsWorkWhileTheFloodPaysMoreForEach()
    {
        // Six bits keep the solving quick in a test. The first price asked is already 7, one above
        // this setting, because the burst has been used up by then.
        using var server = new TestServer(o => o.NewAccountProofBits = 6);
        async Task<(HttpStatusCode Status, JsonObject Body)> Create(string query = "")
        {
            using var reply = await server.Http.GetAsync("api/createAccount?platformId=1" + query);
            return (reply.StatusCode, JsonNode.Parse(await reply.Content.ReadAsStringAsync())!.AsObject());
        }
        // The flood has used up the machine's pace.
        for (int i = 0; i < (int)RequestLimits.AccountsPerAddressBurst; i++)
            Assert.Equal(HttpStatusCode.OK, (await Create()).Status);
        // The refusal itself carries what a device needs to go on: the challenge to solve and the
        // number of bits it must reach.
        var (status, refused) = await Create();
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        string challenge = (string)refused["challenge"]!;
        int bits = (int)refused["difficulty"]!;
        Assert.Equal(7, bits);

        // Wrong work, a forged challenge and a proof for another challenge are all refused, with a fresh challenge.
        string proof = Kethrune.Rules.WorkProof.Solve(challenge, bits, CancellationToken.None)!;
        // Picks the first number that fails even at 6 bits, below the 7 asked for, so it can't be
        // right by luck.
        string wrong = Enumerable.Range(0, 10_000).Select(n => n.ToString()).First(n => !Kethrune.Rules.WorkProof.Holds(challenge, n, 6));
        // Changes just the last character, to 0 or, if it is 0 already, to 1. The result keeps its
        // length and always differs from the real challenge.
        string forged = challenge[..^1] + (challenge[^1] == '0' ? '1' : '0');
        // The forged challenge comes with work that truly solves it, so its refusal must rest on
        // the challenge not being the server's.
        foreach (var (c, p) in new[] { (challenge, wrong), (forged, Kethrune.Rules.WorkProof.Solve(forged, bits, CancellationToken.None)!) })
        {
            var (s, b) = await Create($"&challenge={c}&proof={p}");
            Assert.Equal(HttpStatusCode.TooManyRequests, s);
            // A failed try gets a new challenge to work on, not the old one again.
            Assert.NotEqual(challenge, (string)b["challenge"]!);
        }

        // The device's own work lets it in, once.
        var made = await Create($"&challenge={challenge}&proof={proof}");
        // The first challenge is still good after the failed tries above: a wrong proof sent with
        // it did not use it up.
        Assert.Equal(HttpStatusCode.OK, made.Status);
        Assert.False(string.IsNullOrEmpty((string?)made.Body["authHash"]));
        // Sending the same solved pair again is refused, so one piece of work makes one account.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Create($"&challenge={challenge}&proof={proof}")).Status);

        // Each account made by work raises the next one's price; asking alone raises nothing.
        for (int i = 0; i < 20; i++) await Create();
        // Twenty refused requests come first and the price read here is 8. The step up from 7 is
        // owed to the one account made by work.
        int before = (int)(await Create()).Body["difficulty"]!;
        for (int i = 0; i < 3; i++)
        {
            var ask = (await Create()).Body;
            string c = (string)ask["challenge"]!;
            // Solves at the difficulty just asked for, read anew in each round, since the price
            // may have risen with the account before.
            Assert.Equal(HttpStatusCode.OK, (await Create($"&challenge={c}&proof={Kethrune.Rules.WorkProof.Solve(c, (int)ask["difficulty"]!, CancellationToken.None)}")).Status);
        }
        Assert.Equal(8, before);
        // Three more accounts by work raise the price from 8 to 9, so it grows more slowly than
        // one bit for each account.
        Assert.Equal(9, (int)(await Create()).Body["difficulty"]!);
    }

    /// <summary>
    /// Posts a form whose messages field holds the given number of letters. The body is somewhat
    /// larger than that number, because the field names and the user id come on top.
    /// </summary>
    private static async Task<HttpStatusCode> UploadLog(TestServer server, string user, int bytes)
    {
        using var content = new FormUrlEncodedContent([new("messages", new string('m', bytes)), new("userid", user)]);
        using var reply = await server.Http.PostAsync("api/log", content);
        return reply.StatusCode;
    }

    /// <summary>
    /// Adds up the stored line bodies, for one account or, with null, for all lines, including
    /// those sent under ids that no account has. Length counts characters, which equals bytes for
    /// the plain letters sent here.
    /// </summary>
    private static long LogBytes(TestServer server, long? accountId = null)
    {
        var lines = server.Host.Database.ReadLogLines();
        return lines.Where(l => accountId is null || l.AccountId == accountId).Sum(l => (long)l.Body.Length);
    }

    /// <summary>
    /// Three limits apply in turn: bytes per minute, the share of one account and the total of all.
    /// Going over the pace refuses an upload, while going over a share or the total drops older
    /// lines.
    /// </summary>
    [Fact]
    public async Task LogUploadsHaveAPaceAndATotalPerAccountAndInAll()
    {
        // The test moves this clock itself, so the allowance refills by the minutes it adds and
        // not by how long the run takes.
        var clock = new FixedClock(DateTimeOffset.UnixEpoch.AddDays(20_000));
        using var server = new TestServer(o =>
        {
            // Small limits, so that a few uploads reach each of them: 20,000 a minute, 50,000 for
            // one account and 120,000 in all.
            o.Clock = clock;
            o.LogBytesPerMinute = 20_000;
            o.LogBytesPerAccount = 50_000;
            o.LogBytesTotal = 120_000;
        });
        var a = server.Host.Accounts.Create("Ana");
        var b = server.Host.Accounts.Create("Bo");

        // A burst past the pace is refused.
        var burst = new List<HttpStatusCode>();
        for (int i = 0; i < 21; i++)
            burst.Add(await UploadLog(server, a.PlatformUserId, 5_000));
        // Three uploads of 5,000 come to 15,000. A fourth would make 20,000 of message text alone,
        // with the rest of the form on top, and that is over the pace.
        Assert.Equal(3, burst.Count(s => s == HttpStatusCode.OK));
        Assert.All(burst.Skip(3), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));

        // At the pace, the account's share holds its newest lines only.
        for (int minute = 1; minute <= 10; minute++)
        {
            // One minute on the clock refills enough for the next 15,000, so each upload in this
            // loop is accepted although the share was filled long before.
            clock.Now = clock.Now.AddMinutes(1);
            Assert.Equal(HttpStatusCode.OK, await UploadLog(server, a.PlatformUserId, 15_000));
        }
        // Three uploads of 15,000 make 45,000 and fit the share, while a fourth would make 60,000.
        // The extra 200 leaves room for what is stored beside the message letters.
        Assert.InRange(LogBytes(server, a.AccountId), 45_000, 50_000 + 200);
        // Every other id together falls under the total, and the oldest go first.
        for (int minute = 1; minute <= 10; minute++)
        {
            clock.Now = clock.Now.AddMinutes(1);
            Assert.Equal(HttpStatusCode.OK, await UploadLog(server, b.PlatformUserId, 15_000));
            // The made-up ids change each minute, so no share of a single account holds them back;
            // the total has to. The two uploads of each minute are paced apart, as both are
            // accepted.
            Assert.Equal(HttpStatusCode.OK, await UploadLog(server, "made-up-" + minute, 15_000));
        }
        // Ten minutes at 30,000 send 300,000 on top of the first account's lines, yet what is
        // stored stays near 120,000.
        Assert.InRange(LogBytes(server), 0, 120_000 + 1_000);
        // One upload larger than a whole share is refused outright.
        clock.Now = clock.Now.AddHours(1);
        // At 60,000 the upload could not fit a share of 50,000 even if all older lines were
        // dropped, so waiting does not help and the status is not the one for pace.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await UploadLog(server, b.PlatformUserId, 60_000));
    }

    /// <summary>
    /// With the disk reserve out of reach, log uploads are refused and store nothing, while making
    /// an account still works.
    /// </summary>
    [Fact]
    public async Task LogsAreRefusedBeforeTheDiskRunsShortAndTheGameGoesOn()
    {
        // A quarter of the largest long is about 2.3 billion gigabytes, more than any test machine
        // has free, so the reserve can't be met wherever this runs.
        using var server = new TestServer(o => o.LogDiskReserveBytes = long.MaxValue / 4);
        Assert.Equal(HttpStatusCode.InsufficientStorage, await UploadLog(server, "none", 1_000));
        Assert.Empty(server.Host.Database.ReadLogLines());
        var (user, _) = await AccountTests.CreateAccount(server);
        Assert.NotEmpty(user);
    }
}
