namespace Kethrune.Contracts;

/// <summary>
/// How a feature reaches another feature's screen: by its scene or popup name, never through the other feature's
/// types. The feature that owns a popup routes its name in its module; a name nobody routed is logged and refused.
/// </summary>
public interface INavigation
{
    /// <summary>The scene on screen, or null before the first one.</summary>
    string? ActiveScene { get; }

    /// <summary>Goes to a registered scene (behind the loading doors when they are up).</summary>
    bool ShowScene(string sceneName);

    /// <summary>Lets <paramref name="popupName"/> be opened; the owner's opener gets the caller's request.</summary>
    void Route(string popupName, Func<object?, bool> open);

    /// <summary>Whether some feature routed <paramref name="popupName"/>.</summary>
    bool IsRouted(string popupName);

    /// <summary>Opens a routed popup with its request; false (and a logged error) when it cannot.</summary>
    bool Open(string popupName, object? request = null);
}
