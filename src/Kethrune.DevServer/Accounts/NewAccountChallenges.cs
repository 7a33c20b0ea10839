using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kethrune.Rules;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// The way past the new-account pace: a refused device is given a challenge, and an account is made for whoever
/// brings back a proof of work for it (<see cref="WorkProof"/>). Nothing else tells a new device from a flood on
/// the same machine, so each account costs work, and more while many are made: every account made this way in the
/// last ten minutes adds to the bits the next proof needs, so a flood's cost grows with the square of its accounts
/// while one device arriving in it pays a few seconds. Only work raises the price: asking for challenges costs
/// nothing and changes nothing. A challenge is signed rather than kept, so no number of them pushes another out; it
/// is good for a few minutes and only once.
/// </summary>
internal sealed class NewAccountChallenges(int baseBits, TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(3);
    public static readonly TimeSpan Memory = TimeSpan.FromMinutes(10);

    private readonly byte[] _key = RandomNumberGenerator.GetBytes(32);
    private readonly Lock _lock = new();
    private readonly Dictionary<string, long> _used = new(StringComparer.Ordinal);
    private readonly Queue<long> _made = new();

    /// <summary>Proofs are asked for at all (0 bits: the pace's refusal stands, as before).</summary>
    public bool On => baseBits > 0;

    /// <summary>The bits a proof needs now.</summary>
    public int Required
    {
        get
        {
            lock (_lock)
            {
                Forget(Now);
                return RequiredNow();
            }
        }
    }

    private int RequiredNow() => Math.Min(WorkProof.MaxBits, baseBits + (int)Math.Floor(Math.Log2(1 + _made.Count)));

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// A new challenge and the bits to aim for: one more than needed now, so that a proof still holds when a few
    /// other accounts are made while it is sought.
    /// </summary>
    public (string Challenge, int Bits) Issue()
    {
        string body = Now.ToString("x", CultureInfo.InvariantCulture) + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
        return (body + "." + Sign(body), Math.Min(WorkProof.MaxBits, Required + 1));
    }

    /// <summary>Takes the challenge when it is this server's, in time, not used, and <paramref name="proof"/> holds the bits needed now.</summary>
    public bool TryRedeem(string? challenge, string? proof)
    {
        if (challenge is null || proof is null || challenge.Length > 64) return false;
        int signAt = challenge.LastIndexOf('.');
        if (signAt <= 0 || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(challenge[..signAt])), Encoding.ASCII.GetBytes(challenge[(signAt + 1)..])))
            return false;
        int stampEnd = challenge.IndexOf('.');
        if (!long.TryParse(challenge.AsSpan(0, stampEnd), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out long issued)) return false;
        long now = Now;
        if (issued > now || now - issued > (long)Lifetime.TotalMilliseconds) return false;
        lock (_lock)
        {
            Forget(now);
            if (_used.ContainsKey(challenge) || !WorkProof.Holds(challenge, proof, RequiredNow())) return false;
            _used[challenge] = issued + (long)Lifetime.TotalMilliseconds;
            _made.Enqueue(now);
            return true;
        }
    }

    private string Sign(string body) => Convert.ToHexString(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(body)), 0, 12).ToLowerInvariant();

    private void Forget(long now)
    {
        long since = now - (long)Memory.TotalMilliseconds;
        while (_made.Count > 0 && _made.Peek() < since) _made.Dequeue();
        if (_used.Count == 0) return;
        foreach (var gone in _used.Where(e => e.Value <= now).Select(e => e.Key).ToList())
            _used.Remove(gone);
    }
}
