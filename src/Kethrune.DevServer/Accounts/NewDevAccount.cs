namespace Kethrune.DevServer.Accounts;

/// <summary>What a new account's owner gets once: the token is not stored and cannot be read back.</summary>
public sealed record NewDevAccount(long AccountId, string PlatformUserId, string Token);
