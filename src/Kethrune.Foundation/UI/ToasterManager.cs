/*
 * Runs toasters through a fixed cycle whose state is displayingToaster, currentBundle and
 * Listener. Enqueue hides a toaster, stores it with its two tween actions and starts Pump when
 * nothing is showing; Pump calls the tween-in. The tween-in has to end in TweenInComplete, which
 * starts the tween-out, and that has to end in TweenOutComplete, which destroys the toaster and
 * pumps the next. A custom action that skips its call leaves the queue stopped.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The toaster queue, one per host: toasters are shown strictly one at a time in the order queued, each moved to the
/// toaster layer, and counted for analytics when shown and hidden.
/// </summary>
public sealed class ToasterManager
{
    public GameObject? Listener;
    public bool displayingToaster;
    public readonly List<ToasterBundle> ToasterQueue = new();
    public ToasterBundle? currentBundle;

    public static ToasterManager Instance => GameServices.State<ToasterManager>();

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
    }

    public bool IsCurrentlyDisplaying(ToasterBehavior toaster) => displayingToaster && currentBundle?.Toaster == toaster;

    public void TweenInComplete()
    {
        var bundle = currentBundle;
        if (bundle == null) return;
        Guard(bundle.Toaster.OnTweenInComplete);
        GameServices.Get<IAnalytics>().CountSample("Toaster.Show", bundle.Toaster.ToasterName);
        // The tween-out starts at once, so time on screen has to come from the actions given to
        // Enqueue.
        bundle.TweenOut();
    }

    public void TweenOutComplete()
    {
        var bundle = currentBundle;
        if (bundle == null) return;
        // displayingToaster is still true here, so a toaster queued by the hook waits and is
        // picked up by the Pump at the end.
        Guard(bundle.Toaster.OnTweenOutComplete);
        displayingToaster = false;
        GameServices.Get<IAnalytics>().CountSample("Toaster.Hide", bundle.Toaster.ToasterName);
        bundle.Toaster.gameObject.Destroy();
        Listener?.Destroy();
        Listener = null;
        // Cleared before Pump, which sets the next bundle; clearing afterwards would wipe that one
        // out.
        currentBundle = null;
        if (ToasterQueue.Count > 0) Pump();
    }

    private void Pump()
    {
        // A toaster destroyed while it waited is dropped rather than shown.
        while (ToasterQueue.Count > 0 && !ToasterQueue[0].Toaster.IsAlive) ToasterQueue.RemoveAt(0);
        if (ToasterQueue.Count == 0) return;
        displayingToaster = true;
        var bundle = currentBundle = ToasterQueue[0];
        ToasterQueue.RemoveAt(0);
        var toaster = bundle.Toaster;
        toaster.gameObject.SetLayerRecursively(GameConstants.TOASTER_LAYER);
        toaster.ControllerScene ??= ServiceLocator.SceneManager?.getActiveScene();
        Listener = new GameObject(toaster.Host, "ToasterListener");
        Listener.AddComponent<ToasterManagerListener>();
        toaster.gameObject.SetActive(true);
        bundle.TweenIn();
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

    /// <summary>
    /// Logs what a hook throws and returns, so the cycle goes on after a failing toaster.
    /// </summary>
    private static void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception ex) { GameLog.error("A toaster hook failed: " + ex, "Toasters"); }
    }
}
