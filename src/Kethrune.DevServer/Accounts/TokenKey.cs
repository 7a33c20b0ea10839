using System.Security.Cryptography;
using System.Text;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// The server's secret for the tokens' keyed digests (HMAC-SHA256), kept beside the database rather than in it and
/// made once, so the digests hold across restarts and a copied database alone gives no way to test a token. The
/// database keeps only the key's <see cref="Check"/>, which tells whether its digests were made under this key.
/// </summary>
public sealed class TokenKey
{
    public const string FileName = "token-key";
    private const int KeyBytes = 32;
    private static readonly byte[] CheckLabel = Encoding.UTF8.GetBytes("token-key check");
    private readonly byte[] _key;

    private TokenKey(byte[] key, string path, bool fresh, bool kept)
    {
        _key = key;
        Path = path;
        Fresh = fresh;
        Kept = kept;
    }

    /// <summary>Made just now: no digest kept before can have been made under it.</summary>
    public bool Fresh { get; }

    /// <summary>False for a key that could not be written to its file: it lasts this run only.</summary>
    public bool Kept { get; }

    public string Path { get; }

    /// <summary>A value of the key from which the key cannot be worked back: two keys share it only by being one.</summary>
    public string Check => Convert.ToBase64String(HMACSHA256.HashData(_key, CheckLabel));

    public byte[] Digest(string token) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(token));

    /// <summary>
    /// The key in the data folder, made there when it has none. An unreadable one is replaced; where no key can be
    /// read or written (a directory in its place, no permission) a key for this run alone is used. Each case is logged
    /// as an error, and the host sets aside the digests made under another key, which costs each device one slow check.
    /// </summary>
    public static TokenKey Open(string dataDir, ILogger? log = null)
    {
        string path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataDir), FileName);
        try
        {
            if (Directory.Exists(path))
                return ForThisRun(path, log, "is a directory, not a key file: remove it so the key can be kept");
            if (File.Exists(path))
            {
                if (Read(path) is byte[] key)
                    return new TokenKey(key, path, fresh: false, kept: true);
                log?.LogError("The token key file {Path} is not a key (32 bytes in base64); a new key is made.", path);
                File.Delete(path);
            }
            byte[] made = RandomNumberGenerator.GetBytes(KeyBytes);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(path, options))
            using (var writer = new StreamWriter(file))
                writer.Write(Convert.ToBase64String(made));
            return new TokenKey(made, path, fresh: true, kept: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ForThisRun(path, log, "cannot be read or written (" + ex.GetType().Name + ")");
        }
    }

    private static TokenKey ForThisRun(string path, ILogger? log, string why)
    {
        log?.LogError("The token key file {Path} {Why}; a key for this run only is used, and each device's token is checked the slow way once more after the next start.", path, why);
        return new TokenKey(RandomNumberGenerator.GetBytes(KeyBytes), path, fresh: true, kept: false);
    }

    private static byte[]? Read(string path)
    {
        try
        {
            byte[] key = Convert.FromBase64String(File.ReadAllText(path).Trim());
            return key.Length == KeyBytes ? key : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
