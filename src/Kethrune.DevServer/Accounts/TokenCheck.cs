namespace Kethrune.DevServer.Accounts;

/// <summary>What a token's keyed digest tells of it.</summary>
public enum TokenCheck
{
    Wrong,
    Right,
    /// <summary>Issued before digests were kept: only the slow hash tells.</summary>
    NeedsSlowCheck,
}
