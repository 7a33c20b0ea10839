using System.Text.Json.Nodes;

namespace Kethrune.Social.SocketIO;

/// <summary>A named event with its data object (or none).</summary>
public sealed class SocketIOEvent
{
    public SocketIOEvent(string name, JsonObject? data = null)
    {
        this.name = name;
        this.data = data;
    }

    public string name { get; }
    public JsonObject? data { get; }

    public override string ToString() => data?.ToJsonString() ?? "null";
}
