using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>
/// Where the program hands over to the game: builds the root scene and holds what the program tells the game
/// (server addresses, the data folder) and what it reads back (the active scene, panics).
/// </summary>
public static class GameBootstrap
{
    public const string Title = "Kethrune";
    public const string RootObjectName = "RootScreen";

    /// <summary>Dark and not black, so a screenshot of an empty frame still shows the window really drew.</summary>
    public static readonly Color BackgroundColor = new(0.07f, 0.06f, 0.10f);

    /// <summary>The scene the player is in; the program's --until-scene waits for it.</summary>
    public static string ActiveSceneName { get; set; } = RootObjectName;

    /// <summary>Unrecoverable errors the game met; a headless run that saw any exits with 1.</summary>
    public static int PanicCount { get; set; }

    /// <summary>The game server's address, ending in '/'.</summary>
    public static string ApiUrl { get; set; } = "";

    /// <summary>The content host's address, ending in '/'.</summary>
    public static string ContentUrl { get; set; } = "";

    /// <summary>The user data folder the program chose (--data-dir or the platform default).</summary>
    public static string DataDir { get; set; } = "";

    /// <summary>The root scene: one object whose camera clears the screen.</summary>
    public static void BuildRootScene(EngineHost host)
    {
        var root = new GameObject(host, RootObjectName);
        var camera = root.AddComponent<Camera>();
        camera.Clear = CameraClear.SolidColor;
        camera.BackgroundColor = BackgroundColor;
        ActiveSceneName = RootObjectName;
    }
}
