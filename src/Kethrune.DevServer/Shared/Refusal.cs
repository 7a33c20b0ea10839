using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Shared;

/// <summary>
/// A call the server will not carry out, answered so the client takes it as that one call failing (its failure
/// path, or the common error popup) while the rest of the batch is applied. Nothing of the call is saved.
/// </summary>
public static class Refusal
{
    public static JsonObject Of(string message) => new() { ["seqMismatch"] = true, ["errorMessage"] = message };
}
