namespace Kethrune.Core;

/// <summary>Posts the log upload as form fields, off the main thread; the reply is ignored.</summary>
public sealed class HttpFormLogTransport : ILogTransport
{
    private static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            // Not queued: an upload failure that queued itself would be sent again forever.
            GameLog.debug("log upload skipped, bad address '" + url + "'", "GameLog");
            return;
        }
        var content = new FormUrlEncodedContent(fields);
        _ = SendAsync(uri, content);
    }

    private static async Task SendAsync(Uri uri, HttpContent content)
    {
        try
        {
            using var response = await s_client.PostAsync(uri, content).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            GameLog.debug("log upload failed: " + ex.Message, "GameLog");
        }
        finally
        {
            content.Dispose();
        }
    }
}
