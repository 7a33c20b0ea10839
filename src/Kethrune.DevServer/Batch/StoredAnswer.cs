namespace Kethrune.DevServer.Batch;

/// <summary>An answered call kept for re-sends.</summary>
/// <remarks>
/// <see cref="ReissueUser"/>: the answer handed out that account's token, which is not kept. A re-send runs the
/// call again, so the credentials are checked as they stand now: a changed password gets no token.
/// </remarks>
internal sealed record StoredAnswer(int SeqNum, string CallHash, string ResultJson, string? ReissueUser = null);
