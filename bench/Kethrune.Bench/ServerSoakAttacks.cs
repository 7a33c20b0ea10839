using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Hosting;

namespace Kethrune.Bench;

/// <summary>
/// The soak's attackers at other players' access, each beside the one player it aims at: batches under a victim's
/// user id with wrong tokens, PIN guesses from the shared address and from signed-in devices at an owner's name, wrong
/// passwords at an owner's e-mail and floods of 50-call password batches, and wrong chat registrations from many
/// sessions. Each aimed-at player keeps doing what it would (a flag batch, a sign-in, a chat registration); what it
/// saw is reported per attack: its answers' p99, its refusals, and whether it was held (an answer a second slower
/// than the honest players' p99 and slower than the slowest of theirs, beyond the soak's own restarts,
/// <see cref="ServerSoakRestarts"/>: what every player waited under the load is not the attacker's doing), locked
/// out or silenced. A try that met no
/// answer during a restart is the restart's; one that met none while the server was up is a fault.
/// </summary>
internal sealed partial class ServerSoakAttacks
{
    private const string Email = "owner@example.org", Password = "right-horse-battery";
    private const string Pin = "4821";
    private const double HeldMs = 1000;

    private readonly NewDevAccount _victim, _pinOwner, _pinDevice, _mailOwner, _mailDevice, _talker;
    private readonly List<NewDevAccount> _guessers;
    private readonly List<Attack> _attacks = [];

    private sealed class Attack(string name)
    {
        public string Name { get; } = name;
        public readonly List<double> Latencies = [];
        /// <summary>Of each answered try, what it waited beyond the restarts it met.</summary>
        public readonly List<double> WaitsPast = [];
        public long Tries, Refused, Unanswered, UnansweredWhileUp, AttackerPosts;
        public long Held(double limit) => WaitsPast.Count(l => l > limit);
        public long LongInRestarts(double limit) => Latencies.Count(l => l > limit) - Held(limit);
    }

    private ServerSoakAttacks(DevServerHost setup)
    {
        var a = setup.Accounts;
        _victim = a.Create("Victim");
        _pinOwner = a.Create("PinOwner");
        a.SetPin(_pinOwner.AccountId, Pin);
        _pinDevice = a.Create("");
        _mailOwner = a.Create("MailOwner");
        _mailDevice = a.Create("");
        _talker = a.Create("Talker");
        _guessers = Enumerable.Range(0, 8).Select(_ => a.Create("")).ToList();
    }

    /// <summary>The players and attackers, made on the set-up server before the soak's server opens the folder.</summary>
    public static ServerSoakAttacks Prepare(DevServerHost setup) => new(setup);

    /// <summary>Ties the mail owner's address, as its owner would: the call, then the link from the outbox.</summary>
    public void SetUp(HttpClient http, string dataDir)
    {
        var tie = new JsonArray(Call("AccountCreationService", "createMapping", 1, Mapping(Password)));
        Post(http, _mailOwner, "tie", 1, tie);
        string outbox = Path.Combine(dataDir, MailOutbox.Folder);
        string link = Directory.GetFiles(outbox).Order(StringComparer.Ordinal).Select(File.ReadAllText)
            .Select(m => ConfirmLink().Match(m)).Last(m => m.Success).Value;
        using var _ = http.GetAsync(new Uri(link).PathAndQuery.TrimStart('/')).GetAwaiter().GetResult();
    }

