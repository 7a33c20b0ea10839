using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.UI;
using Kethrune.Core;
using Kethrune.Content.Delivery;

namespace Kethrune.Shell;

/// <summary>
/// The services of the running host by their usual names, filled during start-up; each host has its own. The
/// model's and the UI kit's are kept beneath, in <see cref="ModelServices"/> and <see cref="UIServices"/>.
/// </summary>
public static class ServiceLocator
{
    // Filled by the root object.
    public static MainGame? MainGame { get => M.Root as MainGame; set => M.Root = value; }
    public static SceneManager? SceneManager { get => U.Scenes as SceneManager; set => U.Scenes = value; }
    /// <summary>The behaviour on which shared timed routines run (the root object).</summary>
    public static Behaviour? CoroutineEngine { get => CoreServices.CoroutineEngine; set => CoreServices.CoroutineEngine = value; }
    public static GameTime? time { get => CoreServices.time; set => CoreServices.time = value; }
    public static UpdateQueue? UpdateQueue { get => CoreServices.UpdateQueue; set => CoreServices.UpdateQueue = value; }
    public static ExternalInterface? ExternalInterface { get => M.ExternalInterface; set => M.ExternalInterface = value; }
    public static ResourceCache? ResourceCache { get => M.ResourceCache; set => M.ResourceCache = value; }

    // Filled by the root screen controller and the screen controller base.
    public static ConnectionWatch? RootScreen { get => M.Watchdog as ConnectionWatch; set => M.Watchdog = value; }
    public static ILoadingScreen? LoadingScreen { get => U.LoadingScreen; set => U.LoadingScreen = value; }
    public static BaseScreenController? currentScreen { get => S.currentScreen; set => S.currentScreen = value; }
    public static Camera? HUDCamera { get => CoreServices.HUDCamera; set => CoreServices.HUDCamera = value; }
    public static Camera? GameboardCamera { get => CoreServices.GameboardCamera; set => CoreServices.GameboardCamera = value; }
    public static Camera? DialogCamera { get => CoreServices.DialogCamera; set => CoreServices.DialogCamera = value; }
    public static Camera? Dialog2Camera { get => CoreServices.Dialog2Camera; set => CoreServices.Dialog2Camera = value; }
    public static Camera? Dialog3Camera { get => CoreServices.Dialog3Camera; set => CoreServices.Dialog3Camera = value; }
    public static Camera? ToasterCamera { get => CoreServices.ToasterCamera; set => CoreServices.ToasterCamera = value; }
    public static Camera? SpotlightCamera { get => CoreServices.SpotlightCamera; set => CoreServices.SpotlightCamera = value; }
    public static Camera? SlideOutCamera { get => CoreServices.SlideOutCamera; set => CoreServices.SlideOutCamera = value; }
    public static Camera? SlideOutMaskCamera { get => CoreServices.SlideOutMaskCamera; set => CoreServices.SlideOutMaskCamera = value; }
    public static Camera? LoadingScreenCamera { get => CoreServices.LoadingScreenCamera; set => CoreServices.LoadingScreenCamera = value; }
    /// <summary>Nothing fills it; the top layer falls to the toaster camera.</summary>
    public static Camera? TOPCamera { get => CoreServices.TOPCamera; set => CoreServices.TOPCamera = value; }

    // Filled by the service registry step.
    public static PersistenceManager? persistence { get => M.persistence; set => M.persistence = value; }
    public static PopupManager? Popups { get => U.Popups; set => U.Popups = value; }
    public static SoundManager? SoundManager { get => U.SoundManager; set => U.SoundManager = value; }
    /// <summary>Colour texts to colours.</summary>
    public static ColorManager? Color { get => U.Color; set => U.Color = value; }
    public static TimerManager? TimerManager { get => CoreServices.TimerManager; set => CoreServices.TimerManager = value; }
    public static ReadOnlyTransactionManager? ReadOnlyTransactionManager { get => M.ReadOnlyTransactionManager; set => M.ReadOnlyTransactionManager = value; }
    public static TransactionManager? TransactionManager { get => M.TransactionManager; set => M.TransactionManager = value; }
    public static EntityTemplateManager? EntityTemplates { get => M.EntityTemplates; set => M.EntityTemplates = value; }
    public static GrowthCurveManager? GrowthCurveManager { get => M.GrowthCurveManager; set => M.GrowthCurveManager = value; }
    public static GuildLevelCurveManager? GuildLevelCurveManager { get => M.GuildLevelCurveManager; set => M.GuildLevelCurveManager = value; }
    public static CaptureCurveManager? CaptureCurveManager { get => M.CaptureCurveManager; set => M.CaptureCurveManager = value; }
    public static DestroyCurveManager? DestroyCurveManager { get => M.DestroyCurveManager; set => M.DestroyCurveManager = value; }
    public static PvpTitleCurveManager? PvpTitleCurveManager { get => M.PvpTitleCurveManager; set => M.PvpTitleCurveManager = value; }
    public static GameTuningManager? GameTuningManager { get => M.GameTuningManager; set => M.GameTuningManager = value; }
    public static ExperimentManager? Experiments { get => M.Experiments; set => M.Experiments = value; }
    /// <summary>Applies every grant.</summary>
    public static global::Kethrune.Player.RewardManager? Rewards { get => M.Rewards; set => M.Rewards = value; }
    public static AudioClipRegistry? AudioClipRegistry { get => M.AudioClipRegistry; set => M.AudioClipRegistry = value; }
    public static MultiObjectPoolManager? MultiObjectPoolManager { get => M.MultiObjectPoolManager; set => M.MultiObjectPoolManager = value; }

    // Filled by their owners.
    public static IExtPersistManager? ExternalPersistence { get => M.ExternalPersistence; set => M.ExternalPersistence = value; }
    /// <summary>The archive of flattened templates, when the build takes templates from it.</summary>
    public static ContentCatalogManager? CatalogManager { get => M.CatalogManager; set => M.CatalogManager = value; }

    /// <summary>The write batch channel, as the root object's idle watch sees it: the one set here, else the registered write channel.</summary>
    public static IWriteChannel? WriteChannel
    {
        get => M.WriteChannel;
        set => M.WriteChannel = value;
    }

    /// <summary>The device preference store; the same object as <see cref="DeviceStore.Current"/>.</summary>
    public static IDevicePreferences DevicePreferences
    {
        get => DeviceStore.Current;
        set => DeviceStore.Current = value;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public BaseScreenController? currentScreen;
    }

    private static HostState S => GameServices.State<HostState>();

    private static ModelServices M => ModelServices.Current;

    private static UIServices U => UIServices.Current;
}
