using Kethrune.Engine;
using Kethrune.Core;
using Kethrune.Accounts;
using Kethrune.Battle;
using Kethrune.Content;
using Kethrune.Dungeon;
using Kethrune.Guild;
using Kethrune.Heroes;
using Kethrune.Net;
using Kethrune.Platform;
using Kethrune.Player;
using Kethrune.Rigs;
using Kethrune.UI;
using Kethrune.Developer;
using Kethrune.Events;
using Kethrune.Gear;
using Kethrune.Progression;
using Kethrune.Pvp;
using Kethrune.Services;
using Kethrune.Settings;
using Kethrune.Shop;
using Kethrune.Social;
using Kethrune.Town;
using Kethrune.WorldMap;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// The root engine scene "RootScreen": the game-board camera, the HUD, dialog, toaster and top cameras in front of
/// it, and the root screen controller.
/// </summary>
public static class RootScene
{
    public const string NAME = BaseScreenController.RootSceneName;

    private static readonly int UILayers = Layers.MaskOf(GameConstants.TOP_LAYER, GameConstants.DIALOG_3_LAYER, GameConstants.HUD_LAYER,
        GameConstants.DIALOG_LAYER, GameConstants.SPOTLIGHT_LAYER, GameConstants.DIALOG_2_LAYER, LoadingScreen.LAYER,
        PreloaderScreen.LAYER);

    /// <summary>The game's subsystems; each registers its own scenes, templates, component kinds and start-up steps.</summary>
    public static readonly IReadOnlyList<IGameModule> Modules =
    [
        new AppModule(),
        new AccountsModule(),
        new NetModule(),
        new ContentModule(),
        new UIModule(),
        new SettingsModule(),
        new RigsModule(),
        new PlayerModule(),
        new DungeonModule(),
        new BattleModule(),
        new HeroesModule(),
        new GuildModule(),
        new PlatformModule(),
        new ServicesModule(),
        new DeveloperModule(),
        new SocialModule(),
        new PvpModule(),
        new ShopModule(),
        new EventsModule(),
        new GearModule(),
        new ProgressionModule(),
        new TownModule(),
        new WorldMapModule(),
        new Quests.QuestsModule(),
    ];

    /// <summary>Builds the root scene; the host calls it at start and at every restart.</summary>
    public static void Build(EngineHost host)
    {
        GameModules.Context.ApplyToRootScene(host);
        var root = new GameObject(host, NAME);
        var camera = AddCamera(root, "GAMEBOARD", 0, ~UILayers);
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = Color.FromBytes(0x1E, 0x22, 0x30);
        AddCamera(root, "HUDCamera", 10, Layers.MaskOf(GameConstants.HUD_LAYER));
        AddCamera(root, "DialogCamera", 20, Layers.MaskOf(GameConstants.DIALOG_LAYER));
        AddCamera(root, "Dialog2Camera", 30, Layers.MaskOf(GameConstants.DIALOG_2_LAYER));
        AddCamera(root, "Dialog3Camera", 40, Layers.MaskOf(GameConstants.DIALOG_3_LAYER));
        AddCamera(root, "SpotlightCamera", 50, Layers.MaskOf(GameConstants.SPOTLIGHT_LAYER));
        // The toaster and top layers are one layer: it is drawn once, by the toaster camera; the top camera maps it the same way.
        AddCamera(root, "ToasterCamera", 60, Layers.MaskOf(GameConstants.TOASTER_LAYER));
        AddCamera(root, "TOPCamera", 60, 0);
        // The doors cover everything, popups included.
        AddCamera(root, "LoadingScreenCamera", 70, Layers.MaskOf(LoadingScreen.LAYER));
        root.AddComponent<RootScreenController>();
    }

    private static Camera AddCamera(GameObject root, string name, float depth, int mask)
    {
        var camera = root.AddChild(name).AddComponent<Camera>();
        camera.OrthographicSize = GameConstants.DESIGN_HEIGHT / 2f;
        camera.Depth = depth;
        camera.CullingMask = mask;
        return camera;
    }

    /// <summary>The game scene shown now, or the root scene's name before one is shown.</summary>
    public static string ActiveSceneName
    {
        get
        {
            var active = ServiceLocator.SceneManager?.ActiveScene;
            if (!string.IsNullOrEmpty(active)) return active;
            var preloader = PreloaderScreen.Instance;
            return preloader != null && preloader.IsAlive && !preloader.StartedLoad ? PreloaderScreen.SCENE_NAME : NAME;
        }
    }

    /// <summary>Panics since the process started.</summary>
    public static int PanicCount => MainGame.PanicCount;
}
