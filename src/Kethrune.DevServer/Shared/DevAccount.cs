namespace Kethrune.DevServer.Shared;

/// <summary>An account as the batch handlers see it; the token never leaves the accounts table.</summary>
public sealed record DevAccount(long Id, string PlatformUserId, string ScreenName, bool Developer);
