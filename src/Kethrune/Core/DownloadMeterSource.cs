namespace Kethrune.Core;

/// <summary>
/// Where the title and the loading screen read the running package downloads from; the content delivery fills
/// <see cref="Current"/>. Without it nothing is downloading.
/// </summary>
public static class DownloadMeterSource
{
    /// <summary>Downloads in progress, downloads complete and their overall progress (0 to 1), refreshed when asked.</summary>
    public static Func<(int InProgress, int Complete, float Progress)>? Current;

    public static (int InProgress, int Complete, float Progress) Read()
    {
        var source = Current;
        if (source == null) return (0, 0, 0f);
        try { return source(); }
        catch (Exception ex)
        {
            GameLog.error("Reading the download status failed: " + ex.Message, "Downloads");
            return (0, 0, 0f);
        }
    }
}
