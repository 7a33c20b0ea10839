using System.Text.RegularExpressions;

namespace Kethrune.DevServer.Tests;

/// <summary>The links in the mails the server wrote to its outbox, as their owner would open them.</summary>
public static partial class MailLinks
{
    [GeneratedRegex(@"http://\S+/api/confirmEmail\?token=[A-Za-z0-9_-]+")]
    private static partial Regex ConfirmLink();

    /// <summary>The e-mail tie links mailed to <paramref name="to"/>, oldest first.</summary>
    public static IReadOnlyList<string> TieLinks(TestServer server, string to)
    {
        string dir = Path.Combine(server.DataDir, MailOutbox.Folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir).Order(StringComparer.Ordinal).Select(File.ReadAllText)
            .Where(text => text.StartsWith("To: " + to + "\n", StringComparison.Ordinal))
            .Select(text => ConfirmLink().Match(text)).Where(m => m.Success).Select(m => m.Value).ToList();
    }

    /// <summary>Opens the newest tie link mailed to <paramref name="to"/>; the page's status.</summary>
    public static async Task<System.Net.HttpStatusCode> ConfirmTie(TestServer server, string to)
    {
        var link = TieLinks(server, to)[^1];
        using var response = await server.Http.GetAsync(link);
        return response.StatusCode;
    }
}
