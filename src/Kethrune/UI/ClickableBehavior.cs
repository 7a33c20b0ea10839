/*
 * Turns a touch that starts on this object into a message to another object. Start swaps the box
 * collider for a circle, and the shared gesture input reports each gesture with its target, which
 * OnGesture compares with this object. Listening lasts only while the behaviour is enabled.
 */
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// An object that answers a touch starting on it with <see cref="callbackMessage"/> to <see cref="callbackTarget"/>;
/// its hit area is a circle of radius 100 in place of any box.
/// </summary>
public sealed class ClickableBehavior : Behaviour
{
    public const float HitRadius = 100f;

    public GameObject? callbackTarget;
    public string callbackMessage = "";
    private GestureInput? m_gestures;

    protected override void Start()
    {
        if (GetComponent<BoxCollider2D>() is { } box) gameObject.RemoveComponent(box);
        var circle = gameObject.AddComponent<CircleCollider2D>();
        circle.Radius = HitRadius;
    }

    protected override void OnEnable()
    {
        m_gestures = GestureInput.Ensure(Host);
        m_gestures.Recognized += OnGesture;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy() => StopListening();

    private void StopListening()
    {
        // Runs from both OnDisable and OnDestroy; clearing the field makes the second call do
        // nothing.
        if (m_gestures != null) m_gestures.Recognized -= OnGesture;
        m_gestures = null;
    }

    private void OnGesture(Gesture gesture)
    {
        if (gesture.Kind != GestureKind.TouchDown || !IsAlive) return;
        GameLog.debug("TOUCH", "ClickableBehavior");
        if (gesture.Target == null) return;
        GameLog.debug("picked " + gesture.Target.Name, "ClickableBehavior");
        // Every enabled instance hears every gesture, so those aimed at other objects are dropped
        // here.
        if (gesture.Target != gameObject) return;
        GameLog.debug("MATCHED", "ClickableBehavior");
        // The callback receives this behaviour as its argument; a missing or destroyed target, or
        // an empty message, sends nothing.
        if (callbackTarget != null && callbackTarget.IsAlive && callbackMessage.Length > 0) callbackTarget.SendMessage(callbackMessage, this);
    }
}
