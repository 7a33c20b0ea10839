using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Social;

/// <summary>
/// The chat server behind the Engine.IO polling endpoint: sessions, rooms, relay and history. "register" must carry
/// the account's token; from then on the server, not the message body, says who sent a line: a body naming anyone
/// else is refused, and the sender members of every relayed line are the registered account's. Players post only
/// player lines to the world room; system lines and guild updates only go to guild rooms; official lines come from
/// the server alone, signed. Every refused line is answered with "message_refused".
///
/// Bounded: a line is refused past <see cref="MaxLineChars"/> whole, and only its known members travel on; each
/// account sends at a human pace; a session that stops taking its packets is dropped; an account keeps
/// <see cref="MaxSessionsPerAccount"/> registered sessions; a session's registrations with a wrong token are paced, per
/// session and per address, while a right one is known by its digest and never waits for them. A relayed line is in the history journal on disk, synced,
/// before its post is answered.
/// </summary>
public sealed class ChatServer : IDisposable
{
    public const string GlobalRoomId = "Global0-Local";
    public const string HistoryFileName = "chat-history.json";
    public const int HistoryPerRoom = 50;
    public const int MaxLineLength = 250;
    public const int MaxSystemLength = 1000;
    /// <summary>A whole line as posted (base64 of its JSON): ample for a full system line in escapes, nothing more.</summary>
    public const int MaxLineChars = 16 * 1024;
    public const int MaxArgChars = 256;
    public const int MaxSessionsPerAccount = 4;
    /// <summary>Registrations one session may try at once, then one each <see cref="RegisterEverySeconds"/>.</summary>
    public const int RegisterBurst = 3;
    public const double RegisterEverySeconds = 5;
    /// <summary>Registrations one network address may try at once, then <see cref="RegisterPerSourcePerSecond"/> a second.</summary>
    public const int RegisterBurstPerSource = 30;
    public const double RegisterPerSourcePerSecond = 2;
    public const string TooManyRegistrations = "too many registrations; wait a moment";
    /// <summary>How long one who left a guild may still post the farewell line the device sends after the leave.</summary>
    public const int FarewellMs = 30_000;
    public const string JournalFileName = "chat-history.log";
    private const int CompactAfterLines = 500;
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false, MaxDepth = 32 };
    private const string Basic = "BASIC", SystemType = "SYSTEM", GuildUpdate = "GUILD_UPDATE", Official = "OFFICIAL";

    private readonly Lock _lock = new();
    private readonly Dictionary<string, ChatSession> _sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ChatRoom> _rooms = new(StringComparer.Ordinal);
    private readonly DevAccounts _accounts;

    /// <summary>The gate a token the digest cannot tell passes, as a batch's does; set by the social feature.</summary>
    internal TokenGate? Tokens { get; set; }
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly string _historyPath;
    private readonly string _journalPath;
    private readonly Timer _flush;
    private readonly Lock _fileLock = new();
    private readonly Dictionary<long, (double Tokens, long AtMs)> _allowance = new();
    private readonly RequestRate _registrations;
    private readonly RequestRate _registrationsBySource;
    // Who left a guild of their own accord, by room, with the time their farewell may still be posted until.
    private readonly Dictionary<(string User, string Room), long> _farewells = new();
    private readonly int _burst;
    private readonly double _perSecond;
    private List<(string Room, string Line)> _unsaved = new();
    private FileStream? _journal;
    private int _journalLines;
    private bool _dirty;
    private bool _disposed;

    public ChatServer(DevAccounts accounts, DevServerOptions options, ILogger<ChatServer> log)
    {
        _accounts = accounts;
        _clock = options.Clock;
        _log = log;
        PingIntervalMs = options.ChatPingIntervalMs;
        PingTimeoutMs = options.ChatPingTimeoutMs;
        Signer = ChatOfficialSigner.Open(options.OfficialChatKey, options.DataDir);
        _historyPath = Path.Combine(Path.GetFullPath(options.DataDir), HistoryFileName);
        _journalPath = Path.Combine(Path.GetFullPath(options.DataDir), JournalFileName);
        _burst = Math.Max(1, options.ChatBurstLines);
        _perSecond = Math.Max(0, options.ChatLinesPerSecond);
        _registrations = new RequestRate(RegisterBurst, 1 / RegisterEverySeconds, options.Clock);
        _registrationsBySource = new RequestRate(RegisterBurstPerSource, RegisterPerSourcePerSecond, options.Clock);
        _rooms[GlobalRoomId] = new ChatRoom(GlobalRoomId, isGuild: false);
        LoadHistory();
        _flush = new Timer(_ => Tick(), null, 250, 250);
    }

    public int PingIntervalMs { get; }
    public int PingTimeoutMs { get; }
    public ChatOfficialSigner Signer { get; }
    /// <summary>Guild rooms a player may join: (platform user id, room id) → allowed. None until guilds are served.</summary>
    public Func<string, string, bool> GuildRoomMember { get; set; } = static (_, _) => false;
    /// <summary>Lines refused so far, with their reasons (tests and the operator's log).</summary>
    public int Refused => Volatile.Read(ref _refused);
    private int _refused;

    private long NowMs => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The "chatConfig" of an init reply: chat on, the world room, and the key that checks official lines.</summary>
    public JsonObject ConfigFor(DevAccount account) => new()
    {
        ["Banned"] = false,
        ["Enabled"] = true,
        ["Channels"] = new JsonObject
        {
            ["global"] = new JsonObject { ["channelLabel"] = "Global", ["channelId"] = GlobalRoomId },
        },
        ["OfficialKey"] = Signer.PublicKey,
    };

    // ---- Engine.IO sessions ----

    internal string Open(string source = "")
    {
        string sid = Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');
        lock (_lock)
        {
            Expire();
            _sessions[sid] = new ChatSession(sid, NowMs) { Source = source };
        }
        return "0" + new JsonObject
        {
            ["sid"] = sid,
            ["upgrades"] = new JsonArray(),
            ["pingInterval"] = PingIntervalMs,
            ["pingTimeout"] = PingTimeoutMs,
            ["maxPayload"] = 1_000_000,
        }.ToJsonString();
    }

    internal ChatSession? Find(string? sid)
    {
        if (sid is null) return null;
        lock (_lock)
        {
            // Only polls keep a session alive: one that posts and never polls piles up packets nobody takes.
            if (!_sessions.TryGetValue(sid, out var session) || session.Closed) return null;
            return session;
        }
    }

    /// <summary>A poll: waits for packets up to the ping interval, then pings; null when the session is gone or busy.</summary>
    internal async Task<string?> PollAsync(ChatSession session, CancellationToken cancel)
    {
        lock (_lock)
        {
            if (session.Polling) return null;
            session.Polling = true;
        }
        try
        {
            bool woke = false;
            lock (_lock) woke = session.Outgoing.Count > 0 || session.Closed;
            if (!woke) await session.WaitAsync(TimeSpan.FromMilliseconds(PingIntervalMs), cancel);
            lock (_lock)
            {
                session.LastSeenMs = NowMs;
                if (session.Closed) return "1";
                if (session.Outgoing.Count == 0)
                {
                    session.PingSentMs = NowMs;
                    return "2";
                }
                var text = string.Join('\u001e', session.Outgoing);
                session.Clear();
                return text;
            }
        }
        finally
        {
            lock (_lock) session.Polling = false;
        }
    }

    /// <summary>A POST body: packets separated by 0x1E. False when a packet could not be read (the post answers 400).</summary>
    internal bool Receive(ChatSession session, string body)
    {
        bool readable = true;
        foreach (var packet in body.Split('\u001e'))
        {
            if (packet.Length == 0) continue;
            try
            {
                if (Registration(packet) is { } data) Register(session, data);
                else Handle(session, packet);
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
            {
                readable = false;
                _log.LogWarning("Chat session {Sid}: unreadable packet: {Error}", session.Sid, ex.Message);
            }
        }
        // The post is answered once its lines are on disk.
        Persist();
        return readable;
    }

    private void Handle(ChatSession session, string packet)
    {
        lock (_lock)
        {
            switch (packet[0])
            {
                case '1':
                    Close(session);
                    return;
                case '2':
                    session.Send("3");
                    return;
                case '3':
                    session.PingSentMs = -1;
                    return;
                case '4':
                    break;
                default:
                    return;
            }
            if (packet.Length < 2) return;
            switch (packet[1])
            {
                case '0':
                    session.NamespaceConnected = true;
                    session.Send("40" + new JsonObject { ["sid"] = session.Sid + "#ns" }.ToJsonString());
                    return;
                case '1':
                    session.NamespaceConnected = false;
                    LeaveRooms(session);
                    return;
                case '2':
                    if (!session.NamespaceConnected) return;
                    var args = JsonNode.Parse(packet[2..], documentOptions: Strict) as JsonArray;
                    if (args is null || args.Count is < 1 or > 2 || args[0] is not JsonValue nameValue || !nameValue.TryGetValue(out string? name)) return;
                    var data = args.Count == 2 ? args[1] as JsonObject : null;
                    OnEvent(session, name, data ?? new JsonObject());
                    return;
            }
        }
    }

    private void Close(ChatSession session)
    {
        if (session.Overflowed)
            _log.LogWarning("Chat session {Sid} of account {Account} dropped: it stopped taking its packets.", session.Sid, session.Account?.Id);
        session.Closed = true;
        LeaveRooms(session);
        _sessions.Remove(session.Sid);
        session.Send("1");
    }

    private void LeaveRooms(ChatSession session)
    {
        foreach (var id in session.Rooms)
            if (_rooms.TryGetValue(id, out var room)) room.Members.Remove(session);
        session.Rooms.Clear();
    }

    /// <summary>Drops sessions that stopped polling (caller holds the lock).</summary>
    private void Expire()
    {
        long now = NowMs;
        foreach (var ((user, roomId), until) in _farewells.Where(f => f.Value < now).ToList())
        {
            _farewells.Remove((user, roomId));
            if (_rooms.TryGetValue(roomId, out var room)) Evict(room, user);
        }
        foreach (var s in _sessions.Values.ToList())
        {
            bool silent = !s.Polling && now - s.LastSeenMs > PingIntervalMs + PingTimeoutMs;
            bool unanswered = s.PingSentMs >= 0 && now - s.PingSentMs > PingIntervalMs + PingTimeoutMs;
            if (silent || unanswered || s.Overflowed) Close(s);
        }
    }

    // ---- chat events (caller holds the lock) ----

    private void OnEvent(ChatSession session, string name, JsonObject data)
    {
        switch (name)
        {
            case "join": Join(session, data); break;
            case "message": Message(session, data); break;
        }
    }

    private static string? Str(JsonObject data, string key) =>
        data[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    // The "register" event's data when the packet is one; it is handled outside the lock.
    private static JsonObject? Registration(string packet)
    {
        if (!packet.StartsWith("42", StringComparison.Ordinal) || !packet.AsSpan(2).TrimStart().StartsWith("[\"register\"", StringComparison.Ordinal)) return null;
        var args = JsonNode.Parse(packet[2..], documentOptions: Strict) as JsonArray;
        if (args is null || args.Count is < 1 or > 2 || (args[0] as JsonValue)?.TryGetValue(out string? name) != true || name != "register") return null;
        return args.Count == 2 ? args[1] as JsonObject ?? new JsonObject() : new JsonObject();
    }

    // Checking a token costs a deliberately slow hash: it is done outside the chat's lock, and a session tries a
    // few, then one now and then; so does each network address, however many sessions it opens.
    private void Register(ChatSession session, JsonObject data)
    {
        lock (_lock)
        {
            if (session.Closed || !session.NamespaceConnected) return;
        }
        string? user = Str(data, "user"), token = Str(data, "token");
        // A right token is known by its digest and spends no allowance: every local player shares the loopback
        // address, so only the wrong (and the not yet digested) are charged to it.
        var (check, account) = _accounts.CheckQuickly(user, token);
        if (check == TokenCheck.Wrong)
        {
            if (!_registrations.TryTake(session.Sid) || !_registrationsBySource.TryTake(session.Source))
            {
                _log.LogWarning("Chat session {Sid}: registration refused unchecked (too many attempts).", session.Sid);
                lock (_lock) session.Emit("register_failed", new JsonObject { ["reason"] = TooManyRegistrations });
                return;
            }
        }
        // A token the digest cannot tell (its key lost or changed) takes the slow check at its own caller's pace, as a
        // batch's does, never at the address's that strangers' wrong tokens have spent.
        else if (check == TokenCheck.NeedsSlowCheck)
            account = Tokens is { } gate
                ? gate.AdmitAsync(user, token, session.Source, CancellationToken.None).GetAwaiter().GetResult()
                : _accounts.Authenticate(user, token);
        lock (_lock) Registered(session, account);
    }

    private void Registered(ChatSession session, DevAccount? account)
    {
        if (session.Closed) return;
        if (account is null)
        {
            _log.LogWarning("Chat session {Sid}: registration refused (unknown account or wrong token).", session.Sid);
            session.Emit("register_failed", new JsonObject { ["reason"] = "unknown account or token" });
            return;
        }
        if (session.Account is not null && session.Account.Id != account.Id) LeaveRooms(session);
        session.Account = account;
        // A few devices at once; an account that opens more loses its oldest, so it cannot fan the rooms out.
        var others = _sessions.Values.Where(s => s != session && !s.Closed && s.Account?.Id == account.Id).OrderBy(s => s.LastSeenMs).ToList();
        for (int i = 0; i <= others.Count - MaxSessionsPerAccount; i++) Close(others[i]);
        session.Emit("register_success", new JsonObject { ["user"] = account.PlatformUserId });
    }

    private bool MayJoin(DevAccount account, string roomId) =>
        roomId == GlobalRoomId || GuildRoomMember(account.PlatformUserId, roomId);

    private void Join(ChatSession session, JsonObject data)
    {
        string? roomId = Str(data, "room");
        if (session.Account is null || string.IsNullOrEmpty(roomId) || !MayJoin(session.Account, roomId))
        {
            session.Emit("join_failed", new JsonObject { ["room"] = roomId ?? "", ["reason"] = session.Account is null ? "not registered" : "not a member" });
            return;
        }
        if (!_rooms.TryGetValue(roomId, out var room)) _rooms[roomId] = room = new ChatRoom(roomId, isGuild: true);
        room.Members.Add(session);
        session.Rooms.Add(roomId);
        var history = new JsonArray();
        foreach (var line in room.History)
            history.Add(new JsonObject { ["room"] = roomId, ["entry"] = new JsonObject { ["message"] = line } });
        session.Emit("chat_history", new JsonObject { ["history"] = history });
    }

    private void Message(ChatSession session, JsonObject data)
    {
        string roomId = Str(data, "room") ?? "";
        string? refusal = Check(session, roomId, Str(data, "message"), out var line);
        if (refusal is null && !Allowed(session.Account!.Id)) refusal = "too many lines; wait a moment";
        if (refusal is not null)
        {
            Interlocked.Increment(ref _refused);
            _log.LogWarning("Chat line refused for account {Account} in {Room}: {Reason}", session.Account?.Id, roomId, refusal);
            session.Emit("message_refused", new JsonObject { ["room"] = roomId, ["reason"] = refusal });
            return;
        }
        Relay(_rooms[roomId], line!);
        // The farewell was the leaver's last line there.
        if (_farewells.Remove((session.Account!.PlatformUserId, roomId))) Evict(_rooms[roomId], session.Account.PlatformUserId);
    }

    /// <summary>Null when the line may go out, with the line as the server relays it; else why not.</summary>
    private string? Check(ChatSession session, string roomId, string? base64, out string? relayed)
    {
        relayed = null;
        var account = session.Account;
        if (account is null) return "not registered";
        if (!session.Rooms.Contains(roomId) || !_rooms.TryGetValue(roomId, out var room)) return "not in the room";
        // Membership can end after the join: asked again before each line, the leaver's farewell aside.
        if (room.IsGuild && !GuildRoomMember(account.PlatformUserId, roomId)
            && !(_farewells.TryGetValue((account.PlatformUserId, roomId), out long until) && NowMs <= until))
        {
            Evict(room, account.PlatformUserId);
            return "not in the room";
        }
        if (base64 is { Length: > MaxLineChars }) return "line too large";
        JsonObject? line;
        try { line = JsonNode.Parse(new UTF8Encoding(false, true).GetString(Convert.FromBase64String(base64 ?? "")), documentOptions: Strict) as JsonObject; }
        catch (Exception ex) when (ex is FormatException or JsonException or DecoderFallbackException or ArgumentException) { return "unreadable line"; }
        if (line is null) return "unreadable line";
        string? type = line["messageType"] is JsonValue t && t.TryGetValue(out string? ts) ? ts : null;
        if (type is not (Basic or SystemType or GuildUpdate)) return type == Official ? "official lines come from the server" : "unknown line type";
        if (!room.IsGuild && type != Basic) return "only player lines go to this room";
        string? sender = line["senderUserId"] is JsonValue s && s.TryGetValue(out string? ss) ? ss : null;
        if (line["senderUserId"] is not null && sender is null) return "unreadable sender";
        if (sender is not null && sender != account.PlatformUserId) return "sender is not the registered account";
        string? screen = line["senderScreenName"] is JsonValue n && n.TryGetValue(out string? ns) ? ns : null;
        if (screen is not null && screen != account.ScreenName) return "screen name is not the registered account's";
        if (line["messageArgs"] is not JsonObject args || args["raw"] is not JsonValue rawValue || !rawValue.TryGetValue(out string? raw) || raw.Length == 0)
            return "empty line";
        if (raw.Length > (type == Basic ? MaxLineLength : MaxSystemLength)) return "line too long";
        // Characters that turn or hide text (direction overrides, zero-width) would let a line pass for another's.
        raw = Shown(raw);
        if (raw.Length == 0) return "empty line";
        // Only the members the game reads travel on; a checksum a player sent never does.
        var kept = new JsonObject { ["raw"] = raw };
        if (type == GuildUpdate)
        {
            foreach (string key in new[] { "updateType", "updateParam" })
            {
                if (args[key] is null) continue;
                if (args[key] is not JsonValue v || !v.TryGetValue(out string? text) || text.Length > MaxArgChars) return "unreadable " + key;
                kept[key] = Shown(text);
            }
        }
        // When a line was said is the server's to tell, as who said it is.
        relayed = Wire(account.PlatformUserId, type == Basic ? account.ScreenName : null, type, kept, NowMs);
        return null;
    }

    /// <summary>The text without format and control characters (line breaks aside): what is drawn is what was said.</summary>
    internal static string Shown(string text)
    {
        if (!text.Any(c => c != '\n' && (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)))
            return text;
        var kept = new StringBuilder(text.Length);
        foreach (char c in text)
            if (c == '\n' || !(char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)) kept.Append(c);
        return kept.ToString();
    }

    private static string Wire(string? sender, string? screenName, string type, JsonObject args, long sentOn)
    {
        var line = new JsonObject
        {
            ["senderUserId"] = sender,
            ["senderScreenName"] = screenName,
            ["messageType"] = type,
            ["messageArgs"] = args.DeepClone(),
            ["sentOn"] = sentOn,
        };
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(line.ToJsonString()));
    }

    // A token bucket per account (caller holds the lock).
    private bool Allowed(long accountId)
    {
        long now = NowMs;
        var (tokens, at) = _allowance.TryGetValue(accountId, out var held) ? held : (_burst, now);
        tokens = Math.Min(_burst, tokens + Math.Max(0, now - at) / 1000.0 * _perSecond);
        if (tokens < 1)
        {
            _allowance[accountId] = (tokens, now);
            return false;
        }
        _allowance[accountId] = (tokens - 1, now);
        return true;
    }

    private void Relay(ChatRoom room, string line)
    {
        room.History.Add(line);
        if (room.History.Count > HistoryPerRoom) room.History.RemoveRange(0, room.History.Count - HistoryPerRoom);
        _unsaved.Add((room.Id, line));
        _dirty = true;
        // One packet text for the whole room.
        string packet = "42" + new JsonArray { "message", new JsonObject { ["chat"] = room.Id, ["message"] = line } }.ToJsonString();
        List<ChatSession>? stuck = null;
        foreach (var member in room.Members)
        {
            member.Send(packet);
            if (member.Overflowed) (stuck ??= []).Add(member);
        }
        if (stuck is not null) foreach (var s in stuck) Close(s);
    }

    /// <summary>
    /// Takes the account's sessions out of each guild room it no longer belongs to, so a member who was kicked hears
    /// the room no more. One who left of their own accord (<paramref name="farewell"/>) may first post one line, the
    /// farewell the device sends after the leave, within <see cref="FarewellMs"/>; then the sessions leave the room.
    /// </summary>
    public void RecheckGuildRooms(string platformUserId, bool farewell = false)
    {
        lock (_lock)
            foreach (var room in _rooms.Values.Where(r => r.IsGuild))
            {
                if (GuildRoomMember(platformUserId, room.Id)) continue;
                if (farewell && room.Members.Any(s => s.Account?.PlatformUserId == platformUserId)) _farewells[(platformUserId, room.Id)] = NowMs + FarewellMs;
                else Evict(room, platformUserId);
            }
    }

    // Caller holds the lock.
    private void Evict(ChatRoom room, string platformUserId)
    {
        foreach (var s in room.Members.Where(s => s.Account?.PlatformUserId == platformUserId).ToList())
        {
            room.Members.Remove(s);
            s.Rooms.Remove(room.Id);
            _log.LogInformation("Chat session of {User} left guild room {Room}: no longer a member", platformUserId, room.Id);
        }
    }

    /// <summary>An operators' line to a room, signed so clients accept it.</summary>
    public void PostOfficial(string roomId, string text)
    {
        var args = new JsonObject { ["raw"] = text, ["checkSum"] = Signer.Sign(text) };
        lock (_lock)
        {
            if (!_rooms.TryGetValue(roomId, out var room)) return;
            Relay(room, Wire(null, "Kethrune", Official, args, NowMs));
        }
        Persist();
    }

    /// <summary>The server's own guild update to a guild room, with no sender: a hint that the guild changed and is to be reloaded.</summary>
    public void PostGuildUpdate(string roomId, string updateType)
    {
        var args = new JsonObject { ["raw"] = "guildUpdate", ["updateType"] = updateType };
        lock (_lock)
        {
            if (!_rooms.TryGetValue(roomId, out var room)) return;
            Relay(room, Wire(null, null, GuildUpdate, args, NowMs));
        }
        Persist();
    }

    /// <summary>Sessions open now (tests, bench).</summary>
    public int SessionCount
    {
        get { lock (_lock) return _sessions.Count; }
    }

    // ---- history on disk, so a restart keeps the rooms' recent lines ----

    // The snapshot, then the journal of lines relayed since it was written.
    private void LoadHistory()
    {
        if (File.Exists(_historyPath))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(_historyPath)) is JsonObject rooms)
                {
                    foreach (var (id, lines) in rooms)
                    {
                        if (lines is not JsonArray list) continue;
                        foreach (var l in list)
                            if (l is JsonValue v && v.TryGetValue(out string? text)) Keep(id, text);
                    }
                }
            }
            catch (Exception ex) when (ex is JsonException or IOException or ArgumentException)
            {
                _log.LogError("Chat history {Path} unreadable, starting empty: {Error}", _historyPath, ex.Message);
            }
        }
        if (!File.Exists(_journalPath)) return;
        try
        {
            foreach (var entry in File.ReadLines(_journalPath))
            {
                // The last entry may be cut short by a crash mid-write: it was never acknowledged.
                try
                {
                    if (JsonNode.Parse(entry) is JsonObject o && o["room"] is JsonValue r && r.TryGetValue(out string? room)
                        && o["line"] is JsonValue l && l.TryGetValue(out string? line))
                    {
                        Keep(room, line);
                        _journalLines++;
                    }
                }
                catch (JsonException) { }
            }
        }
        catch (IOException ex)
        {
            _log.LogError("Chat history journal {Path} unreadable: {Error}", _journalPath, ex.Message);
        }
    }

    private void Keep(string roomId, string line)
    {
        var room = _rooms.TryGetValue(roomId, out var r) ? r : _rooms[roomId] = new ChatRoom(roomId, roomId != GlobalRoomId);
        room.History.Add(line);
        if (room.History.Count > HistoryPerRoom) room.History.RemoveAt(0);
    }

    private void Tick()
    {
        // Sessions that stopped polling leave their rooms, so lines stop piling up for them.
        lock (_lock) Expire();
        if (Volatile.Read(ref _journalLines) >= CompactAfterLines) Compact();
    }

    /// <summary>Appends the lines relayed so far to the journal and syncs it; returns once they are on disk.</summary>
    private void Persist()
    {
        lock (_fileLock)
        {
            List<(string Room, string Line)> lines;
            lock (_lock)
            {
                if (_unsaved.Count == 0) return;
                lines = _unsaved;
                _unsaved = new();
            }
            try
            {
                _journal ??= new FileStream(_journalPath, FileMode.Append, FileAccess.Write, FileShare.Read);
                var text = new StringBuilder();
                foreach (var (room, line) in lines)
                    text.Append(new JsonObject { ["room"] = room, ["line"] = line }.ToJsonString()).Append('\n');
                _journal.Write(Encoding.UTF8.GetBytes(text.ToString()));
                _journal.Flush(flushToDisk: true);
                _journalLines += lines.Count;
            }
            catch (IOException ex)
            {
                _log.LogError("Chat history not saved: {Error}", ex.Message);
                _journal?.Dispose();
                _journal = null;
                // Kept for the next try, and the snapshot holds them in any case.
                lock (_lock) _unsaved.InsertRange(0, lines);
            }
        }
    }

    /// <summary>Writes the rooms' history as one synced snapshot and starts the journal afresh.</summary>
    private void Compact()
    {
        lock (_fileLock)
        {
            string text;
            lock (_lock)
            {
                if (!_dirty && _journalLines == 0) return;
                _dirty = false;
                // Lines not yet journaled are in the snapshot: they must not be appended after it as well.
                _unsaved.Clear();
                var rooms = new JsonObject();
                foreach (var room in _rooms.Values)
                    if (room.History.Count > 0) rooms[room.Id] = new JsonArray(room.History.Select(h => (JsonNode)JsonValue.Create(h)!).ToArray());
                text = rooms.ToJsonString();
            }
            try
            {
                string temp = _historyPath + ".tmp";
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    file.Write(Encoding.UTF8.GetBytes(text));
                    file.Flush(flushToDisk: true);
                }
                File.Move(temp, _historyPath, overwrite: true);
                _journal?.Dispose();
                _journal = null;
                using (var journal = new FileStream(_journalPath, FileMode.Create, FileAccess.Write, FileShare.Read))
                    journal.Flush(flushToDisk: true);
                _journalLines = 0;
            }
            catch (IOException ex)
            {
                _log.LogError("Chat history not saved: {Error}", ex.Message);
                lock (_lock) _dirty = true;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _flush.Dispose();
        Persist();
        Compact();
        lock (_fileLock)
        {
            _journal?.Dispose();
            _journal = null;
        }
        lock (_lock)
        {
            foreach (var s in _sessions.Values) s.Send("1");
            _sessions.Clear();
        }
        Signer.Dispose();
    }
}
