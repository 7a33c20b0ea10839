using Kethrune.DevServer.Hosting;


namespace Kethrune.DevServer.Shared;

/// <summary>How to start the local server.</summary>
public sealed class DevServerOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }
    /// <summary>Folder of the database; a temporary folder in tests.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>Folder of the built content (packages, manifests) that the content host serves; empty serves nothing but ping.txt.</summary>
    public string ContentDir { get; set; } = "";
    /// <summary>The "manifestVersion" the version call answers; null answers the content's "latest.txt".</summary>
    public string? ManifestVersion { get; set; }
    /// <summary>
    /// The fixed text mixed into every batch reply hash; the client must hold the same value.
    /// </summary>
    public string ReplyCheckString { get; set; } = DefaultReplyCheckString;
    /// <summary>The server's clock: the "time" of batch replies and every server-side deadline.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    /// <summary>The request journal's size, in characters of kept text; past it the oldest rows go.</summary>
    public long JournalMaxChars { get; set; } = JournalDatabase.DefaultMaxTotalChars;

    /// <summary>
    /// The private key (base64 PKCS#8, P-256) that signs official chat lines; empty makes one in the data folder on
    /// first start and keeps it there.
    /// </summary>
    public string? OfficialChatKey { get; set; }
    /// <summary>How long a chat poll waits for lines before it pings the client.</summary>
    public int ChatPingIntervalMs { get; set; } = 25_000;
    /// <summary>How long past a ping the chat waits for the answer before it drops the session.</summary>
    public int ChatPingTimeoutMs { get; set; } = 20_000;
    /// <summary>Chat lines one account may send at once; past it, <see cref="ChatLinesPerSecond"/> more each second.</summary>
    public int ChatBurstLines { get; set; } = 8;
    public double ChatLinesPerSecond { get; set; } = 0.5;
    /// <summary>Log uploads: bytes one user id may send a minute, and keep in all; bytes of logs the database keeps.</summary>
    public long LogBytesPerMinute { get; set; } = 2 * 1024 * 1024;
    public long LogBytesPerAccount { get; set; } = 8 * 1024 * 1024;
    public long LogBytesTotal { get; set; } = 64 * 1024 * 1024;
    /// <summary>Free space the data folder's disk keeps for the game: logs are refused before they take it.</summary>
    public long LogDiskReserveBytes { get; set; } = 256 * 1024 * 1024;
    /// <summary>
    /// Analytics events: how many, and how many bytes, one account keeps (past either the oldest go), the largest one
    /// event, and the bytes of tracking batches one account may post a minute. Refused like logs when the disk is short.
    /// </summary>
    public int TrackedEventsPerAccount { get; set; } = 5_000;
    public long TrackedBytesPerAccount { get; set; } = 2 * 1024 * 1024;
    public int TrackedEventMaxBytes { get; set; } = 4 * 1024;
    public long TrackBytesPerMinute { get; set; } = 512 * 1024;
    /// <summary>
    /// Stored batch answers: the bytes one session's window keeps (past it, its oldest answers below the batch go) and
    /// the bytes one account keeps over all its windows (past it, its least recently used windows go).
    /// </summary>
    public long AnswerBytesPerWindow { get; set; } = 1024 * 1024;
    public long AnswerBytesPerAccount { get; set; } = 8 * 1024 * 1024;

    /// <summary>
    /// Platform user ids of the accounts that may use the developer calls; the operator's setting, applied at start.
    /// Every other account loses the flag. No call can change it.
    /// </summary>
    public ISet<string> DeveloperUserIds { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>
    /// Every account may use the developer calls: for a server that serves one developer's own machine only (the
    /// program's embedded server when its developer build is chosen). Off unless the operator sets it.
    /// </summary>
    public bool EveryAccountIsDeveloper { get; set; }
    /// <summary>
    /// Checks a phone store's receipt ("google", "apple", "amazon") with that store; none here, so every phone
    /// store's purchase is refused unless a checker is set (the tests set a stand-in for their made-up store).
    /// </summary>
    public Func<PlatformReceipt, bool>? PlatformReceiptVerifier { get; set; }

    /// <summary>
    /// The local store takes its payments: it takes no money, so a paid product is free. On for the embedded server
    /// of one player's own game; off on a server people share unless its operator turns it on.
    /// </summary>
    public bool LocalPayments { get; set; }
    /// <summary>Local store payments one account may make in an hour, when they are taken at all.</summary>
    public int LocalPaymentsPerHour { get; set; } = 10;

    /// <summary>
    /// The zero bits of the proof of work a device past the new-account pace brings to get an account anyway (about
    /// 2^bits hashes; 20 is a second or less of one core), more while many are asked for; 0 refuses it outright.
    /// </summary>
    public int NewAccountProofBits { get; set; } = 20;

    /// <summary>
    /// Rewarded videos pay their gems: the game's local stand-in shows no one's advert, so nothing stands behind a
    /// claim. On for the embedded server of one player's own game; off on a server people share unless its
    /// operator turns it on.
    /// </summary>
    public bool LocalVideoRewards { get; set; }

    /// <summary>
    /// The resident world of "Data/residents.json" is built into a new database at start; off for a server that must
    /// stay empty (tests of a lone player). <see cref="ResidentCount"/> overrides the file's number of residents.
    /// </summary>
    public bool Residents { get; set; } = true;

    /// <summary>
    /// Fights and replays a few sample battles in the background once the server listens, so the first report a
    /// player sends is checked by compiled code; off in tests, which start many servers and report few battles.
    /// </summary>
    public bool WarmUpReplays { get; set; }

    /// <summary>
    /// Sends the server one request of its own once it listens, to a path it does not serve (no journal row), so
    /// the routes are built and the request pipeline compiled before the first real request; off in tests.
    /// </summary>
    public bool WarmUpRequests { get; set; }

    /// <summary>
    /// Builds a new database's resident world on a thread of its own once the server listens, so a new player's
    /// first answers never wait for it; off in tests, which read the world as soon as the server has started.
    /// </summary>
    public bool ResidentsBeside { get; set; }
    public int? ResidentCount { get; set; }

    public const string DefaultReplyCheckString = "5d0c6f3e-8a41-4b7e-9f23-61c2a9b8e4d7";
}
