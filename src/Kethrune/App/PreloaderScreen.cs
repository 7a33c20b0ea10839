using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Core;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// The program's first scene: shows the logo while it reads the build environment and the device facts, chooses the
/// first display quality and loads the root scene in the background, letting it take over once the load has passed
/// 85 % and the logo has been up for a moment.
/// </summary>
public sealed class PreloaderScreen : Behaviour
{
    public const string SCENE_NAME = "Preloader";
    /// <summary>The layer of the logo, drawn by the preloader's camera only.</summary>
    public const int LAYER = 13;
    public const float HandOverProgress = 0.85f;
    public const double DefaultHoldSeconds = 2.0;

    private static readonly string[] KindleModels =
        { "Amazon KFAPWA", "Amazon KFAPWI", "Amazon KFTHWA", "Amazon KFTHWI", "Amazon KFSOWI" };

    /// <summary>The load of the root scene; none until started.</summary>
    public static SimulatedSceneLoad? async { get => S.async; set => S.async = value; }

    public SlicedSprite? LogoImage;
    public SlicedSprite? Backdrop;
    public double StartTime;
    public bool StartedLoad;
    private bool? m_isKindle;

    /// <summary>The logo camera's place after the hand-over: behind the root scene's cameras (the first is at 0).</summary>
    public const float HandedOverDepth = -50;

    /// <summary>The least time the logo is up before the hand-over.</summary>
    public double HoldSeconds = DefaultHoldSeconds;

    /// <summary>The camera the logo is drawn by, in front of everything until the hand-over.</summary>
    public Camera? FrontCamera;

    /// <summary>The preloader showing now, if any.</summary>
    public static PreloaderScreen? Instance { get => S.Instance; private set => S.Instance = value; }

    public bool IsKindle => m_isKindle ??= Array.IndexOf(KindleModels, DeviceFacts.Current.Model) >= 0;

    /// <summary>Builds the preloader scene: a camera behind everything that clears, and one in front for the logo.</summary>
    public static PreloaderScreen Build(EngineHost host, double holdSeconds)
    {
        var root = new GameObject(host, SCENE_NAME);
        root.Layer = LAYER;
        var back = root.AddChild("PreloaderBackCamera").AddComponent<Camera>();
        back.OrthographicSize = GameConstants.DESIGN_HEIGHT / 2f;
        back.Depth = -100;
        back.CullingMask = 0;
        back.Clear = CameraClear.SolidColor;
        back.BackgroundColor = Color.FromBytes(0x0B, 0x0D, 0x14);
        var front = root.AddChild("PreloaderCamera").AddComponent<Camera>();
        front.OrthographicSize = GameConstants.DESIGN_HEIGHT / 2f;
        front.Depth = 100;
        front.CullingMask = Layers.MaskOf(LAYER);

        async = null;
        var screen = root.AddComponent<PreloaderScreen>();
        screen.HoldSeconds = holdSeconds;
        screen.FrontCamera = front;
        screen.Backdrop = TitleArt.Sprite(root, "Backdrop", "preloader_backdrop", new Vector3(0, 0, 10), 1400, 900);
        screen.LogoImage = TitleArt.Sprite(root, "Logo", "studio_logo", new Vector3(0, 30, 0));
        root.SetLayerRecursively(LAYER);
        return screen;
    }

    protected override void Awake() => Instance = this;

    protected override void Start() => GameEnvironment.Load(OnEnvironmentLoaded);

    public void OnEnvironmentLoaded()
    {
        // A host platform may deliver its environment twice; the root scene is loaded once.
        if (StartTime > 0 || StartedLoad) return;

        GameConstants.CurrentLanguage = (int)Language.DeriveCurrentLanguage();
        GameConstants.HasLoadedFonts = GameConstants.CurrentLanguage != GameConstants.LANGUAGE_JA;
        GameConstants.RequiresFonts = true;

        var device = DeviceFacts.Current;
        if (device.IsAndroid)
        {
            // No bridge to the Android classes here: the level stays unknown and the device id stands in.
            GameConstants.ANDROID_SDK_LEVEL = -1;
            GameLog.warn("Got SDK Level " + GameConstants.ANDROID_SDK_LEVEL);
            if (GameEnvironment.BUILD_VARIANT != "Amazon") GameConstants.ANDROID_ADVERTISING_ID = device.UniqueIdentifier;
        }

        GameConstants.IS_LOW_MEM_DEVICE = DisplayQuality.IsLowMemory(device.SystemMemoryMB, device.IsApple,
            device.ScreenWidth, device.ScreenHeight, GameConstants.IS_LOW_MEM_DEVICE);
        string quality = GameConstants.IS_LOW_MEM_DEVICE ? DisplayQuality.FASTEST : DisplayQuality.GOOD;
        if (ServiceLocator.DevicePreferences.GetString(DisplayQuality.HD_OVERRIDE_KEY, "") == DisplayQuality.FASTEST)
            quality = DisplayQuality.FASTEST;
        DisplayQuality.Apply(quality);

        async = new SimulatedSceneLoad(Host, RootScene.NAME, RootScene.Build,
            static () => { },
            () => UIResources.EnsureCommonSprites(Host),
            () => TitleArt.Ensure(Host));
        StartTime = Math.Max(Now, 1e-6);
        StartedLoad = false;
    }

    private double Now => Host.Time.RealtimeSinceStartupDouble;

    protected override void Update()
    {
        var load = async;
        if (StartedLoad || load == null || load.isDone) return;
        load.Advance();
        if (load.progress < HandOverProgress || Now - StartTime < HoldSeconds) return;
        StartedLoad = true;
        load.allowSceneActivation = true;
        load.Advance();
        // The fading logo goes behind the game's cameras, whose first one clears: it never lies over the title or a scene.
        if (FrontCamera != null) FrontCamera.Depth = HandedOverDepth;
        if (LogoImage != null) Tween.AlphaTo(LogoImage, 0, 5f);
        if (Backdrop != null) Tween.AlphaTo(Backdrop, 0, 5f);
        this.SetTimeout(7f, DestroyScene);
    }

    /// <summary>Takes the logo away once it has faded.</summary>
    public void DestroyScene()
    {
        LogoImage?.gameObject.Destroy();
        Backdrop?.gameObject.Destroy();
        LogoImage = null;
        Backdrop = null;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public SimulatedSceneLoad? async;
        public PreloaderScreen? Instance;
    }

    private static HostState S => GameServices.State<HostState>();
}
