namespace Kethrune.Content.Delivery;

/// <summary>One captured package download.</summary>
public sealed class DownloadInProgress
{
    public string URL = "";
    public BundleDownload? Chosen;
}
