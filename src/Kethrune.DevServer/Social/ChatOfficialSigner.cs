using System.Security.Cryptography;
using System.Text;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Social;

/// <summary>
/// Signs official chat lines. The private key is a server setting (<see cref="DevServerOptions.OfficialChatKey"/>);
/// without one the server makes a key once and keeps it in its data folder. Clients get only the public half,
/// in the chat configuration, so no client can sign a line.
/// </summary>
public sealed class ChatOfficialSigner : IDisposable
{
    public const string KeyFileName = "chat-official.key";
    private readonly ECDsa _key;

    private ChatOfficialSigner(ECDsa key)
    {
        _key = key;
        PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The public key, base64 SubjectPublicKeyInfo, as the client's chat configuration carries it.</summary>
    public string PublicKey { get; }

    public static ChatOfficialSigner Open(string? configuredKey, string dataDir)
    {
        var key = ECDsa.Create();
        try
        {
            if (!string.IsNullOrWhiteSpace(configuredKey))
            {
                key.ImportPkcs8PrivateKey(Convert.FromBase64String(configuredKey.Trim()), out _);
                return new ChatOfficialSigner(key);
            }
            string path = Path.Combine(Path.GetFullPath(dataDir), KeyFileName);
            if (File.Exists(path))
            {
                key.ImportPkcs8PrivateKey(Convert.FromBase64String(File.ReadAllText(path).Trim()), out _);
                return new ChatOfficialSigner(key);
            }
            key.GenerateKey(ECCurve.NamedCurves.nistP256);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(path, options))
            using (var writer = new StreamWriter(file))
                writer.Write(Convert.ToBase64String(key.ExportPkcs8PrivateKey()));
            return new ChatOfficialSigner(key);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The "checkSum" of an official line: the signature of its text in UTF-16 little-endian, lower-case hex.</summary>
    public string Sign(string raw) =>
        Convert.ToHexStringLower(_key.SignData(Encoding.Unicode.GetBytes(raw), HashAlgorithmName.SHA256));

    public void Dispose() => _key.Dispose();
}
