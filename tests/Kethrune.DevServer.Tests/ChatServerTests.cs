/*
 * Tests the dev server's chat by sending hand-built Engine.IO and Socket.IO packets over HTTP long
 * polling, so the wire format itself is under test. Open performs the handshake, Session.Post
 * sends packets and Session.Events polls for the answers; Joined combines these for tests that
 * start with a registered player in the world room. A session has to connect, then register, then
 * join before its lines are relayed, and the tests follow that order except where they check a
 * refusal. xUnit builds a new instance for each test case, so accounts, rooms, allowances and
 * counters start fresh on a server of their own.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>The chat over raw Engine.IO polling: who may register, join and post, and what the server keeps.</summary>
public sealed class ChatServerTests : IDisposable
{
    /// <summary>
    /// Engine.IO 4 puts this record separator between the packets of one polling body. Post joins
    /// with it and Events splits on it.
    /// </summary>
    private const char Sep = '\u001e';
    /// <summary>
    /// Events returns only when a ping arrives, so the ping interval sets how long each read takes.
    /// A short one keeps the tests quick.
    /// </summary>
    private readonly TestServer _server = new(o => o.ChatPingIntervalMs = 300);

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Holds only the HTTP client and the session id; the id in the query string is what ties
    /// separate requests to one chat session.
    /// </summary>
    private sealed class Session(HttpClient http, string sid)
    {
        public string Sid => sid;

        /// <summary>
        /// Sends the packets as one body, in the order given. It asserts the "ok" answer, so a test
        /// that expects a refused post, or a session that may be gone, has to use the HTTP client
        /// directly.
        /// </summary>
        public async Task Post(params string[] packets)
        {
            var reply = await http.PostAsync(Url(sid), new StringContent(string.Join(Sep, packets), Encoding.UTF8, "text/plain"));
            Assert.Equal("ok", await reply.Content.ReadAsStringAsync());
        }

        /// <summary>The events of the next polls, up to the first ping, as "name data".</summary>
        public async Task<List<string>> Events()
        {
            var seen = new List<string>();
            // One poll may carry several packets or only some of the answers, so polling goes on
            // until a ping marks the end. The tests rely on the answers to an earlier post being
            // queued ahead of that ping.
            while (true)
            {
                string body = await http.GetStringAsync(Url(sid));
                foreach (var p in body.Split(Sep))
                {
                    // A bare "2" is the ping. Anything behind it in the same body is dropped with
                    // the return.
                    if (p == "2") return seen;
                    // "4" is an Engine.IO message and "2" a Socket.IO event. Other packets, such
                    // as the "40{" connect answer, are passed over.
                    if (!p.StartsWith("42", StringComparison.Ordinal)) continue;
                    var args = (JsonArray)JsonNode.Parse(p[2..])!;
                    // The JSON is written compactly after one space, so
                    // 42["join_failed",{"room":"x"}] becomes join_failed {"room":"x"}. Callers cut
                    // at the first space to part name from data.
                    seen.Add(args[0]!.GetValue<string>() + " " + args[1]!.ToJsonString());
                }
            }
        }
    }

    /// <summary>
    /// Without a session id the request is the handshake that asks for a new session; with one it
    /// polls or posts to that session.
    /// </summary>
    private static string Url(string? sid) => "socket.io/?EIO=4&transport=polling" + (sid == null ? "" : "&sid=" + Uri.EscapeDataString(sid));
    /// <summary>
    /// Builds an event packet without an acknowledgement id. The data becomes a child of the new
    /// array, and a JsonNode can have only one parent, so each call needs a fresh JsonObject.
    /// </summary>
    private static string Event(string name, JsonObject data) => "42" + new JsonArray { name, data }.ToJsonString();

    /// <summary>
    /// The handshake answer is "0" followed by JSON that holds the session id. Posting "40" then
    /// connects to the default Socket.IO namespace, and the next poll must bring "40{" as the
    /// confirmation. The session is connected but not yet registered to an account.
    /// </summary>
    private async Task<Session> Open()
    {
        string hello = await _server.Http.GetStringAsync(Url(null));
        Assert.StartsWith("0{", hello);
        var session = new Session(_server.Http, JsonNode.Parse(hello[1..])!["sid"]!.GetValue<string>());
        await session.Post("40");
        Assert.StartsWith("40{", await _server.Http.GetStringAsync(Url(session.Sid)));
        return session;
    }

    /// <summary>
    /// Builds a chat line as a client would send it: JSON in UTF-8, then base64. The checksum, the
    /// empty screen name and the time 5, just after the start of 1970, are false on purpose, so a
    /// test can tell values the server set from values it copied.
    /// </summary>
    private static string Line(string type, string? sender, string raw) => Convert.ToBase64String(Encoding.UTF8.GetBytes(new JsonObject
    {
        ["senderUserId"] = sender,
        ["senderScreenName"] = null,
        ["messageType"] = type,
        ["messageArgs"] = new JsonObject { ["raw"] = raw, ["checkSum"] = "00" },
        ["sentOn"] = 5,
    }.ToJsonString()));

    /// <summary>
    /// Walks one session through the stages in order: refused before registration, registered and
    /// joined, then seven lines of which one is relayed. A second player then checks what was kept.
    /// </summary>
    [Fact]
    public async Task OnlyATokenRegistersAndOnlyPlayerLinesOfTheRegisteredAccountReachTheWorldRoom()
    {
        var al = _server.Host.Accounts.Create("Aldric");
        var bren = _server.Host.Accounts.Create("Brenna");
        var s = await Open();

        // Three ways to fail before registration: joining too early, registering with another
        // account's token, and registering with no token. The answers are compared in the order of
        // the packets, so that order matters.
        await s.Post(Event("join", new JsonObject { ["room"] = ChatServer.GlobalRoomId }),
            Event("register", new JsonObject { ["user"] = al.PlatformUserId, ["token"] = bren.Token }),
            Event("register", new JsonObject { ["user"] = al.PlatformUserId }));
        var early = await s.Events();
        Assert.Equal(new[] { "join_failed", "register_failed", "register_failed" }, early.Select(e => e.Split(' ')[0]));

        // Registration comes first in the same body, so the two joins behind it already run as
        // Aldric. The unknown room is refused without costing the session its registration or the
        // join that follows.
        await s.Post(Event("register", new JsonObject { ["user"] = al.PlatformUserId, ["token"] = al.Token }),
            Event("join", new JsonObject { ["room"] = "guild-of-strangers" }),
            Event("join", new JsonObject { ["room"] = ChatServer.GlobalRoomId }));
        var joined = await s.Events();
        Assert.StartsWith("register_success", joined[0]);
        Assert.StartsWith("join_failed {\"room\":\"guild-of-strangers\",\"reason\":\"not a member\"}", joined[1]);
        Assert.Equal("chat_history {\"history\":[]}", joined[2]);

        string room = ChatServer.GlobalRoomId;
        // Six lines that each break a rule, then one good line. The good one is last, which shows
        // that refusals do not stop the packets behind them. The expected reasons below follow
        // this order.
        await s.Post(
            Event("message", new JsonObject { ["room"] = room, ["message"] = Line("BASIC", bren.PlatformUserId, "as Brenna") }),
            Event("message", new JsonObject { ["room"] = room, ["message"] = Line("OFFICIAL", null, "as the operators") }),
            Event("message", new JsonObject { ["room"] = room, ["message"] = Line("SYSTEM", al.PlatformUserId, "a notice") }),
            Event("message", new JsonObject { ["room"] = room, ["message"] = Line("GUILD_UPDATE", null, "guildUpdate") }),
            Event("message", new JsonObject { ["room"] = room, ["message"] = Line("BASIC", null, new string('x', 251)) }),
            Event("message", new JsonObject { ["room"] = room, ["message"] = "not base64!" }),
            Event("message", new JsonObject { ["room"] = room, ["message"] = Line("BASIC", null, "hello") }));
        var after = await s.Events();
        Assert.Equal(new[]
        {
            "sender is not the registered account", "official lines come from the server", "only player lines go to this room",
            "only player lines go to this room", "line too long", "unreadable line",
        }, after.Where(e => e.StartsWith("message_refused", StringComparison.Ordinal)).Select(e => JsonNode.Parse(e["message_refused ".Length..])!["reason"]!.GetValue<string>()));
        // The space in the prefix keeps "message_refused" events out, and its length is the 8 cut
        // off below.
        var relayed = Assert.Single(after, e => e.StartsWith("message ", StringComparison.Ordinal));
        // Unwraps three layers: the event's JSON, the base64 in its "message" member, and the
        // line's own JSON.
        var wire = JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(JsonNode.Parse(relayed[8..])!["message"]!.GetValue<string>())))!;
        // The server says who spoke; a checksum a player sent does not travel on.
        Assert.Equal(al.PlatformUserId, wire["senderUserId"]!.GetValue<string>());
        Assert.Equal("Aldric", wire["senderScreenName"]!.GetValue<string>());
        Assert.Equal("{\"raw\":\"hello\"}", wire["messageArgs"]!.ToJsonString());
        // So does the server's clock say when: the line claimed 1970.
        Assert.InRange((long)wire["sentOn"]!, DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeMilliseconds());
        // Counts the six refused lines only; the two failed joins and two failed registrations
        // above are not in it.
        Assert.Equal(6, _server.Host.Chat.Refused);

        // A second player joining gets the line as history; the token never reaches the request journal.
        var s2 = await Open();
        // Brenna joins after the line was sent, so she can only get it from the history. The check
        // looks for the same base64 text that was relayed, not merely the same words.
        await s2.Post(Event("register", new JsonObject { ["user"] = bren.PlatformUserId, ["token"] = bren.Token }), Event("join", new JsonObject { ["room"] = room }));
        var history = await s2.Events();
        Assert.Contains(history, e => e.StartsWith("chat_history", StringComparison.Ordinal) && e.Contains(JsonNode.Parse(relayed[8..])!["message"]!.GetValue<string>(), StringComparison.Ordinal));
        // Aldric's token did travel in a request body above, so this checks that the journal
        // leaves it out of both the query and the body it keeps.
        Assert.All(_server.Host.Journal.Entries(), e => Assert.DoesNotContain(al.Token, e.Query + e.Body));
    }

    /// <summary>
    /// Sends 200 wrong tokens and then the right one through a single session, and checks that the
    /// limit falls on wrong guesses alone.
    /// </summary>
    [Fact]
    public async Task ASessionsRegistrationsWithWrongTokensArePacedAndTheRightTokenIsNotCharged()
    {
        var al = _server.Host.Accounts.Create("Aldric");
        var s = await Open();
        // All guesses go in one body, so they reach the server together and the counts below can
        // be exact.
        await s.Post(Enumerable.Range(0, 200).Select(i => Event("register", new JsonObject { ["user"] = al.PlatformUserId, ["token"] = "guess" + i })).ToArray());
        await s.Post(Event("register", new JsonObject { ["user"] = al.PlatformUserId, ["token"] = al.Token }));
        var answers = await s.Events();
        // A success has no "reason" and gives null, so it counts towards the 201 answers but
        // towards neither kind of refusal.
        var reasons = answers.Select(e => JsonNode.Parse(e[(e.IndexOf(' ') + 1)..])!["reason"]?.GetValue<string>()).ToList();
        Assert.Equal(201, reasons.Count);
        // A few were checked; the rest were refused unchecked, and the right token still registers.
        Assert.Equal(ChatServer.RegisterBurst, reasons.Count(r => r == "unknown account or token"));
        Assert.Equal(200 - ChatServer.RegisterBurst, reasons.Count(r => r == ChatServer.TooManyRegistrations));
        Assert.StartsWith("register_success", answers[^1]);
        // Another session is not held back by this one.
        var other = await Open();
        await other.Post(Event("register", new JsonObject { ["user"] = al.PlatformUserId, ["token"] = al.Token }));
        Assert.StartsWith("register_success", (await other.Events())[0]);
    }

    /// <summary>
    /// The flood is 40 sessions with 3 wrong guesses each, 120 in all, and every client of this
    /// test comes from the same local address.
    /// </summary>
    [Fact]
    public async Task AFloodOfWrongRegistrationsFromTheSharedAddressShutsNoOneElseOut()
    {
        var al = _server.Host.Accounts.Create("Aldric");
        var bren = _server.Host.Accounts.Create("Bren");
        // Task.WhenAll keeps the order of its tasks, so the index used in the guesses below
        // matches the session that sends them.
        var sessions = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Open()));
        await Task.WhenAll(sessions.Select((s, i) => s.Post(Enumerable.Range(0, 3).Select(k => Event("register", new JsonObject { ["user"] = al.PlatformUserId, ["token"] = $"guess{i}-{k}" })).ToArray())));
        var flooded = (await Task.WhenAll(sessions.Select(s => s.Events()))).SelectMany(e => e).ToList();
        // At least one guess must have been held back, or the registrations that follow would
        // prove nothing about a spent allowance.
        Assert.Contains(flooded, e => e.Contains(ChatServer.TooManyRegistrations, StringComparison.Ordinal));
        // The address's allowance is spent; the owner and another player register all the same.
        foreach (var player in new[] { al, bren })
        {
            var honest = await Open();
            await honest.Post(Event("register", new JsonObject { ["user"] = player.PlatformUserId, ["token"] = player.Token }));
            Assert.StartsWith("register_success", (await honest.Events())[0]);
        }
    }

    /// <summary>
    /// Covers an account whose token_key is empty, so its token cannot be matched against a stored
    /// digest. The flood is aimed at Bren, which leaves the address's allowance, and not guesses at
    /// Aldric, as what could keep him out.
    /// </summary>
    [Fact]
    public async Task APlayerWhoseDigestWasSetAsideRegistersAfterStrangersSpentTheAddresssAllowance()
    {
        var al = _server.Host.Accounts.Create("Aldric");
        var bren = _server.Host.Accounts.Create("Bren");
        // Al's digest set aside, as a changed or lost token key leaves it.
        using (var connection = _server.Host.Database.OpenConnection())
        using (var forget = connection.CreateCommand())
        {
            forget.CommandText = "UPDATE accounts SET token_key = NULL WHERE platform_user_id = $u;";
            forget.Parameters.AddWithValue("$u", al.PlatformUserId);
            // Exactly one row must change; otherwise the account would still have its digest and
            // the test would pass without testing this case.
            Assert.Equal(1, forget.ExecuteNonQuery());
        }
        var sessions = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Open()));
        await Task.WhenAll(sessions.Select((s, i) => s.Post(Enumerable.Range(0, 3).Select(k => Event("register", new JsonObject { ["user"] = bren.PlatformUserId, ["token"] = $"guess{i}-{k}" })).ToArray())));
        Assert.Contains((await Task.WhenAll(sessions.Select(s => s.Events()))).SelectMany(e => e), e => e.Contains(ChatServer.TooManyRegistrations, StringComparison.Ordinal));

        var honest = await Open();
        await honest.Post(Event("register", new JsonObject { ["user"] = al.PlatformUserId, ["token"] = al.Token }));
        Assert.StartsWith("register_success", (await honest.Events())[0]);
        // After the registration the quick check alone must answer Right for this account,
        // although its digest was cleared above.
        Assert.Equal(TokenCheck.Right, _server.Host.Accounts.CheckQuickly(al.PlatformUserId, al.Token).Check);
    }

    /// <summary>
    /// Each guess uses a new session, so a limit kept per session would never be reached; the one
    /// per source address has to stop them.
    /// </summary>
    [Fact]
    public async Task FreshSessionsBuyNoMoreTokenChecksFromOneAddress()
    {
        var al = _server.Host.Accounts.Create("Aldric");
        var reasons = new List<string?>();
        for (int i = 0; i < ChatServer.RegisterBurstPerSource + 10; i++)
        {
            var s = await Open();
            await s.Post(Event("register", new JsonObject { ["user"] = al.PlatformUserId, ["token"] = "guess" + i }));
            var answer = (await s.Events())[0];
            reasons.Add(JsonNode.Parse(answer[(answer.IndexOf(' ') + 1)..])!["reason"]?.GetValue<string>());
        }
        // Every round waits for a ping, so the loop takes time and a range is checked instead of
        // an exact count. Of the burst plus 10 guesses at most the burst plus 5 may be checked,
        // which leaves at least 5 refused.
        Assert.InRange(reasons.Count(r => r == "unknown account or token"), ChatServer.RegisterBurstPerSource, ChatServer.RegisterBurstPerSource + 5);
        Assert.Contains(ChatServer.TooManyRegistrations, reasons);
    }

    /// <summary>
    /// An unknown session id, the websocket transport and protocol version 3 must each be answered
    /// with 400; only version 4 over polling is used elsewhere here.
    /// </summary>
    [Fact]
    public async Task UnknownSessionsAndOtherTransportsAreRefused()
    {
        var unknown = await _server.Http.GetAsync(Url("nope"));
        Assert.Equal(400, (int)unknown.StatusCode);
        Assert.Contains("Session ID unknown", await unknown.Content.ReadAsStringAsync());
        var ws = await _server.Http.GetAsync("socket.io/?EIO=4&transport=websocket");
        Assert.Equal(400, (int)ws.StatusCode);
        var v3 = await _server.Http.GetAsync("socket.io/?EIO=3&transport=polling");
        Assert.Equal(400, (int)v3.StatusCode);
    }

    /// <summary>
    /// The running server already wrote its key file. Opening a signer with no configured key must
    /// read that file and give the same public key. The file's text passed as a configured key must
    /// do so too, without writing a file in the other folder.
    /// </summary>
    [Fact]
    public void OfficialLinesAreSignedWithTheConfiguredKeyElseOneKeptInTheDataFolder()
    {
        string key = File.ReadAllText(Path.Combine(_server.DataDir, ChatOfficialSigner.KeyFileName));
        using var again = ChatOfficialSigner.Open(null, _server.DataDir);
        Assert.Equal(_server.Host.Chat.Signer.PublicKey, again.PublicKey);
        using var configured = ChatOfficialSigner.Open(key, Path.Combine(_server.Folder.Path, "elsewhere"));
        Assert.Equal(again.PublicKey, configured.PublicKey);
        Assert.False(File.Exists(Path.Combine(_server.Folder.Path, "elsewhere", ChatOfficialSigner.KeyFileName)));
        // A signature is 64 bytes, written as 128 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{128}$", configured.Sign("Maintenance at noon"));
    }

    /// <summary>
    /// Polls once at the end to use up the answers to the registration and the join, so the
    /// caller's next Events starts with what happened afterwards. It does not check those answers.
    /// </summary>
    private async Task<Session> Joined(NewDevAccount account)
    {
        var s = await Open();
        await s.Post(Event("register", new JsonObject { ["user"] = account.PlatformUserId, ["token"] = account.Token }),
            Event("join", new JsonObject { ["room"] = ChatServer.GlobalRoomId }));
        await s.Events();
        return s;
    }

    /// <summary>
    /// Takes the text for the "message" member as it is, so the caller decides what is encoded and
    /// how.
    /// </summary>
    private static string Say(string base64) => Event("message", new JsonObject { ["room"] = ChatServer.GlobalRoomId, ["message"] = base64 });

    /// <summary>
    /// Works on raw JSON text, because a JsonObject could not hold the repeated keys some tests
    /// send.
    /// </summary>
    private static string Encode(string json) => Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// The reasons of refused lines in the order they arrived; other events are left out.
    /// </summary>
    private static List<string> Reasons(IEnumerable<string> events) => events.Where(e => e.StartsWith("message_refused", StringComparison.Ordinal))
        .Select(e => JsonNode.Parse(e["message_refused ".Length..])!["reason"]!.GetValue<string>()).ToList();

    /// <summary>
    /// Relayed lines, decoded from base64 back to JSON. The 8 is the length of "message " with its
    /// space.
    /// </summary>
    private static List<JsonNode> Relayed(IEnumerable<string> events) => events.Where(e => e.StartsWith("message ", StringComparison.Ordinal))
        .Select(e => JsonNode.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(JsonNode.Parse(e[8..])!["message"]!.GetValue<string>())))!).ToList();

    /// <summary>
    /// Each row is a name for failure messages, the line's JSON, and the expected refusal. A null
    /// refusal means the line is relayed with its text reduced to "hi". The deep row nests 100
    /// arrays inside two objects, 102 levels in all, where System.Text.Json reads 64 by default.
    /// </summary>
    public static TheoryData<string, string, string?> HostileLines() => new()
    {
        { "a 690 KB extra member", "{\"messageType\":\"BASIC\",\"messageArgs\":{\"raw\":\"hi\",\"pad\":\"" + new string('p', 690_000) + "\"}}", "line too large" },
        { "a small extra member", "{\"messageType\":\"BASIC\",\"messageArgs\":{\"raw\":\"hi\",\"pad\":\"" + new string('p', 2_000) + "\"},\"extra\":[1,2,3]}", null },
        { "a key twice in the line", "{\"messageType\":\"BASIC\",\"messageArgs\":{\"raw\":\"hi\",\"raw\":\"other\"}}", "unreadable line" },
        { "a direction override and zero-width characters", "{\"messageType\":\"BASIC\",\"messageArgs\":{\"raw\":\"h\\u202Ei\\u200B\\u2066\\u200D\"}}", null },
        { "nothing but zero-width characters", "{\"messageType\":\"BASIC\",\"messageArgs\":{\"raw\":\"\\u200B\\u202E\"}}", "empty line" },
        { "a deep extra member", "{\"messageType\":\"BASIC\",\"messageArgs\":{\"raw\":\"hi\",\"x\":" + string.Concat(Enumerable.Repeat("[", 100)) + string.Concat(Enumerable.Repeat("]", 100)) + "}}", "unreadable line" },
    };

    [Theory]
    [MemberData(nameof(HostileLines))]
    public async Task AWholeLineIsBoundedAndOnlyItsKnownMembersAreRelayedAndKept(string name, string json, string? refusal)
    {
        var al = _server.Host.Accounts.Create("Aldric");
        var s = await Joined(al);
        await s.Post(Say(Encode(json)));
        var events = await s.Events();
        if (refusal is null)
        {
            var line = Assert.Single(Relayed(events));
            // Compares the whole object, so a leftover "pad" member or an invisible character in
            // the text would fail as well.
            Assert.True(line["messageArgs"]!.ToJsonString() == "{\"raw\":\"hi\"}", name);
            Assert.Null(line["extra"]);
        }
        else
        {
            Assert.True(Reasons(events).SequenceEqual([refusal]), name + ": " + string.Join(", ", Reasons(events)));
        }
        // What the history keeps is what was relayed: a few hundred bytes a line at most.
        Assert.True(new FileInfo(Path.Combine(_server.DataDir, ChatServer.JournalFileName)) is var f && (!f.Exists || f.Length < 2_000), name);
    }

    /// <summary>
    /// Posts directly, because Session.Post would fail on anything but "ok". The last post goes
    /// through it for that same reason: its assertion shows that the session outlived the bad
    /// packet.
    /// </summary>
    [Theory]
    [InlineData("a key twice in the event", "42[\"register\",{\"user\":\"a\",\"user\":\"b\"}]")]
    [InlineData("not JSON", "42[\"register\",{")]
    public async Task AnUnreadablePacketAnswers400(string name, string packet)
    {
        var s = await Open();
        var reply = await _server.Http.PostAsync(Url(s.Sid), new StringContent(packet, Encoding.UTF8, "text/plain"));
        Assert.True(400 == (int)reply.StatusCode, name);
        Assert.Contains("Bad request", await reply.Content.ReadAsStringAsync());
        // The session goes on.
        await s.Post("2");
    }

    [Fact]
    public async Task EachSenderIsHeldToAHumanPace()
    {
        var al = _server.Host.Accounts.Create("Aldric");
        var bren = _server.Host.Accounts.Create("Brenna");
        var s = await Joined(al);
        // Twenty lines in one body arrive as a burst: the first allowance lets 8 through and the
        // other 12 are refused, so each line is accounted for.
        await s.Post(Enumerable.Range(0, 20).Select(i => Say(Line("BASIC", null, "spam " + i))).ToArray());
        var events = await s.Events();
        Assert.Equal(8, Relayed(events).Count);
        Assert.Equal(12, Reasons(events).Count(r => r == "too many lines; wait a moment"));
        // A second session of the same account shares the allowance; another player does not.
        var again = await Joined(al);
        await again.Post(Say(Line("BASIC", null, "more")));
        Assert.Single(Reasons(await again.Events()));
        var other = await Joined(bren);
        await other.Post(Say(Line("BASIC", null, "hello")));
        Assert.Contains(Relayed(await other.Events()), l => l["messageArgs"]!["raw"]!.GetValue<string>() == "hello");
    }

    [Fact]
    public async Task ASessionThatNeverPollsIsDroppedBeforeItsQueueGrowsPastItsBound()
    {
        var al = _server.Host.Accounts.Create("Aldric");
        var bren = _server.Host.Accounts.Create("Brenna");
        var silent = await Joined(al);
        var reader = await Joined(bren);
        // The silent session keeps posting, so it looks alive, and never polls.
        for (int i = 0; i < 200; i++)
        {
            // Posts from inside the host, not as a player. Over the loop this makes 200 lines of
            // 9,000 characters, about 1.8 million, waiting for a session that does not read.
            _server.Host.Chat.PostOfficial(ChatServer.GlobalRoomId, new string('w', 9_000));
            // Every tenth round the silent session sends "3", a pong, and its reply is not checked
            // because the session may be gone by then. The reader polls in the same round so that
            // its own queue is emptied and it stays connected.
            if (i % 10 == 0)
            {
                (await _server.Http.PostAsync(Url(silent.Sid), new StringContent("3"))).Dispose();
                await reader.Events();
            }
        }
        var gone = await _server.Http.GetAsync(Url(silent.Sid));
        Assert.Equal(400, (int)gone.StatusCode);
        Assert.Contains("Session ID unknown", await gone.Content.ReadAsStringAsync());
        // Only the reader is left, so the limit removed the one session that did not poll.
        Assert.Equal(1, _server.Host.Chat.SessionCount);
        Assert.Contains(_server.Host.RecentWarnings(), w => w.Contains("stopped taking its packets", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opens two sessions more than allowed. The count must stay at the limit and the first session
    /// must be gone, so a newcomer replaces an old session instead of being turned away.
    /// </summary>
    [Fact]
    public async Task AnAccountKeepsAFewChatSessions()
    {
        var al = _server.Host.Accounts.Create("Aldric");
        var sessions = new List<Session>();
        for (int i = 0; i < ChatServer.MaxSessionsPerAccount + 2; i++)
            sessions.Add(await Joined(al));
        Assert.Equal(ChatServer.MaxSessionsPerAccount, _server.Host.Chat.SessionCount);
        Assert.Equal(400, (int)(await _server.Http.GetAsync(Url(sessions[0].Sid))).StatusCode);
    }

    /// <summary>
    /// Copies the chat's files while the first server still runs, then starts a second server on
    /// the copy. There is no poll between the post and the copy, so the line has to be on disk by
    /// the time "ok" came back.
    /// </summary>
    [Fact]
    public async Task AnAnsweredLineIsOnDiskBeforeTheAnswer()
    {
        var al = _server.Host.Accounts.Create("Aldric");
        var s = await Joined(al);
        await s.Post(Say(Line("BASIC", null, "kept through a crash")));
        // What is on disk the moment the post was answered, as a killed server would leave it.
        using var copy = new TempFolder();
        foreach (var file in new[] { ChatServer.HistoryFileName, ChatServer.JournalFileName, ChatOfficialSigner.KeyFileName })
        {
            string from = Path.Combine(_server.DataDir, file);
            // A file that does not exist yet is skipped; the line only has to be in one of those
            // present.
            if (File.Exists(from)) File.Copy(from, Path.Combine(copy.Path, file));
        }
        using var restarted = new TestServer(o => { o.DataDir = copy.Path; o.ChatPingIntervalMs = 300; });
        // The account store is not among the copied files, so the second server needs a player of
        // its own.
        var bren = restarted.Host.Accounts.Create("Brenna");
        // Open is tied to the first server, so the handshake is repeated here against the
        // restarted one.
        string hello = await restarted.Http.GetStringAsync(Url(null));
        var sid = JsonNode.Parse(hello[1..])!["sid"]!.GetValue<string>();
        var late = new Session(restarted.Http, sid);
        // Connect, register and join share one body and must keep this order. Events later passes
        // over the connect answer.
        await late.Post("40", Event("register", new JsonObject { ["user"] = bren.PlatformUserId, ["token"] = bren.Token }),
            Event("join", new JsonObject { ["room"] = ChatServer.GlobalRoomId }));
        var history = Assert.Single(await late.Events(), e => e.StartsWith("chat_history", StringComparison.Ordinal));
        var line = JsonNode.Parse(history["chat_history ".Length..])!["history"]!.AsArray().Single()!["entry"]!["message"]!.GetValue<string>();
        Assert.Contains("kept through a crash", Encoding.UTF8.GetString(Convert.FromBase64String(line)));
    }
}
