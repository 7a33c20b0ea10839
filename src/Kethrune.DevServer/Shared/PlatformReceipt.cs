namespace Kethrune.DevServer.Shared;

/// <summary>What a phone store's purchase claims, for the store to vouch for.</summary>
public sealed record PlatformReceipt(string Store, string Sku, string TransactionId, string Receipt, string UserId);
