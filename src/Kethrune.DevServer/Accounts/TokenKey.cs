using System.Security.Cryptography;
using System.Text;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// The server's secret for the tokens' keyed digests (HMAC-SHA256), kept beside the database rather than in it and
/// made once, so the digests hold across restarts and a copied database alone gives no way to test a token.
/// </summary>
public sealed class TokenKey
{
    public const string FileName = "token-key";
    private const int KeyBytes = 32;
    private readonly byte[] _key;

    private TokenKey(byte[] key, bool fresh)
    {
        _key = key;
        Fresh = fresh;
    }

    /// <summary>Made just now: digests kept under any earlier key no longer match and must be forgotten.</summary>
    public bool Fresh { get; }

    public byte[] Digest(string token) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(token));

    /// <summary>The key in the data folder, made there when it has none; an unreadable one is replaced, and every digest kept is forgotten by the host, which costs each device one slow check.</summary>
    public static TokenKey Open(string dataDir, ILogger? log = null)
    {
        string path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        if (File.Exists(path))
        {
            try
            {
                byte[] key = Convert.FromBase64String(File.ReadAllText(path).Trim());
                if (key.Length == KeyBytes)
                    return new TokenKey(key, fresh: false);
            }
            catch (FormatException) { }
            log?.LogError("The token key file {Path} is unreadable; a new key is made, and each device's next token is checked the slow way.", path);
            File.Delete(path);
        }
        byte[] made = RandomNumberGenerator.GetBytes(KeyBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(path, options))
        using (var writer = new StreamWriter(file))
            writer.Write(Convert.ToBase64String(made));
        return new TokenKey(made, fresh: true);
    }
}
