using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>The root engine scene "RootScreen": the gameboard camera and the root screen controller.</summary>
public static class RootScene
{
    public const string NAME = "RootScreen";

    /// <summary>Builds the root scene; the host calls it at start and at every restart.</summary>
    public static void Build(EngineHost host)
    {
        CoreTemplates.Register();
        var root = new GameObject(host, NAME);
        var board = root.AddChild("GAMEBOARD");
        var camera = board.AddComponent<Camera>();
        camera.OrthographicSize = 400f;
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = Color.FromBytes(0x1E, 0x22, 0x30);
        root.AddComponent<RootScreenController>();
    }

    /// <summary>The game scene shown now, or the root scene's name before one is shown.</summary>
    public static string ActiveSceneName
    {
        get
        {
            var active = ServiceLocator.SceneManager?.ActiveScene;
            return string.IsNullOrEmpty(active) ? NAME : active;
        }
    }

    /// <summary>Panics since the process started.</summary>
    public static int PanicCount => MainGame.PanicCount;
}
