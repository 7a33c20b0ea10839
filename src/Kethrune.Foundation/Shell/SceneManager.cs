/*
 * Switches between named scenes, keeping one active name and a table of scene objects. showScene
 * hides and destroys the old scene, has initScene build the new object through its registered
 * factory, then settles chat visibility and calls OnShow. Exceptions from OnHide, the factory and
 * OnShow are logged and do not stop the switch.
 */
using Kethrune.UI;
using Kethrune.Contracts;
using Kethrune.Player;
using Kethrune.Engine;
using Kethrune.Core;

namespace Kethrune.Shell;

/// <summary>Shows one named scene at a time: hides and destroys the active one, creates the next and shows it.</summary>
public sealed class SceneManager : IScenes
{
    /// <summary>
    /// Held in the GameServices state and not in an instance, so registrations do not depend on
    /// which SceneManager is current and can be made before one exists.
    /// </summary>
    private static Dictionary<string, Func<GameObject, BaseScene?>> Factories => GameServices.State<SceneFactories>().Factories;

    /// <summary>
    /// Makes <paramref name="name"/> create its scene with <paramref name="factory"/>, given the new empty scene object
    /// (it adds the behaviour, or fills the object from a package). A name without a factory gets an empty, active object.
    /// </summary>
    public static void RegisterScene(string name, Func<GameObject, BaseScene?> factory) => Factories[name] = factory;

    public static void UnregisterScene(string name) => Factories.Remove(name);

    public static bool IsRegistered(string name) => Factories.ContainsKey(name);

    /// <summary>
    /// A null value marks a scene that was shown and then destroyed; its key stays.
    /// </summary>
    public Dictionary<string, GameObject?> Scenes { get; } = new(StringComparer.Ordinal);
    public string ActiveScene = "";
    public string PreviousScene = "";
    string IScenes.ActiveScene => ActiveScene;

    /// <summary>Whether chat and the feature tab menu were last shown (true) or hidden.</summary>
    public bool ChatShown { get; private set; }

    public bool HasActiveScene => !string.IsNullOrEmpty(ActiveScene);

    public void showScene(string name)
    {
        var board = ServiceLocator.GameboardCamera;
        if (board != null && board.IsAlive)
        {
            // Recentres the board camera in X and Y for the new scene but keeps its depth.
            var p = board.transform.LocalPosition;
            board.transform.LocalPosition = new System.Numerics.Vector3(0, 0, p.Z);
        }

        if (HasActiveScene)
        {
            PreviousScene = ActiveScene;
            if (Scenes.TryGetValue(ActiveScene, out var old) && old != null && old.IsAlive)
            {
                var oldScene = old.GetComponent<BaseScene>();
                // A failing OnHide is caught so that the old object is still destroyed below.
                try { oldScene?.OnHide(); }
                catch (Exception ex) { GameLog.error("Hiding " + ActiveScene + " failed: " + ex, "SceneManager"); }
                old.Destroy();
                Scenes[ActiveScene] = null;
                GameServices.Get<global::Kethrune.Player.IHud>().ResetFeatureMenu();
            }
        }

        // The order matters: ShowChatIfAble finds the scene through ActiveScene and the Scenes
        // table, so both must be filled before it runs.
        ActiveScene = name;
        initScene(name);
        ShowChatIfAble();
        try { getScene(name)?.OnShow(); }
        catch (Exception ex) { GameLog.error("Showing " + name + " failed: " + ex, "SceneManager"); }
        GameServices.Get<IAnalytics>().CountSample("Scene.Open", name);
    }

    public void initScene(string name)
    {
        var go = new GameObject(EngineHost.Current, name);
        if (Factories.TryGetValue(name, out var factory))
        {
            try
            {
                // The returned scene is not used; getScene later looks for the BaseScene component
                // on the object. If the factory throws, the object is still activated and stored.
                factory(go);
            }
            catch (Exception ex)
            {
                GameLog.error("Creating scene " + name + " failed: " + ex, "SceneManager");
            }
            go.SetActive(true);
        }
        Scenes[name] = go;
    }

    public void showMapScene()
    {
        // A requested scenario wins over the current map. With neither, the world map is shown;
        // otherwise the type "freeroam" selects the timed dungeon and any other type, null
        // included, the ordinary one.
        string? map = GameState.CrossSceneState.ScenarioRequested;
        if (string.IsNullOrEmpty(map)) map = GameServices.Get<IMapRuns>().CurrentMapName();
        if (string.IsNullOrEmpty(map))
        {
            showScene("WorldMapScene");
            GameLog.warn("Null map?");
            return;
        }
        string? type = GameServices.Get<IMapRuns>().MapTypeOf(map);
        showScene(type == "freeroam" ? ScreenNames.TimedDungeonScene : ScreenNames.DungeonScene);
    }

    public BaseScene? getScene(string name) =>
        Scenes.TryGetValue(name, out var go) && go != null && go.IsAlive ? go.GetComponent<BaseScene>() : null;

    public BaseScene? getActiveScene() => HasActiveScene ? getScene(ActiveScene) : null;

    public void toggleSceneActive(bool active)
    {
        if (HasActiveScene && Scenes.TryGetValue(ActiveScene, out var go) && go != null && go.IsAlive) go.SetActive(active);
    }

    public void ShowChatIfAble()
    {
        // Keeps what the scene asks for, whether or not a popup is open. With a popup open over a
        // scene that wants chat, this stays true while chat and menu are hidden.
        ChatShown = getActiveScene()?.ShowChat ?? false;
        var chat = GameServices.Get<global::Kethrune.Contracts.IChat>();
        var hud = GameServices.Get<global::Kethrune.Player.IHud>();
        if (ChatShown && !(ServiceLocator.Popups?.HasPopupOpened() ?? false))
        {
            chat.ShowChat();
            hud.ShowFeatureMenu();
        }
        else
        {
            chat.HideChat();
            hud.HideFeatureMenu();
        }
    }
}
