using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>One call of a batch body. <see cref="CallHash"/> tells a re-sent call from another call under the same number.</summary>
internal sealed record BatchCall(string Service, string Method, int SeqNum, JsonObject Args, string CallHash);
