using Kethrune.Engine;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.UI;

/// <summary>
/// The UI kit's services of the running host, filled during start-up; each host has its own. The kit reads them
/// here, beneath the shell, and <c>ServiceLocator</c> forwards its names of them here.
/// </summary>
public sealed class UIServices
{
    public static UIServices Current => HostItems.Current.Get<UIServices>();

    /// <summary>The UI kit's services of <paramref name="host"/>, as an object living on it reads them.</summary>
    public static UIServices Of(EngineHost host) => host.Items.Get<UIServices>();

    /// <summary>The scene manager, as the kit asks it for the scene on show.</summary>
    public IScenes? Scenes { get; set; }
    public ILoadingScreen? LoadingScreen { get; set; }
    public PopupManager? Popups { get; set; }
    public SoundManager? SoundManager { get; set; }
    /// <summary>Colour texts to colours.</summary>
    public ColorManager? Color { get; set; }
}

/// <summary>The scene manager as the UI kit reaches it: the scene on show, and a change of scene a tutorial step asks for.</summary>
public interface IScenes
{
    string ActiveScene { get; }
    BaseScene? getActiveScene();
    void showScene(string name);
    void showMapScene();
    /// <summary>Shows chat and the feature tab menu again once no popup is left over a scene that shows them.</summary>
    void ShowChatIfAble();
}
