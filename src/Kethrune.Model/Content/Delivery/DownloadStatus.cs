using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Content.Delivery;

/// <summary>How many package downloads are running and how far along they are, for the title and loading screens.</summary>
public sealed class DownloadStatus
{
    private static DownloadStatus? s_instance { get => S.s_instance; set => S.s_instance = value; }

    public List<DownloadInProgress> URLs = new();
    public int DownloadsInProgress;
    public int DownloadsComplete;
    public float ProgressPercentage;

    public static DownloadStatus Instance => s_instance ??= new DownloadStatus();

    public static void Reset() => s_instance = null;

    /// <summary>Records every download now running, then updates.</summary>
    public void Capture()
    {
        foreach (var download in BundleDownloads.InFlight)
        {
            if (Tracked(download.Address)) continue;
            GameLog.debug("DIP URL : " + download.Address);
            URLs.Add(new DownloadInProgress { URL = download.Address, Chosen = download });
        }
        DownloadsInProgress = URLs.Count;
        Update();
    }

    // By hand: asked for every download every frame the meter shows, a query would make its closure each time.
    private bool Tracked(string address)
    {
        for (int i = 0; i < URLs.Count; i++)
            if (URLs[i].URL == address) return true;
        return false;
    }

    public DownloadStatus Update()
    {
        int complete = 0;
        float sum = 0;
        foreach (var record in URLs)
        {
            if (IsTrackedRequestComplete(record.Chosen))
            {
                complete++;
                sum += 1;
            }
            else sum += record.Chosen?.Progress ?? 0;
        }
        DownloadsComplete = complete;
        ProgressPercentage = DownloadsInProgress > 0 ? sum / DownloadsInProgress : 0;
        return this;
    }

    public bool HasActiveDownloads => DownloadsInProgress > 0;

    public static bool IsTrackedRequestComplete(BundleDownload? download) => download == null || download.IsDone;

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public DownloadStatus? s_instance;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
