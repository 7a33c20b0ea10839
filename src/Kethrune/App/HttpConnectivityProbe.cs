/*
 * Checks whether a URL answers by sending one GET through a client shared by all instances, and
 * reports the outcome as a flag with an error text.
 */
namespace Kethrune.App;

/// <summary>The probe over <see cref="HttpClient"/>: any transport error or non-success status counts as lost.</summary>
public sealed class HttpConnectivityProbe : IConnectivityProbe
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(10) };

    public async Task<(bool ok, string error)> Get(string url)
    {
        try
        {
            await Kethrune.Engine.AddressGate.WaitAsync(url).ConfigureAwait(false);
            // Returns once the headers are in, since only the status matters; a 404 gives false
            // with "404 Not Found".
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return (true, "");
            return (false, ((int)response.StatusCode) + " " + response.ReasonPhrase);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            // A request over the 10-second timeout lands here as a TaskCanceledException.
            return (false, ex.Message);
        }
    }
}
