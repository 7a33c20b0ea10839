using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;

namespace Kethrune.DevServer.Tests;

/// <summary>What strangers posting under another player's id, or guessing at another's sign-in, can do to that player: nothing.</summary>
public class StrangerFloodTests
{
    private static TestCall Flag(int seq) => new("UserService", "setFlag", seq, new JsonObject { ["flagName"] = "seen_intro", ["amount"] = seq });

    [Fact]
    public async Task TheOwnersRightTokenIsAnsweredAtOnceAfterARestartWhileStrangersFloodItsUserId()
    {
        using var data = new TempFolder();
        string dir = data.Sub("data");
        NewDevAccount victim;
        using (var first = new TestServer(o => o.DataDir = dir))
            victim = first.Host.Accounts.Create("Vale");

        using var server = new TestServer(o => o.DataDir = dir);
        // Far more wrong tokens than the user id's pace lets through in the time the owner's batch takes.
        int flood = (int)Batch.RequestLimits.SlowChecksPerUserBurst + 12;
        var forged = Enumerable.Range(0, flood).Select(i => new BatchTestClient(server, victim.PlatformUserId, "guess" + i)
            .PostAsync([Flag(1)], readOnly: false)).ToList();
        await Task.Delay(200);
        var own = await BatchTestClient.For(server, victim).PostAsync(TestCall.Init(), Flag(1));
        Assert.False(own.Data(0).ContainsKey("errorCode"));
        // Answered while most of the flood still waits its turn: the owner did not queue behind it.
        Assert.True(forged.Count(f => !f.IsCompleted) > flood / 2, $"{forged.Count(f => !f.IsCompleted)} of {flood} forged batches were still held");
        Assert.DoesNotContain(server.Host.RecentWarnings(), w => w.Contains("waited", StringComparison.Ordinal) && w.Contains("Vale", StringComparison.Ordinal));
        var refused = await Task.WhenAll(forged);
        Assert.All(refused, r => Assert.Equal(6, (int)r.Data(1)["errorCode"]!));
    }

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
            Assert.Equal(TokenCheck.NeedsSlowCheck, first.Host.Accounts.CheckQuickly(old.PlatformUserId, old.Token).Check);
            Assert.Null(first.Host.Accounts.Authenticate(old.PlatformUserId, old.Token + "x"));
            Assert.NotNull(first.Host.Accounts.Authenticate(old.PlatformUserId, old.Token));
        }
        using (var second = new TestServer(o => o.DataDir = dir))
        {
            Assert.Equal(TokenCheck.Right, second.Host.Accounts.CheckQuickly(old.PlatformUserId, old.Token).Check);
            Assert.Equal(TokenCheck.Wrong, second.Host.Accounts.CheckQuickly(old.PlatformUserId, old.Token + "x").Check);
            Assert.Equal(TokenCheck.Wrong, second.Host.Accounts.CheckQuickly("nobody", old.Token).Check);
        }
        // A lost key forgets every digest: the token is checked the slow way again, never refused.
        File.Delete(Path.Combine(dir, TokenKey.FileName));
        using var third = new TestServer(o => o.DataDir = dir);
        Assert.Equal(TokenCheck.NeedsSlowCheck, third.Host.Accounts.CheckQuickly(old.PlatformUserId, old.Token).Check);
        var reply = await BatchTestClient.For(third, old).PostAsync(TestCall.Init());
        Assert.False(reply.Data(0).ContainsKey("errorCode"));
        Assert.Equal(TokenCheck.Right, third.Host.Accounts.CheckQuickly(old.PlatformUserId, old.Token).Check);
    }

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
        for (int i = 0; i < LoginThrottle.MaxFailures; i++)
        {
            await AccountTests.GetJson(server, Login(owner, $"000{i}"));
            await AccountTests.GetJson(elsewhere, Login(owner, $"100{i}"));
        }
        Assert.Equal(DevAccounts.LockedCode, (int)(await AccountTests.GetJson(server, Login(owner, "4821")))["errorCode"]!);

        // The owner's new device names its own account and is let in with the right PIN.
        var device = await AccountTests.CreateAccount(server);
        var signedIn = await AccountTests.GetJson(server, Login(owner, "4821", device));
        Assert.Equal(owner, (string)signedIn["platformUserId"]!);
        Assert.NotNull(server.Host.Accounts.Authenticate(owner, (string)signedIn["authHash"]!));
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
        for (int i = 0; i < LoginThrottle.MaxFailures + 1; i++)
            codes.Add((int)(await AccountTests.GetJson(server, Login(owner, $"000{i}", guesser)))["errorCode"]!);
        Assert.Equal([.. Enumerable.Repeat(DevAccounts.WrongPinCode, LoginThrottle.MaxFailures), DevAccounts.LockedCode], codes);
        // Its lucky guess is not even checked now, at this account or any other, real or not: the lock tells nothing.
        Assert.Equal(DevAccounts.LockedCode, (int)(await AccountTests.GetJson(server, Login(owner, "4821", guesser)))["errorCode"]!);
        Assert.Equal(DevAccounts.LockedCode, (int)(await AccountTests.GetJson(server, Login("NoSuchName", "4821", guesser)))["errorCode"]!);

        // Past the account's bound, a fresh guesser gets one guess, not a guesser's few.
        for (int g = 0; g < 2; g++)
        {
            var more = await AccountTests.CreateAccount(server);
            for (int i = 0; i < LoginThrottle.MaxFailures - 1; i++)
                await AccountTests.GetJson(server, Login(owner, $"2{g}0{i}", more));
        }
        var late = await AccountTests.CreateAccount(server);
        Assert.Equal(DevAccounts.WrongPinCode, (int)(await AccountTests.GetJson(server, Login(owner, "3000", late)))["errorCode"]!);
        Assert.Equal(DevAccounts.LockedCode, (int)(await AccountTests.GetJson(server, Login(owner, "4821", late)))["errorCode"]!);
        // A token that is not the device's counts as no device: the address's lock stands.
        Assert.Equal(DevAccounts.LockedCode, (int)(await AccountTests.GetJson(server, Login(owner, "4821", (late.User, "forged"))))["errorCode"]!);
    }
}
