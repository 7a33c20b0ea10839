using Kethrune.Contracts;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.UI;
using Kethrune.Core;
using Kethrune.Content.Delivery;

namespace Kethrune.Shell;

/// <summary>The services of the running host by their usual names, filled during start-up; each host has its own.</summary>
public static class ServiceLocator
{
    // Filled by the root object.
    public static MainGame? MainGame { get => S.MainGame; set => S.MainGame = value; }
    public static SceneManager? SceneManager { get => S.SceneManager; set => S.SceneManager = value; }
    /// <summary>The behaviour on which shared timed routines run (the root object).</summary>
    public static Behaviour? CoroutineEngine { get => CoreServices.CoroutineEngine; set => CoreServices.CoroutineEngine = value; }
    public static GameTime? time { get => CoreServices.time; set => CoreServices.time = value; }
    public static UpdateQueue? UpdateQueue { get => CoreServices.UpdateQueue; set => CoreServices.UpdateQueue = value; }
    public static ExternalInterface? ExternalInterface { get => S.ExternalInterface; set => S.ExternalInterface = value; }
    public static ResourceCache? ResourceCache { get => S.ResourceCache; set => S.ResourceCache = value; }

    // Filled by the root screen controller and the screen controller base.
    public static ConnectionWatch? RootScreen { get => S.RootScreen; set => S.RootScreen = value; }
    public static ILoadingScreen? LoadingScreen { get => S.LoadingScreen; set => S.LoadingScreen = value; }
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
    public static PersistenceManager? persistence { get => S.persistence; set => S.persistence = value; }
    public static PopupManager? Popups { get => S.Popups; set => S.Popups = value; }
    public static SoundManager? SoundManager { get => S.SoundManager; set => S.SoundManager = value; }
    /// <summary>Colour texts to colours.</summary>
    public static ColorManager? Color { get => S.Color; set => S.Color = value; }
    public static TimerManager? TimerManager { get => CoreServices.TimerManager; set => CoreServices.TimerManager = value; }
    public static ReadOnlyTransactionManager? ReadOnlyTransactionManager { get => S.ReadOnlyTransactionManager; set => S.ReadOnlyTransactionManager = value; }
    public static TransactionManager? TransactionManager { get => S.TransactionManager; set => S.TransactionManager = value; }
    public static EntityTemplateManager? EntityTemplates { get => S.EntityTemplates; set => S.EntityTemplates = value; }
    public static GrowthCurveManager? GrowthCurveManager { get => S.GrowthCurveManager; set => S.GrowthCurveManager = value; }
    public static GuildLevelCurveManager? GuildLevelCurveManager { get => S.GuildLevelCurveManager; set => S.GuildLevelCurveManager = value; }
    public static CaptureCurveManager? CaptureCurveManager { get => S.CaptureCurveManager; set => S.CaptureCurveManager = value; }
    public static DestroyCurveManager? DestroyCurveManager { get => S.DestroyCurveManager; set => S.DestroyCurveManager = value; }
    public static PvpTitleCurveManager? PvpTitleCurveManager { get => S.PvpTitleCurveManager; set => S.PvpTitleCurveManager = value; }
    public static GameTuningManager? GameTuningManager { get => S.GameTuningManager; set => S.GameTuningManager = value; }
    public static ExperimentManager? Experiments { get => S.Experiments; set => S.Experiments = value; }
    /// <summary>Applies every grant.</summary>
    public static global::Kethrune.Player.RewardManager? Rewards { get => S.Rewards; set => S.Rewards = value; }
    public static AudioClipRegistry? AudioClipRegistry { get => S.AudioClipRegistry; set => S.AudioClipRegistry = value; }
    public static MultiObjectPoolManager? MultiObjectPoolManager { get => S.MultiObjectPoolManager; set => S.MultiObjectPoolManager = value; }

    // Filled by their owners.
    public static IExtPersistManager? ExternalPersistence { get => S.ExternalPersistence; set => S.ExternalPersistence = value; }
    /// <summary>The archive of flattened templates, when the build takes templates from it.</summary>
    public static ContentCatalogManager? CatalogManager { get => S.CatalogManager; set => S.CatalogManager = value; }

    /// <summary>The write batch channel, as the root object's idle watch sees it: the one set here, else the registered write channel.</summary>
    public static IWriteChannel? WriteChannel
    {
        get => S.WriteChannel ?? TransactionManager;
        set => S.WriteChannel = value;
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
        public MainGame? MainGame;
        public SceneManager? SceneManager;
        public ExternalInterface? ExternalInterface;
        public ResourceCache? ResourceCache;
        public ConnectionWatch? RootScreen;
        public ILoadingScreen? LoadingScreen;
        public BaseScreenController? currentScreen;
        public PersistenceManager? persistence;
        public PopupManager? Popups;
        public SoundManager? SoundManager;
        public ColorManager? Color;
        public ReadOnlyTransactionManager? ReadOnlyTransactionManager;
        public TransactionManager? TransactionManager;
        public EntityTemplateManager? EntityTemplates;
        public GrowthCurveManager? GrowthCurveManager;
        public GuildLevelCurveManager? GuildLevelCurveManager;
        public CaptureCurveManager? CaptureCurveManager;
        public DestroyCurveManager? DestroyCurveManager;
        public PvpTitleCurveManager? PvpTitleCurveManager;
        public GameTuningManager? GameTuningManager;
        public ExperimentManager? Experiments;
        public global::Kethrune.Player.RewardManager? Rewards;
        public AudioClipRegistry? AudioClipRegistry;
        public MultiObjectPoolManager? MultiObjectPoolManager;
        public IExtPersistManager? ExternalPersistence;
        public ContentCatalogManager? CatalogManager;
        public IWriteChannel? WriteChannel;
    }

    private static HostState S => GameServices.State<HostState>();
}
