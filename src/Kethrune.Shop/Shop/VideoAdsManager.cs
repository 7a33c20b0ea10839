using System.Globalization;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Shop;

/// <summary>
/// Rewarded videos: the providers, the one that has a video ready, and the watch-to-earn rules. The local watch
/// period is the device's; the claim window and the amount a claim pays are the server's, followed from the
/// player's state and every claim's reply, so the button never offers a claim the server would refuse.
/// </summary>
public sealed class VideoAdsManager : NoVideoAds
{
    private readonly GameContext m_game;

    public VideoAdsManager(GameContext game) => m_game = game;

    private const string Section = "Ads";
    public const string TIMER_KEY = "WatchToEarnTimer", WATCHES_KEY = "WatchesThisPeriod";
    public const string WINDOW_KEY = "W2EServerClaimWindowStart", CLAIMS_KEY = "W2EServerClaimsThisWindow";
    /// <summary>The player-state keys the server keeps its claim window and next amount under.</summary>
    public const string SERVER_WINDOW = "watchToEarnTimer", SERVER_CLAIMS = "watchToEarnPeriodCount", SERVER_OFFER = "watchToEarnOffer";

    public readonly List<IVideoAdProvider> Providers = new();
    public IVideoAdProvider? ProviderWithAd;
    public VideoFinished? Callback;

    public int WatchRefreshPeriod = 3600;
    public int WatchesPerPeriod = 4;
    public int WatchToEarnMinGrant = 2;
    public int WatchToEarnMaxGrant = 5;
    public double WatchToEarnTimer;
    public int m_watchesThisPeriod;
    public int ServerClaimPeriod = 86400;
    public int ServerClaimsPerPeriod = 3;
    public double ServerClaimWindowStart;
    public int ServerClaimsThisWindow;
    /// <summary>What the server will pay for the next claim; 0 until it has said.</summary>
    public int ServerOffer;
    public bool Initialised;

    private event Action? m_availabilityChanged;

    public override int WatchesThisPeriod => m_watchesThisPeriod;

    public override event Action? AvailabilityChanged { add => m_availabilityChanged += value; remove => m_availabilityChanged -= value; }

    /// <summary>The manager of this host, when the rewarded videos have started.</summary>
    public static VideoAdsManager? Find(GameContext game) => game.Get<IVideoAds>() as VideoAdsManager;

    public double NowMs() => m_game.time is { HasServerTime: true } t ? t.projectedServerTimeInMilliseconds : GameTime.SystemUtcMilliseconds();

    /// <summary>Restores the records and, with the switch on, starts the providers; off, none exists until the next start.</summary>
    public void init()
    {
        var prefs = DeviceStore.Current;
        WatchToEarnTimer = GetDouble(prefs, TIMER_KEY);
        m_watchesThisPeriod = prefs.GetInt(WATCHES_KEY, 0);
        ServerClaimWindowStart = Math.Max(ServerClaimWindowStart, GetDouble(prefs, WINDOW_KEY));
        if (ServerClaimsThisWindow == 0) ServerClaimsThisWindow = prefs.GetInt(CLAIMS_KEY, 0);
        GameLog.info("WatchToEarnTimer " + WatchToEarnTimer.ToString(CultureInfo.InvariantCulture) + ", WatchesThisPeriod " + m_watchesThisPeriod, Section);
        Initialised = true;
        if (!GameConstants.ENABLE_W2E) return;
        foreach (string name in new[] { "AdColony", "AppLovin", "Admob", "Vungle", "Chartboost" })
        {
            if (!WeAreOfferingProviderOnPlatform(name)) continue;
            try
            {
                var provider = CreateProvider(name);
                if (provider == null) continue;
                provider.ConfigureCallback(OnVideoFinished);
                provider.init(this);
                Providers.Add(provider);
            }
            catch (Exception ex)
            {
                GameLog.warn("Exception thrown while trying to load " + name + "\n" + ex.Message + "\n" + ex.StackTrace, Section);
            }
        }
        Providers.Sort((a, b) => a.Priority.CompareTo(b.Priority));
    }