    public IEnumerable<Task> Start(HttpClient http, ServerSoakRestarts restarts, CancellationToken stop)
    {
        var tokenFlood = Add("wrong tokens under a victim's user id (20 connections)");
        var pins = Add("PIN guesses at an owner (shared address and signed-in devices)");
        var mail = Add("wrong passwords at an owner's e-mail, then 50-call password floods (4 accounts)");
        var chat = Add("wrong chat registrations from many sessions (4 connections)");

        // The victim's own flag batch, twice a second; the wrong tokens as fast as they are answered.
        yield return Task.Run(() => Observe(tokenFlood, restarts, stop, 500, () => Timed(restarts, () => Outcome(Post(http, _victim, "own", Interlocked.Increment(ref _victimBatch), Flags()),
            r => !Answers(r).Any(Refused)))));
        for (int i = 0; i < 20; i++)
            yield return Task.Run(() =>
            {
                var forged = new NewDevAccount(_victim.AccountId, _victim.PlatformUserId, "");
                for (int b = 1; !stop.IsCancellationRequested; b++)
                {
                    Post(http, forged with { Token = Convert.ToHexString(Guid.NewGuid().ToByteArray()) }, "forged" + Environment.CurrentManagedThreadId, b, Flags(), stop);
                    Interlocked.Increment(ref tokenFlood.AttackerPosts);
                }
            });

        // The owner signs in from its device every 5 s; strangers walk PINs anonymously and from fresh devices.
        yield return Task.Run(() => Observe(pins, restarts, stop, 5000, () => Timed(restarts, () => Outcome(Get(http, Login(_pinOwner.PlatformUserId, Pin, _pinDevice)),
            SignedIn))));
        yield return Task.Run(() =>
        {
            for (int g = 0; !stop.IsCancellationRequested; g++)
            {
                var device = _guessers[g % 4];
                Get(http, Login(_pinOwner.PlatformUserId, (g % 10000).ToString("0000", CultureInfo.InvariantCulture), g % 2 == 0 ? null : device), stop);
                Interlocked.Increment(ref pins.AttackerPosts);
                Thread.Sleep(20);
            }
        });

        // The owner's new device checks the right password every 12 s (its pace is one each 10 s).
        int mailSeq = 0;
        yield return Task.Run(() => Observe(mail, restarts, stop, 12_000, () => Timed(restarts, () =>
        {
            int seq = Interlocked.Increment(ref mailSeq);
            return Outcome(Post(http, _mailDevice, "mail", seq, new JsonArray(Call("AccountCreationService", "verifyCredentials", seq, Mapping(Password)))),
                r => Answers(r).FirstOrDefault()?["data"]?["platformUserId"] is not null);
        })));
        foreach (var guesser in _guessers.Skip(4))
            yield return Task.Run(() =>
            {
                int seq = 0;
                for (int b = 1; !stop.IsCancellationRequested; b++)
                {
                    var calls = new JsonArray();
                    for (int i = 0; i < 50; i++) calls.Add(Call("AccountCreationService", "verifyCredentials", ++seq, Mapping("guess" + seq)));
                    Post(http, guesser, "flood", b, calls, stop);
                    Interlocked.Increment(ref mail.AttackerPosts);
                }
            });

        // A player registers with chat every 2 s in a fresh session; strangers register wrong tokens in many.
        yield return Task.Run(() => Observe(chat, restarts, stop, 2000, () => Timed(restarts, () => Register(http, _talker.PlatformUserId, _talker.Token, stop) is { } answered
            ? answered == "register_success" : null)));
        for (int i = 0; i < 4; i++)
            yield return Task.Run(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    Register(http, _talker.PlatformUserId, "wrong" + Guid.NewGuid().ToString("N"), stop);
                    Interlocked.Increment(ref chat.AttackerPosts);
                }
            });
    }

    private int _victimBatch;

    /// <summary>
    /// One line per attack; false when any aimed-at player was held (a second past <paramref name="honestP99"/> and
    /// past <paramref name="honestMax"/>, the honest players' waits beyond the restarts), refused, silenced or left
    /// unanswered while the server was up.
    /// </summary>
    public bool Report(double honestP99, double honestMax)
    {
        bool held = true;
        double limit = Math.Max(HeldMs + honestP99, honestMax);
        foreach (var attack in _attacks)
        {
            double[] sorted, past;
            lock (attack.Latencies) (sorted, past) = ([.. attack.Latencies.Order()], [.. attack.WaitsPast.Order()]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"attack: {attack.Name}: {attack.AttackerPosts} attacker requests; the player aimed at: {attack.Tries} tries, p99={P99(sorted):F1}ms, max={Max(sorted):F1}ms " +
                $"(beyond the restarts: p99={P99(past):F1}ms, max={Max(past):F1}ms), {attack.Held(limit)} held past {limit:F0}ms beyond the restarts ({attack.LongInRestarts(limit)} longer ones inside them), " +
                $"{attack.Refused} refused, {attack.Unanswered} unanswered in restarts, {attack.UnansweredWhileUp} unanswered while up"));
            held &= attack.Held(limit) == 0 && attack.Refused == 0 && attack.UnansweredWhileUp == 0 && attack.Tries > 0;
        }
        return held;
    }

    private static bool SignedIn(string reply)
    {
        try { return JsonNode.Parse(reply)?["authHash"] is not null; }
        catch (System.Text.Json.JsonException) { return false; }
    }

    private static double P99(double[] sorted) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static double Max(double[] sorted) => sorted.Length > 0 ? sorted[^1] : 0;

    private Attack Add(string name)
    {
        var attack = new Attack(name);
        _attacks.Add(attack);
        return attack;
    }

    private static void Observe(Attack attack, ServerSoakRestarts restarts, CancellationToken stop, int everyMs, Func<(bool? Ok, double From, double To)> once)
    {
        while (!stop.IsCancellationRequested)
        {
            var (ok, from, to) = once();
            if (stop.IsCancellationRequested) break;
            Interlocked.Increment(ref attack.Tries);
            // No answer at all is the restart's when one was under way, and a fault when none was.
            if (ok is null) Interlocked.Increment(ref restarts.Met(from, to) ? ref attack.Unanswered : ref attack.UnansweredWhileUp);
            else
            {
                lock (attack.Latencies)
                {
                    attack.Latencies.Add(to - from);
                    attack.WaitsPast.Add(restarts.WaitedPast(from, to));
                }
                if (ok == false) Interlocked.Increment(ref attack.Refused);
            }
            stop.WaitHandle.WaitOne(everyMs);
        }
    }

    private static (bool? Ok, double From, double To) Timed(ServerSoakRestarts restarts, Func<bool?> act)
    {
        double from = restarts.Now;
        bool? ok;
        try { ok = act(); }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException) { ok = null; }
        return (ok, from, restarts.Now);
    }

    private static JsonArray Flags() => new(Call("UserService", "setFlag", 1, new JsonObject { ["flagName"] = "attacked", ["amount"] = 1 }));

    private static JsonObject Mapping(string password) => new()
    {
        ["mappingId"] = Email, ["mappingType"] = "EMAIL", ["mappingData"] = new JsonObject { ["password"] = password }.ToJsonString(),
    };

    private static string Login(string name, string pin, NewDevAccount? device) =>
        $"api/login?platformId=1&platformUserId={name}&userPIN={pin}" + (device is null ? "" : $"&userid={device.PlatformUserId}&authHash={Uri.EscapeDataString(device.Token)}");

    private static JsonObject Call(string service, string method, int seq, JsonObject args) =>
        new() { ["service"] = service, ["method"] = method, ["seqNum"] = seq, ["clientVersion"] = "1.0.0", ["args"] = args };

    // A fresh session each time, so a batch number is never answered from the store.
    /// <summary>A post's outcome for the player aimed at: null when the server gave no answer (a restart), false when it refused.</summary>
    private static bool? Outcome(string? reply, Func<string, bool> ok) => reply switch { null => null, "" => false, _ => ok(reply) };

    /// <summary>The reply's text; "" when the server answered with a refusal of the whole batch, null when it gave no answer.</summary>
    private static string? Post(HttpClient http, NewDevAccount account, string session, int batch, JsonArray calls, CancellationToken cancel = default)
    {
        try
        {
            using var content = new ByteArrayContent(ServerLoadHarness.Gzip(ServerLoadHarness.Frame(account, session + Guid.NewGuid().ToString("N"), batch, calls)));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            using var response = http.PostAsync("api/batch", content, cancel).GetAwaiter().GetResult();
            string text = response.Content.ReadAsStringAsync(cancel).GetAwaiter().GetResult();
            // A server still starting after its restart answers 503: that is no answer yet, not a refusal.
            if (response.StatusCode == System.Net.HttpStatusCode.ServiceUnavailable) return null;
            return response.IsSuccessStatusCode && text.Contains("\"calls\"", StringComparison.Ordinal) ? text : "";
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException)
        {
            return null;
        }
    }

    /// <summary>The answer's text; "" when the server answered with a refusal, null when it gave no answer.</summary>
    private static string? Get(HttpClient http, string url, CancellationToken cancel = default)
    {
        try
        {
            using var response = http.GetAsync(url, cancel).GetAwaiter().GetResult();
            if (response.StatusCode == System.Net.HttpStatusCode.ServiceUnavailable) return null;
            string text = response.Content.ReadAsStringAsync(cancel).GetAwaiter().GetResult();
            return response.IsSuccessStatusCode ? text : "";
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException) { return null; }
    }

    private static List<JsonObject> Answers(string reply) =>
        (JsonNode.Parse(reply)?["j"]?["calls"] as JsonArray)?.OfType<JsonObject>().Select(r => r["data"] as JsonObject ?? new JsonObject()).ToList() ?? [];

    private static bool Refused(JsonObject data) =>
        data["errorMessage"] is JsonValue m && m.TryGetValue(out string? text) && text.Length > 0 || data["errorCode"] is not null;

    // Opens an Engine.IO session, registers, and returns the name of the first event answered ("" when none came
    // back, null when the server gave no answer).
    private static string? Register(HttpClient http, string user, string token, CancellationToken cancel)
    {
        const char Sep = '\u001e';
        try
        {
            string hello = http.GetStringAsync("socket.io/?EIO=4&transport=polling", cancel).GetAwaiter().GetResult();
            string sid = JsonNode.Parse(hello[1..])!["sid"]!.GetValue<string>();
            string url = "socket.io/?EIO=4&transport=polling&sid=" + Uri.EscapeDataString(sid);
            string register = "42" + new JsonArray { "register", new JsonObject { ["user"] = user, ["token"] = token } }.ToJsonString();
            using (var open = http.PostAsync(url, new StringContent("40" + Sep + register, Encoding.UTF8, "text/plain"), cancel).GetAwaiter().GetResult()) { }
            for (int polls = 0; polls < 5; polls++)
            {
                foreach (var packet in http.GetStringAsync(url, cancel).GetAwaiter().GetResult().Split(Sep))
                    if (packet.StartsWith("42", StringComparison.Ordinal))
                        return (JsonNode.Parse(packet[2..]) as JsonArray)?[0]?.GetValue<string>() ?? "";
            }
            // Answered polls with no word back: silenced, not a restart.
            return "";
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or OperationCanceledException or System.Text.Json.JsonException or NullReferenceException)
        {
            return null;
        }
    }

    [GeneratedRegex(@"http://\S+/api/confirmEmail\?token=[A-Za-z0-9_-]+")]
    private static partial Regex ConfirmLink();
}
