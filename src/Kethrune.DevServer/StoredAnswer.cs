namespace Kethrune.DevServer;

/// <summary>An answered call kept for re-sends.</summary>
internal sealed record StoredAnswer(int SeqNum, string CallHash, string ResultJson);
