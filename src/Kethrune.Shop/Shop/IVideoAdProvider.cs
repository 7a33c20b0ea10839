namespace Kethrune.Shop;

/// <summary>Where a provider reports the end of a video: true when it ran to its reward.</summary>
public delegate void VideoFinished(bool success);

/// <summary>One source of rewarded videos.</summary>
public interface IVideoAdProvider
{
    void init(VideoAdsManager manager);
    bool IsVideoAvailable();
    void ConfigureCallback(VideoFinished callback);
    void PlayVideo();
    string Name { get; }
    int Priority { get; }
}
