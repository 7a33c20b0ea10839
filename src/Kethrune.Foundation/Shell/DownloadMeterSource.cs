using Kethrune.Core;
using Kethrune.Content.Delivery;

namespace Kethrune.Shell;

/// <summary>
/// Where the title and the loading screen read the running package downloads from: the download status of the
/// content delivery, unless a test puts its own source in <see cref="Current"/>.
/// </summary>
public static class DownloadMeterSource
{
    /// <summary>Downloads in progress, downloads complete and their overall progress (0 to 1), refreshed when asked.</summary>
    public static Func<(int InProgress, int Complete, float Progress)>? Current { get => S.Current; set => S.Current = value; }

    /// <summary>Forgets the downloads counted so far; the next read counts those running then.</summary>
    public static void Reset()
    {
        if (Current == null) DownloadStatus.Reset();
    }

    public static (int InProgress, int Complete, float Progress) Read()
    {
        try
        {
            var source = Current;
            if (source != null) return source();
            var status = DownloadStatus.Instance;
            status.Capture();
            return (status.DownloadsInProgress, status.DownloadsComplete, status.ProgressPercentage);
        }
        catch (Exception ex)
        {
            GameLog.error("Reading the download status failed: " + ex.Message, "Downloads");
            return (0, 0, 0f);
        }
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public Func<(int InProgress, int Complete, float Progress)>? Current;
    }

    private static HostState S => GameServices.State<HostState>();
}
