namespace Kethrune.DevServer.Social;

/// <summary>A chat room: who is in it and its recent lines (wire texts, oldest first).</summary>
internal sealed class ChatRoom(string id, bool isGuild)
{
    public string Id { get; } = id;
    /// <summary>Guild rooms take system lines and guild updates from their members; the world room only player lines.</summary>
    public bool IsGuild { get; } = isGuild;
    public HashSet<ChatSession> Members { get; } = new();
    public List<string> History { get; } = new();
}
