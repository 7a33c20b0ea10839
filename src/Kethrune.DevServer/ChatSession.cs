using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>One Engine.IO session: its outgoing packets, the account its "register" proved, and its rooms.</summary>
internal sealed class ChatSession(string sid, long nowMs)
{
    private readonly SemaphoreSlim _ready = new(0);

    public string Sid { get; } = sid;
    public Queue<string> Outgoing { get; } = new();
    public bool NamespaceConnected { get; set; }
    public DevAccount? Account { get; set; }
    public HashSet<string> Rooms { get; } = new(StringComparer.Ordinal);
    public long LastSeenMs { get; set; } = nowMs;
    public bool Polling { get; set; }
    public bool Closed { get; set; }
    public long PingSentMs { get; set; } = -1;

    /// <summary>Queues a packet (caller holds the server's lock) and wakes a waiting poll.</summary>
    public void Send(string packet)
    {
        Outgoing.Enqueue(packet);
        if (_ready.CurrentCount == 0) _ready.Release();
    }

    public void Emit(string name, JsonObject data) => Send("42" + new JsonArray { name, data }.ToJsonString());

    public Task<bool> WaitAsync(TimeSpan timeout, CancellationToken cancel) => _ready.WaitAsync(timeout, cancel);
}
