using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.UI;

/// <summary>
/// Base of every dialog: a behaviour on the popup's root object, pushed on the one popup stack. Its virtual operations
/// name it, say whether the HUD shows while it is on top, answer the Escape key, count it for analytics and close it.
/// </summary>
public abstract class PopupBehavior : Behaviour
{
    /// <summary>The scene that owns the popup; filled with the active scene at open or close when empty.</summary>
    public BaseScene? ControllerScene;
    /// <summary>The popup that opened this one, set by the opener.</summary>
    public PopupBehavior? ControllerPopup;
    public event PopupClosedEvent? OnPopupClosed;

    public virtual string PopupName => "Unknown";
    public virtual bool ShowHUD => true;
    public virtual void Show() { }
    public virtual void HandleEscapeIntent() { }
    public virtual void StatsLogShow() => ModelServices.Of(Host).Get<IAnalytics>().CountSample("Dialogs.Show", PopupName);
    public virtual void StatsLogClose() => ModelServices.Of(Host).Get<IAnalytics>().CountSample("Dialogs.Close", PopupName);
    public virtual void StatsLogCancel() => ModelServices.Of(Host).Get<IAnalytics>().CountSample("Dialogs.Cancel", PopupName);
    public virtual void StatsLogOk() => ModelServices.Of(Host).Get<IAnalytics>().CountSample("Dialogs.Ok", PopupName);
    public virtual void Close() => PopupManager.Instance.ClosePopup(this);
    public virtual void CleanUp() => gameObject.Destroy();

    /// <summary>Cleans up and raises the closed event without touching the stack.</summary>
    public void Base_Clean()
    {
        CleanUp();
        RaiseClosed();
    }

    internal void RaiseClosed() => OnPopupClosed?.Invoke();

    /// <summary>Creates the named layout and takes its popup behaviour; null (logged) when the layout has none.</summary>
    protected static T? CreateLayout<T>(string layoutName) where T : PopupBehavior
    {
        var go = ObjectTemplates.Instantiate(layoutName);
        if (go == null) return null;
        var popup = go.GetComponent<T>();
        if (popup == null)
        {
            GameLog.error("Layout " + layoutName + " has no " + typeof(T).Name, "Popups");
            go.Destroy();
        }
        return popup;
    }
}
