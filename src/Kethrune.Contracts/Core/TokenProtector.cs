using System.Security.Cryptography;
using System.Text;
using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>
/// Encrypts a secret for storage with AES-GCM under a random key of this installation. The desktop has no
/// platform key store, so the key lives in its own file in the user data folder, readable by the user only.
/// </summary>
public sealed class TokenProtector
{
    public const string PREFIX = "enc1:";
    public const string KeyFileName = "device.key";
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly string _keyPath;
    private byte[]? _key;

    public TokenProtector(string? keyPath = null)
    {
        _keyPath = keyPath ?? Path.Combine(DefaultDataFolder(), KeyFileName);
    }

    public string KeyPath => _keyPath;

    public static string DefaultDataFolder() => PlatformFacts.UserDataFolder;

    public static bool IsProtected(string? stored) => stored != null && stored.StartsWith(PREFIX, StringComparison.Ordinal);

    /// <summary>The protected form of <paramref name="plain"/>, bound to <paramref name="purpose"/>.</summary>
    public string Protect(string plain, string purpose)
    {
        var key = Key();
        byte[] nonce = RandomNumberGenerator.GetBytes(NonceSize);
        byte[] data = Encoding.UTF8.GetBytes(plain);
        byte[] cipher = new byte[data.Length];
        byte[] tag = new byte[TagSize];
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, data, cipher, tag, Encoding.UTF8.GetBytes(purpose));
        byte[] packed = new byte[NonceSize + TagSize + cipher.Length];
        nonce.CopyTo(packed, 0);
        tag.CopyTo(packed, NonceSize);
        cipher.CopyTo(packed, NonceSize + TagSize);
        return PREFIX + Convert.ToBase64String(packed);
    }

    /// <summary>The plain text of a protected value, or null when it cannot be read (wrong key, damaged text).</summary>
    public string? Unprotect(string stored, string purpose)
    {
        if (!IsProtected(stored)) return null;
        try
        {
            byte[] packed = Convert.FromBase64String(stored[PREFIX.Length..]);
            if (packed.Length < NonceSize + TagSize) return null;
            var nonce = packed.AsSpan(0, NonceSize);
            var tag = packed.AsSpan(NonceSize, TagSize);
            var cipher = packed.AsSpan(NonceSize + TagSize);
            byte[] plain = new byte[cipher.Length];
            using var aes = new AesGcm(Key(), TagSize);
            aes.Decrypt(nonce, cipher, tag, plain, Encoding.UTF8.GetBytes(purpose));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            return null;
        }
    }

    private byte[] Key()
    {
        if (_key != null) return _key;
        try
        {
            bool damaged = false;
            if (File.Exists(_keyPath))
            {
                // A key another game is creating this moment reads short until its writer has put all of it down.
                if (ReadWhole(attempts: 20) is { } existing) return _key = existing;
                GameLog.error("the device key file is damaged; a new key is made and stored secrets are lost", "Prefs");
                damaged = true;
            }
            byte[] fresh = RandomNumberGenerator.GetBytes(KeySize);
            if (damaged)
            {
                ReplaceKey(fresh);
                return _key = fresh;
            }
            // Another game on the same folder may make the first key at the same moment: the one created first is the key.
            return _key = TryCreateFirst(fresh) ? fresh : ReadFirst();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a key file the secret still stays encrypted at rest, but only for this run.
            GameLog.error("the device key file cannot be used: " + ex.Message, "Prefs");
            return _key = RandomNumberGenerator.GetBytes(KeySize);
        }
    }

    private FileStreamOptions KeyFileOptions(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    /// <summary>A damaged key is replaced whole: written aside, then moved over it.</summary>
    private void ReplaceKey(byte[] key)
    {
        // A temporary file of its own, so that two writers never open the same one.
        string temp = _keyPath + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)) + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, KeyFileOptions(FileMode.Create)))
            {
                fs.Write(key);
                fs.Flush(true);
            }
            File.Move(temp, _keyPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    // Creating the file exclusively is atomic where a move that may not replace is not (it checks, then renames):
    // of two keys made at once only the first becomes the file.
    private bool TryCreateFirst(byte[] key)
    {
        string? dir = Path.GetDirectoryName(_keyPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        try
        {
            using var fs = new FileStream(_keyPath, KeyFileOptions(FileMode.CreateNew));
            fs.Write(key);
            fs.Flush(true);
            return true;
        }
        catch (IOException) when (File.Exists(_keyPath))
        {
            return false;
        }
    }

    /// <summary>The key another game created first, once its writer has put all of it down.</summary>
    private byte[] ReadFirst() => ReadWhole(attempts: 200) ?? throw new IOException("the device key another game created stays incomplete");

    private byte[]? ReadWhole(int attempts)
    {
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            if (attempt > 0) Thread.Sleep(5);
            try
            {
                if (File.ReadAllBytes(_keyPath) is { Length: KeySize } whole) return whole;
            }
            catch (IOException) { }
        }
        return null;
    }
}
