using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kethrune.Rules;

/// <summary>
/// A proof that a device spent work on a server's challenge: a number whose SHA-256 with the challenge
/// ("challenge:number") starts with the asked number of zero bits. Checking it costs one hash; finding one costs
/// about 2^bits, so a flood pays for each account while a lone new device pays once.
/// </summary>
public static class WorkProof
{
    public const int MaxBits = 32;

    /// <summary>Whether <paramref name="proof"/> answers <paramref name="challenge"/> with at least <paramref name="bits"/> zero bits.</summary>
    public static bool Holds(string challenge, string proof, int bits)
    {
        if (string.IsNullOrEmpty(challenge) || challenge.Length > 64 || string.IsNullOrEmpty(proof) || proof.Length > 20) return false;
        if (!ulong.TryParse(proof, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return false;
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.ASCII.GetBytes(challenge + ":" + proof), hash);
        return LeadingZeroBits(hash) >= Math.Clamp(bits, 0, MaxBits);
    }

    /// <summary>Searches on every core for a proof; null when cancelled first.</summary>
    public static string? Solve(string challenge, int bits, CancellationToken cancel)
    {
        bits = Math.Clamp(bits, 0, MaxBits);
        int workers = Math.Max(1, Environment.ProcessorCount - 1);
        long found = -1;
        byte[] prefix = Encoding.ASCII.GetBytes(challenge + ":");
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, (worker, state) =>
        {
            Span<byte> input = stackalloc byte[prefix.Length + 20];
            Span<byte> hash = stackalloc byte[32];
            prefix.CopyTo(input);
            for (long n = worker; !state.IsStopped; n += workers)
            {
                if ((n & 0xFFFF) < workers && cancel.IsCancellationRequested) { state.Stop(); return; }
                n.TryFormat(input[prefix.Length..], out int written, default, CultureInfo.InvariantCulture);
                SHA256.HashData(input[..(prefix.Length + written)], hash);
                if (LeadingZeroBits(hash) >= bits)
                {
                    Interlocked.CompareExchange(ref found, n, -1);
                    state.Stop();
                    return;
                }
            }
        });
        long proof = Interlocked.Read(ref found);
        return proof < 0 ? null : proof.ToString(CultureInfo.InvariantCulture);
    }

    private static int LeadingZeroBits(ReadOnlySpan<byte> hash)
    {
        int bits = 0;
        foreach (byte b in hash)
        {
            if (b == 0) { bits += 8; continue; }
            return bits + System.Numerics.BitOperations.LeadingZeroCount((uint)b) - 24;
        }
        return bits;
    }
}
