using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// Account tokens are kept only as "pbkdf2$iterations$salt$hash" (PBKDF2-SHA256, base64 parts),
/// so a copied database gives no working tokens.
/// </summary>
public static class TokenHasher
{
    /// <summary>
    /// Tokens are long and random, so the work factor only has to stop cheap guessing;
    /// it is checked on every request and must stay quick.
    /// </summary>
    public const int DefaultIterations = 10_000;
    private const int MaxIterations = 5_000_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const string Scheme = "pbkdf2";

    /// <summary>A fresh random token to hand to a new account.</summary>
    public static string NewToken()
        => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Hash(string token, int iterations = DefaultIterations)
    {
        ArgumentNullException.ThrowIfNull(token);
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(iterations, MaxIterations);
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(token), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Whether <paramref name="stored"/> is in this hasher's form at all, so a token could match it.</summary>
    public static bool IsHash(string? stored) => stored is not null && stored.StartsWith(Scheme + "$", StringComparison.Ordinal);

    /// <summary>True when <paramref name="token"/> matches; a malformed stored value never matches.</summary>
    public static bool Verify(string? token, string? stored)
    {
        if (token is null || string.IsNullOrEmpty(stored))
            return false;
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme)
            return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int iterations) || iterations < 1 || iterations > MaxIterations)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        if (salt.Length == 0 || expected.Length == 0)
            return false;
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(token), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
