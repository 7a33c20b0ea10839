using System.Globalization;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// A local server has no mail: each mail it would send is written as one plain-text file in "outbox" under its data
/// folder, named by the time it was written, so the newest sorts last. Without a data folder nothing is written.
/// </summary>
public sealed class MailOutbox(DevServerOptions options, ILogger<MailOutbox> log)
{
    public const string Folder = "outbox";

    /// <summary>The server's own address, for links in mails; set once the server listens.</summary>
    public Uri? ServerBase { get; set; }

    public string? Dir => string.IsNullOrWhiteSpace(options.DataDir) ? null : Path.Combine(Path.GetFullPath(options.DataDir), Folder);

    /// <summary>Writes the mail; false (logged) when it could not be written.</summary>
    public bool Send(string to, string subject, string body)
    {
        if (Dir is not { } dir)
        {
            log.LogWarning("No data folder: a mail to {To} was not kept.", to);
            return false;
        }
        try
        {
            Directory.CreateDirectory(dir);
            var now = options.Clock.GetUtcNow();
            string stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string path = Path.Combine(dir, stamp + "-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
            string text = "To: " + to + "\nDate: " + now.ToString("u", CultureInfo.InvariantCulture) + "\nSubject: " + subject + "\n\n" + body + "\n";
            File.WriteAllText(path, text);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogError("A mail to {To} could not be written to the outbox: {Error}", to, ex.Message);
            return false;
        }
    }
}
