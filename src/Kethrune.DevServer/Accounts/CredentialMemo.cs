
namespace Kethrune.DevServer.Accounts;

/// <summary>
/// The password hashes of one batch. The batch processor first runs a batch's credential calls on a read-only
/// snapshot, outside the write gate: each hash they need is worked out there and kept by its input, and the call's
/// writes fail and are dropped. The same calls on the writer's turn find their hashes here, so the gate is held for
/// the commit and not for the slow hashing. Outside a batch every hash is worked out where it is asked for.
/// </summary>
public sealed class CredentialMemo
{
    private static readonly AsyncLocal<CredentialMemo?> s_current = new();
    private readonly Dictionary<string, string> _hashes = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Secret, string Stored), bool> _verified = new();
    private int _worked;

    /// <summary>Hashes the snapshot pass works out for one batch at most; calls past them hash on the writer's turn, if their pace lets them.</summary>
    public const int MaxPrepared = 8;

    public static CredentialMemo? Current => s_current.Value;

    /// <summary>Hashes worked out past the snapshot pass, on the writer's turn.</summary>
    public int WorkedLate { get; private set; }

    /// <summary>True while the batch's credential calls run on the snapshot: nothing there may count or spend.</summary>
    public bool Preparing { get; set; }

    public static bool IsPreparing => Current is { Preparing: true };

    public IDisposable Use()
    {
        var previous = s_current.Value;
        s_current.Value = this;
        return new Restore(previous);
    }

    private sealed class Restore(CredentialMemo? previous) : IDisposable
    {
        public void Dispose() => s_current.Value = previous;
    }

    /// <summary>A stored form of <paramref name="secret"/>, worked out once for the batch.</summary>
    public static string Hash(string secret)
    {
        var memo = Current;
        if (memo is null)
            return TokenHasher.Hash(secret);
        if (memo._hashes.TryGetValue(secret, out var hash))
            return hash;
        memo.Count();
        return memo._hashes[secret] = TokenHasher.Hash(secret);
    }

    /// <summary>Whether <paramref name="secret"/> matches <paramref name="stored"/>, checked once for the batch.</summary>
    public static bool Verify(string secret, string stored)
    {
        var memo = Current;
        if (memo is null)
            return TokenHasher.Verify(secret, stored);
        if (memo._verified.TryGetValue((secret, stored), out bool match))
            return match;
        memo.Count();
        return memo._verified[(secret, stored)] = TokenHasher.Verify(secret, stored);
    }

    private void Count()
    {
        if (!Preparing)
            WorkedLate++;
        else if (++_worked > MaxPrepared)
            throw new ReadOnlyStop();
    }

    /// <summary>Ends a call on the snapshot once the batch's share of hashing there is spent.</summary>
    public sealed class ReadOnlyStop : Exception;
}
