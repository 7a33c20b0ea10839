using Kethrune.Core;
using Kethrune.Content.Delivery;

namespace Kethrune.Shell;

/// <summary>
/// Where the title and the loading screen read the running package downloads from: the download status of the
/// content delivery, unless a test registers its own <see cref="DownloadMeter"/>.
/// </summary>
public static class DownloadMeterSource
{
    /// <summary>Forgets the downloads counted so far; the next read counts those running then.</summary>
    public static void Reset() => GameServices.Get<DownloadMeter>().Reset();

    public static (int InProgress, int Complete, float Progress) Read()
    {
        try
        {
            return GameServices.Get<DownloadMeter>().Read();
        }
        catch (Exception ex)
        {
            GameLog.error("Reading the download status failed: " + ex.Message, "Downloads");
            return (0, 0, 0f);
        }
    }
}

/// <summary>
/// Downloads in progress, downloads complete and their overall progress (0 to 1), refreshed when read; and the
/// forgetting of those counted so far. By default the content delivery's download status.
/// </summary>
public sealed record DownloadMeter(Func<(int InProgress, int Complete, float Progress)> Read, Action Reset)
{
    public static readonly DownloadMeter Delivery = new(static () =>
    {
        var status = DownloadStatus.Instance;
        status.Capture();
        return (status.DownloadsInProgress, status.DownloadsComplete, status.ProgressPercentage);
    }, DownloadStatus.Reset);
}
