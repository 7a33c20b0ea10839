using System.Security.Cryptography;
using System.Text;

namespace Kethrune.Social.Chat;

/// <summary>
/// Official lines are signed by the chat server with its private key (a server setting) and checked here with the
/// public key the server sends in the chat configuration: a client holds nothing that lets it forge one. The
/// checksum is the ECDSA P-256 signature (r|s) of the "raw" text in UTF-16 little-endian, as lower-case hex.
/// </summary>
public static class OfficialMessageCheck
{
    public static bool Verify(string raw, string checkSum, string? publicKey, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(publicKey))
        {
            reason = "no official key configured";
            return false;
        }
        if (!IsLowerHex(checkSum))
        {
            reason = "checksum is not lower-case hex";
            return false;
        }
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            bool ok = key.VerifyData(Encoding.Unicode.GetBytes(raw), Convert.FromHexString(checkSum), HashAlgorithmName.SHA256);
            if (!ok) reason = "signature does not match";
            return ok;
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException)
        {
            reason = ex.Message;
            return false;
        }
    }

    private static bool IsLowerHex(string text)
    {
        if (text.Length == 0 || text.Length % 2 != 0) return false;
        foreach (char c in text)
            if (!(char.IsAsciiDigit(c) || c is >= 'a' and <= 'f')) return false;
        return true;
    }
}
