using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The toaster queue, one per host: toasters are shown strictly one at a time in the order queued, each moved to the
/// toaster layer, and counted for analytics when shown and hidden. They keep to <see cref="OverlayRules"/>: the queue
/// waits while a popup is open or a moment holds the screen, and a toaster showing when one begins steps back to
/// the front of the queue, to be shown whole later.
/// </summary>
public sealed class ToasterManager
{
    public GameObject? Listener;
    public bool displayingToaster;
    public readonly List<ToasterBundle> ToasterQueue = new();
    public ToasterBundle? currentBundle;
    private EngineHost? _watching;

    public static ToasterManager Instance => HostItems.Current.Get<ToasterManager>();

    public void init()
    {
        ToasterQueue.Clear();
        currentBundle = null;
        displayingToaster = false;
    }

    public void Enqueue(ToasterBehavior toaster) => Enqueue(toaster, null, null);

    public void Enqueue(ToasterBehavior toaster, Action? tweenIn, Action? tweenOut)
    {
        if (toaster == null || !toaster.IsAlive) return;
        toaster.gameObject.SetActive(false);
        ToasterQueue.Add(new ToasterBundle(toaster, tweenIn ?? PopInCurrentToaster, tweenOut ?? PopOutCurrentToaster));
        if (!displayingToaster) Pump();
        Watch();
    }

    /// <summary>Once a frame while anything is queued or showing: keeps the queue to the layering rule.</summary>
    public void Keep()
    {
        if (displayingToaster)
        {
            if (!OverlayRules.ToastersMayShow(currentBundle?.Toaster.Host ?? _watching)) StepBack();
            return;
        }
        if (ToasterQueue.Count > 0) Pump();
        else if (_watching != null)
        {
            _watching.FrameEnded -= Keep;
            _watching = null;
        }
    }

    // The host's frames, not an object of a scene, so the watch goes on whichever screen shows.
    private void Watch()
    {
        if (_watching != null || (ToasterQueue.Count == 0 && !displayingToaster)) return;
        _watching = EngineHost.Current;
        _watching.FrameEnded += Keep;
    }

    /// <summary>The toaster showing goes back to the front of the queue, hidden, its motion stopped.</summary>
    private void StepBack()
    {
        var bundle = currentBundle;
        displayingToaster = false;
        currentBundle = null;
        Listener?.Destroy();
        Listener = null;
        if (bundle == null || !bundle.Toaster.IsAlive) return;
        Tween.StopAll(bundle.Toaster.gameObject);
        bundle.Toaster.gameObject.SetActive(false);
        ToasterQueue.Insert(0, bundle);
    }

    public bool IsCurrentlyDisplaying(ToasterBehavior toaster) => displayingToaster && currentBundle?.Toaster == toaster;

    public void TweenInComplete()
    {
        var bundle = currentBundle;
        if (bundle == null) return;
        Guard(bundle.Toaster.OnTweenInComplete);
        ModelServices.Of(bundle.Toaster.Host).Get<IAnalytics>().CountSample("Toaster.Show", bundle.Toaster.ToasterName);
        bundle.TweenOut();
    }

    public void TweenOutComplete()
    {
        var bundle = currentBundle;
        if (bundle == null) return;
        Guard(bundle.Toaster.OnTweenOutComplete);
        displayingToaster = false;
        ModelServices.Of(bundle.Toaster.Host).Get<IAnalytics>().CountSample("Toaster.Hide", bundle.Toaster.ToasterName);
        bundle.Toaster.gameObject.Destroy();
        Listener?.Destroy();
        Listener = null;
        currentBundle = null;
        if (ToasterQueue.Count > 0) Pump();
    }

    private void Pump()
    {
        // A toaster destroyed while it waited is dropped rather than shown.
        while (ToasterQueue.Count > 0 && !ToasterQueue[0].Toaster.IsAlive) ToasterQueue.RemoveAt(0);
        if (ToasterQueue.Count == 0 || !OverlayRules.ToastersMayShow(ToasterQueue[0].Toaster.Host)) return;
        displayingToaster = true;
        var bundle = currentBundle = ToasterQueue[0];
        ToasterQueue.RemoveAt(0);
        var toaster = bundle.Toaster;
        toaster.gameObject.SetLayerRecursively(GameConstants.TOASTER_LAYER);
        toaster.ControllerScene ??= UIServices.Of(toaster.Host).Scenes?.getActiveScene();
        Listener = new GameObject(toaster.Host, "ToasterListener");
        Listener.AddComponent<ToasterManagerListener>();
        toaster.gameObject.SetActive(true);
        bundle.TweenIn();
        Watch();
    }

    private void PopInCurrentToaster()
    {
        currentBundle?.Toaster.gameObject.SetActive(true);
        TweenInComplete();
    }

    private void PopOutCurrentToaster()
    {
        currentBundle?.Toaster.gameObject.SetActive(false);
        TweenOutComplete();
    }

    private static void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception ex) { GameLog.error("A toaster hook failed: " + ex, "Toasters"); }
    }
}
