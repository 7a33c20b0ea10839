/*
 * Keeps one waiting popup per host. OpenScreen creates it or restarts the clock of the one on
 * show, and CloseScreen either finishes it at once or leaves the callback for Update to run later.
 * Both ways of closing end in Finish, which empties the instance slot, closes the popup and then
 * calls back.
 */
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The blocking waiting screen: one at a time, shown for at least <see cref="MIN_SHOW_TIME"/> seconds; a close asked
/// for earlier waits until then and runs its callback once.
/// </summary>
public sealed class WaitingScreen : PopupBehavior
{
    public const float MIN_SHOW_TIME = 1.0f;

    private static WaitingScreen? s_instance { get => S.s_instance; set => S.s_instance = value; }

    public float StartTime;
    public float CloseTime;
    public GameTextMesh? TextObject;
    public Callback? m_closeCallback;

    /// <summary>
    /// A destroyed screen still held in the slot reads as none, so the next open builds a fresh
    /// popup.
    /// </summary>
    public static WaitingScreen? Instance => s_instance != null && s_instance.IsAlive ? s_instance : null;

    public override string PopupName => "WaitingScreen";

    private static float Now => EngineHost.Current.Time.RealtimeSinceStartup;

    public static void OpenScreen(string text)
    {
        var screen = Instance;
        if (screen == null)
        {
            screen = CreateLayout<WaitingScreen>("WaitingScreen");
            if (screen == null) return;
            s_instance = screen;
            UIFactory.SetText(screen.TextObject, text);
            PopupManager.Instance.OpenPopup(screen);
        }
        screen.StartTime = Now;
    }

    public static void CloseScreen(Callback? callback)
    {
        var screen = Instance;
        if (screen == null)
        {
            callback?.Invoke();
            return;
        }
        screen.CloseTime = Now;
        if (screen.CloseTime - screen.StartTime > MIN_SHOW_TIME)
        {
            screen.Finish(callback);
            return;
        }
        screen.m_closeCallback = callback;
    }

    protected override void Update()
    {
        // A CloseTime above zero marks a pending close: opened at 10.0 and asked to close at 10.4,
        // the screen finishes on the first update after 11.0.
        if (CloseTime <= 0f || Now - StartTime <= MIN_SHOW_TIME) return;
        var callback = m_closeCallback;
        m_closeCallback = null;
        Finish(callback);
    }

    private void Finish(Callback? callback)
    {
        CloseTime = 0f;
        // The slot is emptied before the callback runs, so a callback that opens a waiting screen
        // gets a new popup, not this closing one.
        if (s_instance == this) s_instance = null;
        Close();
        callback?.Invoke();
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public WaitingScreen? s_instance;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
