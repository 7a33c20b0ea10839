using System.Text.Json.Nodes;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Social;

/// <summary>One Engine.IO session: its outgoing packets, the account its "register" proved, and its rooms.</summary>
internal sealed class ChatSession(string sid, long nowMs)
{
    private readonly SemaphoreSlim _ready = new(0);

    public string Sid { get; } = sid;
    /// <summary>The network address the session was opened from, as paces key it.</summary>
    public string Source { get; init; } = "";
    public Queue<string> Outgoing { get; } = new();
    public bool NamespaceConnected { get; set; }
    public DevAccount? Account { get; set; }
    public HashSet<string> Rooms { get; } = new(StringComparer.Ordinal);
    public long LastSeenMs { get; set; } = nowMs;
    public bool Polling { get; set; }
    public bool Closed { get; set; }
    public long PingSentMs { get; set; } = -1;
    /// <summary>Characters waiting in <see cref="Outgoing"/>.</summary>
    public long QueuedChars { get; private set; }
    /// <summary>The client stopped taking its packets: the queue passed its bound and the session is to close.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>What a session that does not poll may pile up before it is dropped.</summary>
    public const long MaxQueuedChars = 1_000_000;

    /// <summary>Queues a packet (caller holds the server's lock) and wakes a waiting poll.</summary>
    public void Send(string packet)
    {
        if (Overflowed) return;
        if (QueuedChars + packet.Length > MaxQueuedChars && packet != "1")
        {
            Overflowed = true;
            Clear();
            packet = "1";
        }
        Outgoing.Enqueue(packet);
        QueuedChars += packet.Length;
        if (_ready.CurrentCount == 0) _ready.Release();
    }

    /// <summary>Empties the queue (caller holds the server's lock): a poll took it, or the session is closing.</summary>
    public void Clear()
    {
        Outgoing.Clear();
        QueuedChars = 0;
    }

    public void Emit(string name, JsonObject data) => Send("42" + new JsonArray { name, data }.ToJsonString());

    public Task<bool> WaitAsync(TimeSpan timeout, CancellationToken cancel) => _ready.WaitAsync(timeout, cancel);
}
