using Kethrune.Player;
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.UI;

/// <summary>
/// The one stack of open popups, oldest first. It places each new popup at least 500 units in front of the open ones,
/// keeps the HUD as the top popup wants it, hides chat and the feature menu while dialogs are up, counts popups for
/// analytics and tells the tutorial which popup opened or closed.
/// </summary>
public sealed class PopupManager
{
    public const float DeepestPopupDepth = -4600f;
    private const string OpenTrigger = "e_triggerevents_popup_open";
    private const string CloseTrigger = "e_triggerevents_popup_close";

    public List<PopupBehavior> Popups = new();
    private PopupBehavior? _current;

    public event Callback? PopupClosed;
    public event Callback? PopupOpened;

    /// <summary>The registry's manager, made on first use when the service step has not run yet.</summary>
    public static PopupManager Instance
    {
        get
        {
            if (UIServices.Current.Popups == null)
            {
                UIServices.Current.Popups = new PopupManager();
                UIServices.Current.Popups.init();
            }
            return UIServices.Current.Popups;
        }
    }

    public void init() => Popups = new List<PopupBehavior>();

    public PopupBehavior? CurrentPopup
    {
        get
        {
            Prune();
            return _current;
        }
    }

    public IReadOnlyList<PopupBehavior> OpenPopups
    {
        get
        {
            Prune();
            return Popups;
        }
    }

    public int Count => PopupsOpened();
    public bool HasPopupOpened() => PopupsOpened() > 0;

    public int PopupsOpened()
    {
        Prune();
        return Popups.Count;
    }

    /// <summary>The topmost open popup of this class or one derived from it.</summary>
    public T? GetShownPopup<T>() where T : PopupBehavior
    {
        Prune();
        for (int i = Popups.Count - 1; i >= 0; i--)
            if (Popups[i] is T t) return t;
        return null;
    }

    public void OpenPopup(PopupBehavior popup)
    {
        Prune();
        FillControllerScene(popup);
        // The popup's own host: the services a popup sees are those of the host it lives in.
        var model = ModelServices.Of(popup.Host);
        model.Get<IChat>().HideChat();
        model.Get<IHud>().HideFeatureMenu();
        popup.StatsLogShow();
        if (!popup.ShowHUD) ApplyHUD(model, false);
        Popups.Add(popup);
        _current = popup;
        var p = popup.transform.Position;
        popup.transform.Position = new Vector3(p.X, p.Y, NewPopupDepth(popup));
        OverlayRules.ScreenTaken();
        if (!Panicked())
        {
            if (LoadingScreenOpen()) Tell(model, OpenTrigger, popup.PopupName, warnMissing: false);
            else WhenDoorsOpen(() =>
            {
                // The popup on top once the doors are open, which may not be the one that asked.
                var now = CurrentPopup;
                if (now != null) Tell(model, OpenTrigger, now.PopupName, warnMissing: true);
            });
        }
        PopupOpened?.Invoke();
    }

    /// <summary>-500 per popup on the stack, less 100, and at least 500 in front of every open popup, however deep it
    /// stands: a popup opened from a popup is always on top of it.</summary>
    public float NewPopupDepth(PopupBehavior popup)
    {
        float d = -500f * Popups.Count - 100f;
        foreach (var other in Popups)
        {
            if (other == popup || !other.IsAlive) continue;
            d = MathF.Min(d, other.transform.Position.Z - 500f);
        }
        return d;
    }

    /// <summary>Closes the top popup, except a death or raid-defeat popup, which only close by name.</summary>
    public void ClosePopup()
    {
        var top = CurrentPopup;
        if (top == null || top.PopupName is "DeathPopup" or "RaidDefeatPopup") return;
        ClosePopup(top);
    }

    /// <summary>Closes the popup, on the stack or not: counts it, cleans it up, raises both events and sets the HUD.</summary>
    public void ClosePopup(PopupBehavior popup)
    {
        FillControllerScene(popup);
        popup.StatsLogClose();
        Popups.Remove(popup);
        if (_current == popup) _current = Popups.Count > 0 ? Popups[^1] : null;
        try { popup.CleanUp(); }
        catch (Exception ex) { GameLog.error(popup.PopupName + " CleanUp failed: " + ex, "PopupManager"); }
        try { popup.RaiseClosed(); }
        catch (Exception ex) { GameLog.error(popup.PopupName + " close handler failed: " + ex, "PopupManager"); }
        Prune();
        var scenes = UIServices.Current.Scenes;
        var model = ModelServices.Of(popup.Host);
        if (Popups.Count > 0) ApplyHUD(model, Popups[^1].ShowHUD);
        else if (scenes?.getActiveScene() is { } scene) ApplyHUD(model, scene.HUDEnabled);
        else ApplyHUD(model, true);
        // Popups closed during start-up, before the templates are in, tell the tutorial nothing.
        if (!Panicked() && ModelServices.Current.EntityTemplates is { TemplatesLoaded: true })
        {
            string name = popup.PopupName;
            if (LoadingScreenOpen()) Tell(model, CloseTrigger, name, warnMissing: true);
            else WhenDoorsOpen(() => Tell(model, CloseTrigger, name, warnMissing: true));
        }
        PopupClosed?.Invoke();
        if (Popups.Count == 0) scenes?.ShowChatIfAble();
    }

    /// <summary>Closes exactly the popups open now, oldest first; one opened meanwhile stays.</summary>
    public void CloseAllPopups()
    {
        foreach (var popup in OpenPopups.ToList()) ClosePopup(popup);
    }

    public void ClosePopupByName(string name)
    {
        Prune();
        for (int i = Popups.Count - 1; i >= 0; i--)
        {
            if (Popups[i].PopupName != name) continue;
            ClosePopup(Popups[i]);
            return;
        }
    }

    public void HandleEscapeIntent() => CurrentPopup?.HandleEscapeIntent();

    private static void FillControllerScene(PopupBehavior popup)
    {
        if (popup.ControllerScene == null && UIServices.Current.Scenes?.getActiveScene() is { } scene) popup.ControllerScene = scene;
    }

    private static bool Panicked() => ModelServices.Current.Root is { } root && root.IsAlive && root.Panicked;

    private static void WhenDoorsOpen(Action told)
    {
        var screen = UIServices.Current.LoadingScreen;
        if (screen == null) told();
        else screen.addOpenDoneCallback(() => told());
    }

    // No loading screen at all counts as open: nothing covers the screen.
    private static bool LoadingScreenOpen()
    {
        var screen = UIServices.Current.LoadingScreen;
        if (screen == null || (screen is Component c && !c.IsAlive)) return true;
        return screen.IsOpen;
    }

    /// <summary>The HUD state the stack last asked for.</summary>
    public bool HUDEnabled { get; private set; } = true;

    private void ApplyHUD(ModelServices model, bool enabled)
    {
        HUDEnabled = enabled;
        model.Get<IHud>().SetEnabled(enabled);
    }

    private static void Tell(ModelServices model, string template, string popupName, bool warnMissing)
    {
        try { model.Get<ITutorial>().ProcessTrigger(template, new Dictionary<string, object?> { ["popup_id"] = popupName }, warnMissing); }
        catch (Exception ex) { GameLog.error("Tutorial trigger " + template + " failed: " + ex, "PopupManager"); }
    }

    // Popups die with the root scene at a restart.
    private void Prune()
    {
        Popups.RemoveAll(static p => !p.IsAlive);
        if (_current != null && !_current.IsAlive) _current = Popups.Count > 0 ? Popups[^1] : null;
    }
}
