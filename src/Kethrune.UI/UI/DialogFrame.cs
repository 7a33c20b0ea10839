using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The frame of a dialog layout: the dim that takes presses, the panel, its title and the corner close button.</summary>
public static class DialogFrame
{
    public static (GameObject root, T popup, GameObject close) Build<T>(string name, GameObject? parent, float width, float height, string titleKey,
        string titleName = "Title") where T : PopupBehavior, new() =>
        Build(new T(), name, parent, width, height, titleKey, titleName);

    /// <summary>As <see cref="Build{T}(string, GameObject?, float, float, string, string)"/>, around a popup made with what it needs.</summary>
    public static (GameObject root, T popup, GameObject close) Build<T>(T made, string name, GameObject? parent, float width, float height, string titleKey,
        string titleName = "Title") where T : PopupBehavior
    {
        var host = parent?.Host ?? EngineHost.Current;
        var root = new GameObject(host, name, parent) { Layer = GameConstants.DIALOG_LAYER };
        UIFactory.Blocker(root);
        var popup = root.AddComponent(made);
        UIFactory.Panel(root, "Panel", width, height, new Vector3(0, 0, -1));
        UIFactory.Text(root, titleName, new Vector3(0, height / 2 - 42, -2), 34, titleKey, 600, 48, 1, bold: true);
        var close = UIFactory.Button(root, "CloseButton", new Vector3(width / 2 - 36, height / 2 - 36, -3), 52, 52, "button_red", root, "OnCloseClicked");
        UIFactory.SetText(UIFactory.LabelOf(close.gameObject), "X");
        return (root, popup, close.gameObject);
    }
}
