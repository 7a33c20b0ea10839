using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Tests;

/// <summary>One call as the client puts it into a batch.</summary>
public sealed record TestCall(string Service, string Method, int SeqNum, JsonObject? Args = null)
{
    public static TestCall Init() => new("UserService", "initUser", 0, new JsonObject { ["clientVersion"] = BatchTestClient.AppVersion });
}