    /// <summary>The local stand-in takes the place of the mediation provider; the legacy ones are never made.</summary>
    public static bool WeAreOfferingProviderOnPlatform(string name)
    {
        if (name == "AppLovin") return true;
        if (name is "Admob" or "AdColony") GameLog.info("Skipping removed legacy video ad provider " + name, Section);
        return false;
    }

    private static IVideoAdProvider? CreateProvider(string name) => name == "AppLovin" ? new LocalVideoAdProvider() : null;

    public override bool IsVideoAvailable()
    {
        ProviderWithAd = null;
        foreach (var provider in Providers)
        {
            if (provider.IsVideoAvailable())
            {
                ProviderWithAd = provider;
                NoteAvailability(provider.Name + " had an ad!");
                return true;
            }
        }
        NoteAvailability(Providers.Count == 0 ? "No video provider" : "No provider had an ad!");
        return false;
    }

    // The town asks every frame: only a change of answer is logged.
    private string m_lastAvailability = "";

    private void NoteAvailability(string line)
    {
        if (line == m_lastAvailability) return;
        m_lastAvailability = line;
        GameLog.warn(line, Section);
    }

    /// <summary>Plays a video; the provider's name, or "" when none played.</summary>
    public string PlayVideo(VideoFinished? callback)
    {
        Callback = callback;
        if (ProviderWithAd == null)
        {
            GameLog.warn("Tried to play video without checking if one was available.", Section);
            if (!IsVideoAvailable())
            {
                GameLog.warn("Tried to play video when none was available.", Section);
                return "";
            }
        }
        if (IsVideoAvailable() && ProviderWithAd is { } provider)
        {
            PauseAudio();
            provider.PlayVideo();
            UpdateEligibility();
            string name = provider.Name;
            ProviderWithAd = null;
            return name;
        }
        callback?.Invoke(false);
        return "";
    }

    public override string PlayVideo() => PlayVideo(null);

    public void OnVideoFinished(bool success)
    {
        ResumeAudio();
        ProviderWithAd = null;
        Callback?.Invoke(success);
    }

    /// <summary>The sound and music levels held while a video plays; null when the game's audio is not paused.</summary>
    public (float Sound, float Music)? PausedAudio { get; private set; }
    private EngineHost? m_pausedHost;

    /// <summary>The game falls silent while the video plays, music and sounds alike; a second pause keeps the first levels.</summary>
    private void PauseAudio()
    {
        if (PausedAudio != null || EngineHost.CurrentOrNull is not { } host) return;
        m_pausedHost = host;
        PausedAudio = (host.Sounds.SoundVolume, host.Sounds.MusicVolume);
        // Held where they are, so the music goes on from there; and silent, for anything started meanwhile.
        host.Sounds.Paused = true;
        host.Sounds.SoundVolume = 0f;
        host.Sounds.MusicVolume = 0f;
    }

    private void ResumeAudio()
    {
        if (PausedAudio is not { } levels || m_pausedHost is not { } host) return;
        host.Sounds.SoundVolume = levels.Sound;
        host.Sounds.MusicVolume = levels.Music;
        host.Sounds.Paused = false;
        PausedAudio = null;
        m_pausedHost = null;
    }

    public void NotifyVideoAvailabilityChanged() => m_availabilityChanged?.Invoke();

    // ---- watch to earn ----

    public override bool IsEligibleForWatchToEarn()
    {
        if (!GameConstants.ENABLE_W2E || m_game.Player is not { HasCompletedFTUE: true }) return false;
        if (!ServerWillPayAnotherClaim())
        {
            GameLog.warn("The server pays no more claims now (" + ServerClaimsThisWindow + " of " + ServerClaimsPerPeriod + ")", Section);
            return false;
        }
        int seconds = (int)MathF.Floor((float)(NowMs() / 1000 - WatchToEarnTimer / 1000));
        return seconds >= WatchRefreshPeriod || m_watchesThisPeriod < WatchesPerPeriod;
    }

