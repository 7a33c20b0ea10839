using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Platform;
using Kethrune.UI;

namespace Kethrune.Core;

/// <summary>The process-wide registry of services, filled during start-up.</summary>
public static class ServiceLocator
{
    // Filled by the root object.
    public static MainGame? MainGame;
    public static SceneManager? SceneManager;
    /// <summary>The behaviour on which shared timed routines run (the root object).</summary>
    public static Behaviour? CoroutineEngine;
    public static GameTime? time;
    public static UpdateQueue? UpdateQueue;
    public static ExternalInterface? ExternalInterface;
    public static ResourceCache? ResourceCache;

    // Filled by the root screen controller and the screen controller base.
    public static RootScreenController? RootScreen;
    public static ILoadingScreen? LoadingScreen;
    public static BaseScreenController? currentScreen;
    public static Camera? HUDCamera;
    public static Camera? GameboardCamera;
    public static Camera? DialogCamera;
    public static Camera? Dialog2Camera;
    public static Camera? Dialog3Camera;
    public static Camera? ToasterCamera;
    public static Camera? SpotlightCamera;
    public static Camera? SlideOutCamera;
    public static Camera? SlideOutMaskCamera;
    public static Camera? LoadingScreenCamera;
    /// <summary>Nothing fills it; the top layer falls to the toaster camera.</summary>
    public static Camera? TOPCamera;

    // Filled by the service registry step.
    public static PersistenceManager? persistence;
    public static UserIdentificationManager? userIdManager;
    public static PopupManager? Popups;
    public static SoundManager? SoundManager;
    /// <summary>Colour texts to colours.</summary>
    public static ColorManager? Color;
    public static TimerManager? TimerManager;
    public static ReadOnlyTransactionManager? ReadOnlyTransactionManager;
    public static TransactionManager? TransactionManager;
    public static EntityTemplateManager? EntityTemplates;
    public static GrowthCurveManager? GrowthCurveManager;
    public static GuildLevelCurveManager? GuildLevelCurveManager;
    public static CaptureCurveManager? CaptureCurveManager;
    public static DestroyCurveManager? DestroyCurveManager;
    public static PvpTitleCurveManager? PvpTitleCurveManager;
    public static GameTuningManager? GameTuningManager;
    public static ExperimentManager? Experiments;
    /// <summary>Applies every grant.</summary>
    public static global::Kethrune.Player.RewardManager? Rewards;
    public static AudioClipRegistry? AudioClipRegistry;
    public static MultiObjectPoolManager? MultiObjectPoolManager;

    // Filled by their owners.
    public static IExtPersistManager? ExternalPersistence;
    /// <summary>The archive of flattened templates, when the build takes templates from it.</summary>
    public static ContentCatalogManager? CatalogManager;
    private static IWriteChannel? s_writeChannel;

    /// <summary>The write batch channel, as the root object's idle watch sees it: the one set here, else the registered write channel.</summary>
    public static IWriteChannel? WriteChannel
    {
        get => s_writeChannel ?? TransactionManager;
        set => s_writeChannel = value;
    }

    /// <summary>The device preference store; the same object as <see cref="DeviceStore.Current"/>.</summary>
    public static IDevicePreferences DevicePreferences
    {
        get => DeviceStore.Current;
        set => DeviceStore.Current = value;
    }
}
