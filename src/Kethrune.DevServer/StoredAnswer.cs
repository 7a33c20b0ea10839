namespace Kethrune.DevServer;

/// <summary>An answered call kept for re-sends.</summary>
/// <remarks><see cref="ReissueUser"/>: the answer handed out that account's token, which is not kept; a re-send gets a new one.</remarks>
internal sealed record StoredAnswer(int SeqNum, string CallHash, string ResultJson, string? ReissueUser = null);
