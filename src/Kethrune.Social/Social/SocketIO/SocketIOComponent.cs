/*
 * Runs a Socket.IO session over HTTP long-polling, stepped from Update. Connect only marks the
 * connection as wanted; StepConnection then goes through handshake, polling and, after a failure,
 * a pause before the next session. Response bodies go from HandlePayload through Decoder to
 * HandlePacket, which changes the session state or fills eventQueue and ackQueue; Dispatch empties
 * those into the handlers set by On and the Emit callbacks. Outgoing text waits in outgoingPackets
 * until StepPoll posts it. Fail only marks a session as broken, so EndSession must follow to clean
 * up and schedule the retry.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Social.SocketIO;

/// <summary>
/// The game's Socket.IO client over Engine.IO 4 HTTP long-polling (it never upgrades). One session at a time with
/// the chat server; the default namespace is joined after the handshake; EVENT packets become named events handed
/// to handlers on the main thread. The loop is a small state machine stepped once a frame: requests run on the
/// pool and are looked at between frames, at most one poll GET and one POST in flight.
/// </summary>
public sealed class SocketIOComponent : Behaviour
{
    public const string ObjectName = "SocketIO";
    public const char PollingPacketSeparator = (char)0x1E;
    private const string Section = "SocketIO";
    /// <summary>
    /// Lower limits in seconds, so a zero or negative setting cannot cause a ping or a reconnect on
    /// every frame.
    /// </summary>
    private const double MinimumPing = 5, MinimumReconnect = 1;

    /// <summary>
    /// Stopped while connected is true means a session starts on the next step; Waiting leads back
    /// to Stopped once the delay is over.
    /// </summary>
    private enum Phase { Stopped, Handshake, Poll, Waiting }

    private readonly Queue<string> outgoingPackets = new();
    private readonly Encoder encoder = new();
    private readonly Decoder decoder = new();
    private readonly Parser parser = new();
    private readonly Dictionary<string, List<Action<SocketIOEvent>>> handlers = new(StringComparer.Ordinal);
    private readonly List<Ack> ackList = new();
    private readonly Lock eventQueueLock = new(), ackQueueLock = new();
    private readonly Queue<SocketIOEvent> eventQueue = new();
    private readonly Queue<Packet> ackQueue = new();
    /// <summary>
    /// Counts up only for emits with a callback and is not reset between sessions, so a reply is
    /// not matched to a newer emit with a reused id.
    /// </summary>
    private int packetId;
    private Phase _phase;
    /// <summary>
    /// Cleared by Fail and set again only by BeginSession.
    /// </summary>
    private bool _healthy;
    private string _pollingUrl = "";
    /// <summary>
    /// Null means nothing is tracked in that direction; StepPoll sends only while _postTask is
    /// null.
    /// </summary>
    private HttpRequest? _get, _post;
    private Task<HttpResponse>? _getTask, _postTask;
    private double _waitUntil;

    public string url { get; set; } = "";
    public bool autoConnect { get; set; } = true;
    public int reconnectDelay { get; set; } = 5;
    public float ackExpirationTime { get; set; } = 1800;
    /// <summary>
    /// In seconds, like pingTimeout; both are overwritten by usable values in the server's OPEN
    /// packet.
    /// </summary>
    public float pingInterval { get; set; } = 25;
    public float pingTimeout { get; set; } = 60;

    /// <summary>
    /// Says that a connection is wanted, not that one is up. It stays true through failed sessions,
    /// which is what makes the loop reconnect; only Close clears it.
    /// </summary>
    public bool connected { get; private set; }
    public bool transportConnected { get; private set; }
    public bool namespaceConnected { get; private set; }
    /// <summary>
    /// Learned from the server: set by the first length-prefixed body and cleared for each new
    /// session.
    /// </summary>
    public bool usesLengthPrefixedPolling { get; private set; }
    public double nextClientPingTime { get; private set; }
    public string? sid { get; private set; }
    public bool IsConnected => namespaceConnected;
    /// <summary>Packets waiting for the next POST (tests and the bench read it).</summary>
    public IReadOnlyCollection<string> QueuedPackets => outgoingPackets;
    /// <summary>When the next session starts, while the loop waits between sessions; else null.</summary>
    public double? NextSessionAt => _phase == Phase.Waiting ? _waitUntil : null;

    /// <summary>Seconds of the real-time clock; tests may drive their own.</summary>
    public Func<double>? Clock { get; set; }

    private double Now => Clock?.Invoke() ?? Host.Time.RealtimeSinceStartupDouble;

    /// <summary>The address polled: ws(s) becomes http(s), and the transport is always polling.</summary>
    public static string PollingUrl(string? url)
    {
        string u = url ?? "";
        if (u.StartsWith("wss://", StringComparison.OrdinalIgnoreCase)) u = "https://" + u[6..];
        else if (u.StartsWith("ws://", StringComparison.OrdinalIgnoreCase)) u = "http://" + u[5..];
        if (u.Contains("transport=websocket", StringComparison.Ordinal)) return u.Replace("transport=websocket", "transport=polling", StringComparison.Ordinal);
        if (u.Contains("transport=polling", StringComparison.Ordinal)) return u;
        // An address with a query such as ?a=1 gains &transport=polling; one without gains
        // ?transport=polling.
        return u + (u.Contains('?') ? "&" : "?") + "transport=polling";
    }

    /// <summary>The polling address with the cache-buster and, once known, the session id.</summary>
    public static string RequestUrl(string pollingUrl, string? sid)
    {
        var sb = new StringBuilder(pollingUrl);
        // The tick count varies the address so that a cache does not answer a poll with an old
        // response.
        sb.Append(pollingUrl.Contains('?') ? '&' : '?').Append("t=").Append(DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
        if (!string.IsNullOrEmpty(sid)) sb.Append("&sid=").Append(Uri.EscapeDataString(sid));
        return sb.ToString();
    }

    public void Connect()
    {
        // A repeated call must not disturb a running session. Nothing is sent here: the next
        // Update begins the handshake.
        if (connected) return;
        connected = true;
        _phase = Phase.Stopped;
    }

    public void Close()
    {
        if (!connected) return;
        // The goodbye needs the session id, so it is built and sent before the state below is
        // cleared. It holds a namespace disconnect and an Engine.IO close.
        if (namespaceConnected && sid != null)
        {
            // A goodbye the server may or may not read: nothing waits for it.
            string body = Drain(new[] { "41", "1" });
            _ = Post(RequestUrl(_pollingUrl, sid), body).SendAsync();
        }
        connected = transportConnected = namespaceConnected = false;
        sid = null;
        outgoingPackets.Clear();
        AbortRequests();
        _phase = Phase.Stopped;
    }

    public void On(string name, Action<SocketIOEvent> callback)
    {
        // The same callback can be added twice and then runs twice; Off takes away one
        // registration per call.
        if (!handlers.TryGetValue(name, out var list)) handlers[name] = list = new List<Action<SocketIOEvent>>();
        list.Add(callback);
    }

    public void Off(string name, Action<SocketIOEvent> callback)
    {
        if (handlers.TryGetValue(name, out var list)) list.Remove(callback);
    }

    public void Emit(string name) => EmitEvent(name, null, null);
    public void Emit(string name, Action<JsonNode?> callback) => EmitEvent(name, null, callback);
    public void Emit(string name, JsonObject data) => EmitEvent(name, data, null);
    public void Emit(string name, JsonObject data, Action<JsonNode?> callback) => EmitEvent(name, data, callback);

    private void EmitEvent(string name, JsonObject? data, Action<JsonNode?>? callback)
    {
        // Built as a JSON array, so a name is always a quoted, escaped string.
        var args = new JsonArray { name };
        // A JsonNode can have only one parent, so adding a copy leaves the caller's object free to
        // be used again.
        if (data != null) args.Add(data.DeepClone());
        var packet = new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, args);
        if (callback != null)
        {
            // Without a callback the id stays -1 and Encoder leaves it out, so no acknowledgement
            // is asked for.
            packet.id = ++packetId;
            ackList.Add(new Ack(packet.id, DateTime.Now, callback));
        }
        EmitPacket(packet);
    }

    private void EmitPacket(Packet packet)
    {
        // Without a transport the packet is dropped, not held for the next session.
        if (!connected || !transportConnected) return;
        try { outgoingPackets.Enqueue(encoder.Encode(packet)); }
        catch (SocketIOException ex) { GameLog.warn("Socket.IO send failed: " + ex.Message, Section); }
    }

    protected override void Start()
    {
        if (autoConnect) Connect();
    }

    protected override void OnDestroy() => Close();

    protected override void Update()
    {
        // Stepping first lets events decoded in this frame reach their handlers in the same frame.
        StepConnection();
        Dispatch();
    }

    /// <summary>One step of the connection loop.</summary>
    private void StepConnection()
    {
        if (!connected)
        {
            _phase = Phase.Stopped;
            return;
        }
        switch (_phase)
        {
            case Phase.Stopped:
                BeginSession();
                break;
            case Phase.Handshake:
                // Looked at again next frame until done, so reading Result in TakeGet does not
                // block the main thread.
                if (_getTask is not { IsCompleted: true }) return;
                var hello = TakeGet();
                if (!hello.IsSuccess)
                {
                    GameLog.warn("Socket.IO polling handshake failed: " + hello.Error, Section);
                    Fail();
                }
                else
                {
                    // Set before the payload is read, so a CLOSE packet inside it can clear the
                    // flag again.
                    transportConnected = true;
                    HandlePayload(hello.Text);
                    // Checked only while healthy: a payload that already failed has raised its own
                    // error.
                    if (_healthy && sid == null)
                    {
                        GameLog.warn("Socket.IO polling handshake did not provide an Engine.IO session id", Section);
                        Fail();
                    }
                }
                if (_healthy) StartPoll();
                else EndSession();
                break;
            case Phase.Poll:
                StepPoll();
                break;
            case Phase.Waiting:
                if (Now >= _waitUntil) _phase = Phase.Stopped;
                break;
        }
    }

    private void BeginSession()
    {
        transportConnected = namespaceConnected = false;
        sid = null;
        // Packets still queued belong to the old session and must not go out under a new id.
        outgoingPackets.Clear();
        usesLengthPrefixedPolling = false;
        nextClientPingTime = 0;
        _pollingUrl = PollingUrl(url);
        _healthy = true;
        // A request without a session id is what asks the server to open a new session.
        _get = HttpRequest.Get(RequestUrl(_pollingUrl, null));
        _getTask = _get.SendAsync();
        _phase = Phase.Handshake;
    }

    private void StartPoll()
    {
        _phase = Phase.Poll;
        _get = HttpRequest.Get(RequestUrl(_pollingUrl, sid));
        _getTask = _get.SendAsync();
    }

    private bool Live => _healthy && connected && transportConnected && sid != null;

    private void StepPoll()
    {
        if (!Live)
        {
            EndSession();
            return;
        }
        // The finished POST is dealt with first, because a failed send ends the session before
        // anything more is queued or sent.
        if (_postTask is { IsCompleted: true })
        {
            var sent = _postTask.Result;
            _postTask = null;
            _post = null;
            if (!sent.IsSuccess)
            {
                GameLog.warn("Socket.IO polling send failed: " + sent.Error, Section);
                Fail();
                EndSession();
                return;
            }
        }
        // Client pings are sent only with the length-prefixed framing; otherwise the client just
        // answers the server's pings. Queued ahead of the send below, the ping can leave in the
        // same frame.
        if (usesLengthPrefixedPolling && Now >= nextClientPingTime)
        {
            outgoingPackets.Enqueue(((int)EnginePacketType.PING).ToString(CultureInfo.InvariantCulture));
            nextClientPingTime = Now + Math.Max(MinimumPing, pingInterval);
        }
        // One POST at a time keeps packets in order. Whatever is queued meanwhile goes out
        // together in the next one.
        if (_postTask == null && outgoingPackets.Count > 0)
        {
            _post = Post(RequestUrl(_pollingUrl, sid), Drain(DequeueAll()));
            _postTask = _post.SendAsync();
        }
        if (_getTask is not { IsCompleted: true }) return;
        var polled = TakeGet();
        if (!Live)
        {
            EndSession();
            return;
        }
        if (!polled.IsSuccess)
        {
            GameLog.warn("Socket.IO polling receive failed: " + polled.Error, Section);
            Fail();
            EndSession();
            return;
        }
        HandlePayload(polled.Text);
        // The payload may have closed or broken the session, so it is checked again before the
        // next poll.
        if (Live) StartPoll();
        else EndSession();
    }

    private HttpResponse TakeGet()
    {
        var response = _getTask!.Result;
        _getTask = null;
        _get = null;
        return response;
    }

    private static HttpRequest Post(string requestUrl, string body) =>
        HttpRequest.Post(requestUrl).SetBody(Encoding.UTF8.GetBytes(body), "text/plain;charset=UTF-8");

    /// <summary>
    /// Queues "error" and marks the session, nothing more; the caller or a later step has to run
    /// EndSession.
    /// </summary>
    private void Fail()
    {
        Raise("error");
        _healthy = false;
    }

    private void EndSession()
    {
        // Read before the flags are cleared, so "close" is raised here only if the namespace was
        // still joined.
        bool wasUp = namespaceConnected;
        transportConnected = namespaceConnected = false;
        sid = null;
        outgoingPackets.Clear();
        AbortRequests();
        if (wasUp) Raise("close");
        if (!connected)
        {
            _phase = Phase.Stopped;
            return;
        }
        // With a reconnectDelay of 5 the next session waits 5 seconds; with 0 it still waits 1.
        _waitUntil = Now + Math.Max(MinimumReconnect, reconnectDelay);
        _phase = Phase.Waiting;
    }

    private void AbortRequests()
    {
        _get?.Abort();
        _get = null;
        _getTask = null;
        // A POST under way is left to finish: aborting it could lose what the server half read.
        _post = null;
        // Forgetting the task keeps its late result from being taken for one of the next
        // session's.
        _postTask = null;
    }

    private List<string> DequeueAll()
    {
        // Copied before the queue is cleared, since Drain reads the packets afterwards.
        var all = new List<string>(outgoingPackets);
        outgoingPackets.Clear();
        return all;
    }

    /// <summary>The POST body of queued packets, in the framing the server uses.</summary>
    private string Drain(IEnumerable<string> packets)
    {
        // Packets "2" and "40" become both texts with the separator between them, or "1:22:40"
        // when length-prefixed. Lengths are counted in chars, as SplitLengthPrefixed reads them.
        if (!usesLengthPrefixedPolling) return string.Join(PollingPacketSeparator, packets);
        var sb = new StringBuilder();
        foreach (var p in packets) sb.Append(p.Length.ToString(CultureInfo.InvariantCulture)).Append(':').Append(p);
        return sb.ToString();
    }

    /// <summary>Reads one response body: its packets in order, then joins the default namespace when not yet in.</summary>
    public void HandlePayload(string body)
    {
        // An empty body is no failure; polling simply goes on.
        if (string.IsNullOrEmpty(body)) return;
        List<string>? packets = LengthPrefixed(body) ? SplitLengthPrefixed(body) : body.Split(PollingPacketSeparator).ToList();
        if (packets == null)
        {
            GameLog.warn("Invalid length-prefixed Engine.IO polling payload: " + body, Section);
            Fail();
            return;
        }
        foreach (var text in packets) HandlePacket(text);
        // Joining needs the session id from OPEN. The Contains check avoids a second join while
        // one is still queued, and after a server DISCONNECT this line asks to join again.
        if (sid != null && !namespaceConnected && !outgoingPackets.Contains("40")) outgoingPackets.Enqueue("40");
    }

    // Only digits straight before a colon mark the older framing: "42[...{"a":1}]" is a version 4 packet.
    private static bool LengthPrefixed(string body)
    {
        int i = 0;
        while (i < body.Length && char.IsAsciiDigit(body[i])) i++;
        // "2:40" stops at the colon and counts as length-prefixed; "42[" stops at the bracket and
        // does not.
        return i > 0 && i < body.Length && body[i] == ':';
    }

    /// <summary>
    /// Returns null when a length is missing or unreadable, and the packets already split off are
    /// then dropped as well. For 1:22:40 the first pass reads "2" and moves to index 3, the second
    /// reads "40" and ends at 7.
    /// </summary>
    private List<string>? SplitLengthPrefixed(string body)
    {
        // Set as soon as the framing is seen, so replies are sent in the same form.
        usesLengthPrefixedPolling = true;
        var packets = new List<string>();
        int at = 0;
        while (at < body.Length)
        {
            int colon = body.IndexOf(':', at);
            if (colon < 0) return null;
            // NumberStyles.None admits digits only, so signs and spaces are refused, as is a
            // length of zero.
            if (!int.TryParse(body.AsSpan(at, colon - at), NumberStyles.None, CultureInfo.InvariantCulture, out int length) || length < 1) return null;
            if (colon + 1 + length > body.Length) return null;
            packets.Add(body.Substring(colon + 1, length));
            at = colon + 1 + length;
        }
        return packets;
    }

    /// <summary>
    /// Errors are caught per packet: a bad one raises "error", but the rest of the payload is still
    /// read and the session stays healthy.
    /// </summary>
    private void HandlePacket(string text)
    {
        try
        {
            var packet = decoder.Decode(text);
            switch (packet.enginePacketType)
            {
                case EnginePacketType.OPEN:
                    Open(packet.json as JsonObject);
                    break;
                case EnginePacketType.CLOSE:
                    // Makes Live false, so the polling step ends the session after this payload.
                    transportConnected = false;
                    Raise("close");
                    break;
                case EnginePacketType.PING:
                    outgoingPackets.Enqueue(((int)EnginePacketType.PONG).ToString(CultureInfo.InvariantCulture));
                    break;
                case EnginePacketType.MESSAGE:
                    HandleMessage(packet);
                    break;
            }
        }
        catch (Exception ex)
        {
            GameLog.warn("Socket.IO packet decode failed: " + ex.Message, Section);
            Raise("error");
        }
    }

    private void Open(JsonObject? hello)
    {
        // Whatever the handshake leaves out keeps its present value; a missing sid stays null and
        // the handshake step then fails the session.
        if (hello?["sid"] is JsonValue id) sid = id.ToString();
        if (Seconds(hello?["pingInterval"]) is double interval) pingInterval = (float)interval;
        if (Seconds(hello?["pingTimeout"]) is double timeout) pingTimeout = (float)timeout;
        nextClientPingTime = Now + Math.Max(MinimumPing, pingInterval);
        GameLog.info("Socket.IO polling transport received Engine.IO OPEN", Section);
    }

    /// <summary>
    /// Converts milliseconds to seconds with a floor: 25000 gives 25 and 2000 gives 5. Missing,
    /// non-numeric, zero or negative values give null.
    /// </summary>
    private static double? Seconds(JsonNode? ms)
    {
        if (ms is not JsonValue v || !v.TryGetValue(out double value) || value <= 0) return null;
        return Math.Max(MinimumPing, value / 1000.0);
    }

    private void HandleMessage(Packet packet)
    {
        switch (packet.socketPacketType)
        {
            case SocketPacketType.CONNECT:
                namespaceConnected = true;
                GameLog.info("Socket.IO namespace connected", Section);
                Raise("open");
                break;
            case SocketPacketType.DISCONNECT:
                namespaceConnected = false;
                Raise("close");
                break;
            // Parse throws on a malformed argument array, which HandlePacket catches; an event
            // without JSON is ignored.
            case SocketPacketType.EVENT when packet.json != null:
                var e = parser.Parse(packet.json);
                lock (eventQueueLock) eventQueue.Enqueue(e);
                break;
            case SocketPacketType.ACK when packet.json != null:
                // The reply is queued only if an emit still waits for it. Dispatch removes the
                // entry, so the list is not changed during this loop.
                foreach (var ack in ackList)
                {
                    if (ack.packetId != packet.id) continue;
                    lock (ackQueueLock) ackQueue.Enqueue(packet);
                }
                break;
        }
    }

    private void Raise(string name)
    {
        // Local events share the queue with the server's, so handlers see them in the order they
        // happened.
        lock (eventQueueLock) eventQueue.Enqueue(new SocketIOEvent(name));
    }

    /// <summary>Hands queued events and acknowledgements to their callbacks, and drops one stale acknowledgement.</summary>
    private void Dispatch()
    {
        // The lock can be re-entered by the same thread, so a handler may raise events; those are
        // handled in this same loop.
        lock (eventQueueLock)
        {
            while (eventQueue.Count > 0)
            {
                var e = eventQueue.Dequeue();
                if (!handlers.TryGetValue(e.name, out var list)) continue;
                // Iterates over a copy, so a handler may call On or Off; the change counts from
                // the next event.
                foreach (var handler in list.ToArray())
                {
                    try { handler(e); }
                    catch (Exception ex) { GameLog.error("Socket.IO handler for " + e.name + " failed: " + ex, Section); }
                }
            }
        }
        lock (ackQueueLock)
        {
            while (ackQueue.Count > 0)
            {
                var packet = ackQueue.Dequeue();
                int at = ackList.FindIndex(a => a.packetId == packet.id);
                // A second reply to the same emit finds no entry and is ignored.
                if (at < 0) continue;
                var ack = ackList[at];
                // Removed before the call, so the callback runs at most once even if it throws.
                ackList.RemoveAt(at);
                try { ack.Invoke(packet.json); }
                catch (Exception ex) { GameLog.error("Socket.IO acknowledgement " + packet.id + " failed: " + ex, Section); }
            }
        }
        // New entries are appended, so the oldest is first and checking that one is enough. An
        // expired entry is dropped without calling its callback; the default limit of 1800 seconds
        // is half an hour.
        if (ackList.Count > 0 && (DateTime.Now - ackList[0].time).TotalSeconds >= ackExpirationTime) ackList.RemoveAt(0);
    }
}
