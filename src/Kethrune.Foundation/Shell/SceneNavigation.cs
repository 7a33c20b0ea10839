/*
 * Opens scenes and popups by name and reports success as a bool. Scenes must be registered with
 * SceneManager, while popups go through the opener functions that Route stores here.
 */
using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.Shell;

/// <summary>The host's navigation: scenes through the scene manager, popups through the openers their owners routed.</summary>
public sealed class SceneNavigation : INavigation
{
    private readonly Dictionary<string, Func<object?, bool>> _popups = new(StringComparer.Ordinal);

    /// <summary>
    /// Gives null, not an empty string, when there is no scene manager or no scene has been shown.
    /// </summary>
    public string? ActiveScene => ServiceLocator.SceneManager is { HasActiveScene: true } scenes ? scenes.ActiveScene : null;

    public bool ShowScene(string sceneName)
    {
        if (!SceneManager.IsRegistered(sceneName))
        {
            GameLog.error("No scene is named " + sceneName, "Navigation");
            return false;
        }
        // A living loading screen takes over the switch; the scene manager is called directly only
        // without one. True means the request was handed on, not that the scene loaded without
        // errors.
        if (ServiceLocator.LoadingScreen is LoadingScreen doors && doors.IsAlive) doors.SwitchScene(sceneName);
        else if (ServiceLocator.SceneManager is { } scenes) scenes.showScene(sceneName);
        else return false;
        return true;
    }

    /// <summary>
    /// Routing a name again replaces its earlier opener.
    /// </summary>
    public void Route(string popupName, Func<object?, bool> open) => _popups[popupName] = open;

    public bool IsRouted(string popupName) => _popups.ContainsKey(popupName);

    /// <summary>Every popup name some feature routed.</summary>
    public IReadOnlyCollection<string> RoutedPopups => _popups.Keys.Order(StringComparer.Ordinal).ToArray();

    public bool Open(string popupName, object? request = null)
    {
        if (!_popups.TryGetValue(popupName, out var open))
        {
            GameLog.error("No popup is routed as " + popupName, "Navigation");
            return false;
        }
        try
        {
            // The opener's own result is passed on, so false can also mean that it declined.
            return open(request);
        }
        catch (Exception ex)
        {
            GameLog.error("Opening " + popupName + " failed: " + ex, "Navigation");
            return false;
        }
    }
}
