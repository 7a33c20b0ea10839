using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Shop;

/// <summary>
/// The desktop's stand-in for an ad network: its "video" is a short painted screen of the game's own that counts
/// down to its reward; skipping it ends without one, and a screen that cannot be shown fails at once. After each
/// showing the next video is ready again, and the manager is told so.
/// </summary>
public sealed class LocalVideoAdProvider : IVideoAdProvider
{
    private const string Section = "Ads";
    public const float VIDEO_SECONDS = 5f;

    private VideoAdsManager? m_manager;
    private VideoFinished? m_callback;
    public bool Loaded, Showing;
    /// <summary>The screen showing now, if any.</summary>
    public LocalVideoAdScreen? Screen;

    public string Name => "LocalVideo";
    public int Priority => 3;

    public void init(VideoAdsManager manager)
    {
        m_manager = manager;
        // The provider the local server ships with: an ordinary start, not a warning.
        GameLog.info("[Ads] Starting the local video provider", Section);
        Load();
    }

    private void Load()
    {
        if (Showing) return;
        Loaded = true;
        GameLog.info("[Ads] Rewarded video ready from " + Name, Section);
        m_manager?.NotifyVideoAvailabilityChanged();
    }

    public bool IsVideoAvailable() => Loaded && !Showing;

    public void ConfigureCallback(VideoFinished callback) => m_callback = callback;

    public void PlayVideo()
    {
        Showing = true;
        Loaded = false;
        GameLog.warn("[Ads] Showing rewarded video", Section);
        Screen = EngineHost.Current is { } host ? LocalVideoAdScreen.Show(host, this, VIDEO_SECONDS) : null;
        if (Screen == null)
        {
            GameLog.warn("[Ads] Rewarded video failed to show (no screen)", Section);
            Finish(false);
        }
    }

    /// <summary>The screen closed: rewarded when it ran to its end.</summary>
    public void Finish(bool rewarded)
    {
        Showing = false;
        Screen = null;
        GameLog.warn("[Ads] Rewarded video closed, rewarded " + (rewarded ? "True" : "False"), Section);
        m_callback?.Invoke(rewarded);
        Load();
    }
}
