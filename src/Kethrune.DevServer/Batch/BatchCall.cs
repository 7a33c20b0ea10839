using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// One call of a batch body. <see cref="CallHash"/> tells a re-sent call from another call under the same number;
/// <see cref="TextProblem"/> names an argument whose text is not valid (half a character), which the call is refused for.
/// </summary>
internal sealed record BatchCall(string Service, string Method, int SeqNum, JsonObject Args, string CallHash, string? TextProblem = null);
