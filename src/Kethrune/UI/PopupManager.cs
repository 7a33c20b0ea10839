using Kethrune.Core;

namespace Kethrune.UI;

/// <summary>The stack of open popups; the top one is the current popup and receives Escape.</summary>
public sealed class PopupManager
{
    private List<PopupBehavior> _stack = new();

    /// <summary>The registry's manager, made on first use when the service step has not run yet.</summary>
    public static PopupManager Instance
    {
        get
        {
            if (ServiceLocator.Popups == null)
            {
                ServiceLocator.Popups = new PopupManager();
                ServiceLocator.Popups.init();
            }
            return ServiceLocator.Popups;
        }
    }

    public void init() => _stack = new List<PopupBehavior>();

    /// <summary>The top open popup, or null.</summary>
    public PopupBehavior? CurrentPopup
    {
        get
        {
            Prune();
            return _stack.Count > 0 ? _stack[^1] : null;
        }
    }

    public PopupBehavior? Top => CurrentPopup;

    public int Count
    {
        get
        {
            Prune();
            return _stack.Count;
        }
    }

    public IReadOnlyList<PopupBehavior> OpenPopups
    {
        get
        {
            Prune();
            return _stack;
        }
    }

    public void OpenPopup(PopupBehavior popup)
    {
        if (_stack.Contains(popup)) return;
        popup.SceneName = ServiceLocator.SceneManager?.ActiveScene ?? "";
        popup.StatsLogShow();
        _stack.Add(popup);
        popup.Show();
    }

    public void Open(PopupBehavior popup) => OpenPopup(popup);

    /// <summary>Takes the popup off the stack, cleans it up and destroys its object.</summary>
    public void Close(PopupBehavior popup)
    {
        if (!_stack.Remove(popup)) return;
        try { popup.CleanUp(); }
        catch (Exception ex) { GameLog.error(popup.PopupName + " CleanUp failed: " + ex, "PopupManager"); }
        popup.gameObject.Destroy();
    }

    public void HandleEscapeIntent() => CurrentPopup?.HandleEscapeIntent();

    // Popups die with the root scene at a restart.
    private void Prune() => _stack.RemoveAll(static p => !p.IsAlive);
}
