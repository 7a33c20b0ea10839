namespace Kethrune.DevServer.Batch;

/// <summary>The parsed request, or the reason it is malformed; the identity is filled as far as the body allowed.</summary>
internal sealed record BatchParseResult(BatchRequest? Request, string? Error, ReplyIdentity Identity);