    public bool ServerWillPayAnotherClaim() =>
        NowMs() - ServerClaimWindowStart >= ServerClaimPeriod * 1000.0 || ServerClaimsThisWindow < ServerClaimsPerPeriod;

    /// <summary>Each video start: the local period's count, a new period once it has passed.</summary>
    public void UpdateEligibility()
    {
        double now = NowMs();
        if (now < WatchToEarnTimer + WatchRefreshPeriod * 1000.0) m_watchesThisPeriod++;
        else
        {
            WatchToEarnTimer = now;
            m_watchesThisPeriod = 1;
        }
        var prefs = DeviceStore.Current;
        prefs.SetString(TIMER_KEY, DoubleToString(WatchToEarnTimer));
        prefs.SetInt(WATCHES_KEY, m_watchesThisPeriod);
        prefs.Save();
    }

    /// <summary>Each claim sent: counted at once, so a second claim is not offered while the first is answered.</summary>
    public void RecordServerClaim()
    {
        double now = NowMs();
        if (now - ServerClaimWindowStart >= ServerClaimPeriod * 1000.0)
        {
            ServerClaimWindowStart = now;
            ServerClaimsThisWindow = 1;
        }
        else ServerClaimsThisWindow++;
        StoreServerRecords();
    }

    /// <summary>The server's records, from the player's state or a claim's reply; they replace the device's guess.</summary>
    public void TakeServerState(Dictionary<string, object?>? state)
    {
        if (state == null) return;
        if (state.TryGetValue(SERVER_WINDOW, out var start)) ServerClaimWindowStart = Player.JsonValues.ToDouble(start);
        if (state.TryGetValue(SERVER_CLAIMS, out var claims)) ServerClaimsThisWindow = Player.JsonValues.ToInt(claims);
        if (state.TryGetValue(SERVER_OFFER, out var offer)) ServerOffer = Player.JsonValues.ToInt(offer);
        StoreServerRecords();
    }

    private void StoreServerRecords()
    {
        var prefs = DeviceStore.Current;
        prefs.SetString(WINDOW_KEY, DoubleToString(ServerClaimWindowStart));
        prefs.SetInt(CLAIMS_KEY, ServerClaimsThisWindow);
        prefs.Save();
    }

    /// <summary>The claim window from the live "AD_SETTINGS" text; anything but an object with both keys changes nothing.</summary>
    public void LoadRuntimeSettings(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!Json.TryParse(text, out var parsed, out _) || parsed is not Dictionary<string, object?> o
            || !o.ContainsKey("WatchRefreshPeriod") || !o.ContainsKey("WatchesPerPeriod")) return;
        try
        {
            ServerClaimPeriod = Convert.ToInt32(o["WatchRefreshPeriod"], CultureInfo.InvariantCulture);
            ServerClaimsPerPeriod = Convert.ToInt32(o["WatchesPerPeriod"], CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            GameLog.warn("AD_SETTINGS is unreadable: " + text, Section);
        }
    }

    /// <summary>The amount a watch pays: the server's offer, else the day's local draw from the records.</summary>
    public int GrantAmount()
    {
        if (ServerOffer > 0) return ServerOffer;
        long seed = m_watchesThisPeriod + DateTime.Now.Hour + (long)WatchToEarnTimer % 100000;
        return new Random((int)(seed & int.MaxValue)).Next(WatchToEarnMinGrant, WatchToEarnMaxGrant + 1);
    }

    public override void OpenWatchToEarn(GameObject owner) => WatchToEarnPopup.Open(owner);

    public string DebugVideoAvailability()
    {
        string text = "";
        foreach (var provider in Providers) text += provider.Name + (provider.IsVideoAvailable() ? " (Yes) " : " (No) ");
        return text;
    }

    public static string DoubleToString(double value) => value.ToString("R", CultureInfo.CurrentCulture);

    public static double GetDouble(IDevicePreferences prefs, string key)
    {
        string text = prefs.GetString(key, DoubleToString(0));
        if (text.Length == 0) return 0;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.CurrentCulture, out var d) ? d : 0;
    }
}
