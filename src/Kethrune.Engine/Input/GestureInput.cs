using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// Feeds the host's pointer to a <see cref="GestureRecognizer"/> every frame and hands out what it recognises: to
/// everyone through <see cref="Recognized"/>, and to the picked object as a message ("OnGestureTouchDown",
/// "OnGestureDragStart", "OnGestureDrag", "OnGestureDragEnd", "OnGestureSimpleTap", "OnGestureDoubleTap",
/// "OnGestureSwipe", "OnGesturePinch", "OnGesturePinchEnd", "OnGestureCancel") with the gesture. A press goes to
/// what the host's input picker would pick under the pointer; the wheel to what is under the pointer. One per host:
/// <see cref="Of"/> finds it.
/// </summary>
public sealed class GestureInput : Behaviour
{
    private GestureRecognizer _recognizer = new();
    private bool _sendMessages = true;

    public GestureRecognizer Recognizer => _recognizer;
    public GestureSettings Settings { get => _recognizer.Settings; set => _recognizer.Settings = value; }
    /// <summary>Off: events go only to <see cref="Recognized"/> subscribers.</summary>
    public bool SendMessages { get => _sendMessages; set => _sendMessages = value; }

    public event Action<Gesture>? Recognized;

    /// <summary>The host's gesture input, or null when the scene has none.</summary>
    public static GestureInput? Of(EngineHost host) => host.Items.Find<GestureInput>();

    /// <summary>The host's gesture input, made on a root object of its own when the scene has none.</summary>
    public static GestureInput Ensure(EngineHost host) =>
        Of(host) ?? new GameObject(host, "GestureInput").AddComponent<GestureInput>();

    protected internal override void Awake() => _recognizer.Recognized += Dispatch;

    protected internal override void OnEnable() => Host.Items.Set(this);

    protected internal override void OnDisable()
    {
        _recognizer.Cancel();
        if (Host.Items.Find<GestureInput>() == this) Host.Items.Set<GestureInput>(null);
    }

    protected internal override void Update()
    {
        var input = Host.Input;
        double now = Host.Time.RealtimeSinceStartupDouble;
        var pos = input.PointerPosition;
        int w = Host.DrawList.LogicalWidth, h = Host.DrawList.LogicalHeight;
        if (input.PointerPressed)
        {
            var (target, camera) = PickAt(pos);
            _recognizer.Press(now, pos, target, camera, w, h);
        }
        else if (input.PointerDown) _recognizer.Move(now, pos);
        else if (input.PointerReleased) _recognizer.Release(now, pos);

        if (_recognizer.IsPressed && _recognizer.Current.Target is { } held && !held.ActiveInHierarchy) _recognizer.Cancel();

        if (input.Wheel != 0)
        {
            var (target, camera) = PickAt(pos);
            _recognizer.Wheel(now, pos, input.Wheel, target, camera, w, h);
        }
        _recognizer.Idle(now);
    }

    private (GameObject? Target, Camera? Camera) PickAt(Vector2 screen)
    {
        var hit = Host.UIInput.RaycastCollider(screen);
        if (hit != null) return (hit.gameObject, Host.Renderer.CameraFor(hit.gameObject.Layer));
        int w = Host.DrawList.LogicalWidth, h = Host.DrawList.LogicalHeight;
        var cameras = Host.Renderer.Cameras;
        for (int i = cameras.Count - 1; i >= 0; i--)
            if (cameras[i].ViewportContains(screen, w, h)) return (null, cameras[i]);
        return (null, null);
    }

    private void Dispatch(Gesture g)
    {
        Recognized?.Invoke(g);
        if (!_sendMessages || g.Target == null || !g.Target.IsAlive) return;
        Messages.Send(g.Target, MessageName(g.Kind), g);
    }

    public static string MessageName(GestureKind kind) => kind switch
    {
        GestureKind.TouchDown => "OnGestureTouchDown",
        GestureKind.DragStart => "OnGestureDragStart",
        GestureKind.Drag => "OnGestureDrag",
        GestureKind.DragEnd => "OnGestureDragEnd",
        GestureKind.Tap => "OnGestureSimpleTap",
        GestureKind.DoubleTap => "OnGestureDoubleTap",
        GestureKind.Swipe => "OnGestureSwipe",
        GestureKind.Pinch => "OnGesturePinch",
        GestureKind.PinchEnd => "OnGesturePinchEnd",
        _ => "OnGestureCancel",
    };
}
