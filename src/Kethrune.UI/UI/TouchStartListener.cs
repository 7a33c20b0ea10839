using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>An object that hears every touch start of the host's input while it is enabled.</summary>
public abstract class TouchStartListener : Behaviour
{
    private UIInputManager? m_gestures;

    protected override void OnEnable()
    {
        m_gestures = Host.UIInput;
        m_gestures.GestureRecognized += OnGesture;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        if (m_gestures != null) m_gestures.GestureRecognized -= OnGesture;
        m_gestures = null;
    }

    private void OnGesture(Gesture gesture)
    {
        if (gesture.Kind == GestureKind.TouchDown && IsAlive) OnTouchStart(gesture.Target);
    }

    /// <summary>A touch started on <paramref name="picked"/> (null when it hit nothing).</summary>
    protected abstract void OnTouchStart(GameObject? picked);
}
