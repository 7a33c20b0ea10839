using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// The one picker of a host: it finds the collider under the pointer, gives each press to that one winner, and drives
/// the gesture recognizer with the same winner and the camera it was found through.
/// Picking: cameras are tried from the highest depth down (the first that has a hit under the pointer wins); within it
/// the collider with the most negative world z wins, ties going to the one registered last; a hit collider on an
/// object under the winner's object takes the press from it (a panel's backing never hides its own controls);
/// pass-through colliders are never picked, nor is a collider where the point lies outside a <see cref="ClipRegion"/>
/// above it (what a clip hides cannot be hit).
/// The winner gets "OnTouchDown", then on release "OnTouchUp" and "OnClick" if the pointer is still over it. A press
/// whose pointer strayed past the click slop from the press point (at any time while held) or that input switched off
/// ends in "OnTouchCancel" instead: no up or click follows. A move past the smaller drag threshold starts a drag
/// gesture all the same, so a press can both nudge a drag and click. A winner destroyed, deactivated or disabled while pressed hears nothing more.
/// Every recognised gesture goes to <see cref="GestureRecognized"/> and, as the message <see cref="GestureMessage"/>
/// names, to its target.
/// </summary>
public sealed class UIInputManager
{
    public const string TouchDownMessage = "OnTouchDown";
    public const string TouchUpMessage = "OnTouchUp";
    public const string ClickMessage = "OnClick";
    public const string TouchCancelMessage = "OnTouchCancel";

    private readonly EngineHost _host;
    private readonly List<Collider2D> _colliders = new();
    private readonly GestureRecognizer _gestures = new();
    private long _nextSeq;
    private bool _enabled = true;
    private Collider2D? _pressed;
    private Camera? _pressedCamera;

    internal UIInputManager(EngineHost host)
    {
        _host = host;
        _gestures.Recognized += Dispatch;
    }

    /// <summary>Off: nothing is picked, and a held press and its gesture are cancelled. Gestures go on over nothing.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) return;
            CancelPress();
            _gestures.Cancel();
        }
    }

    /// <summary>The object holding the current press, or null: "is a UI item pressed".</summary>
    public GameObject? PressedObject => IsLive(_pressed) ? _pressed!.gameObject : null;
    public Collider2D? PressedCollider => IsLive(_pressed) ? _pressed : null;
    /// <summary>The camera the current press was picked through.</summary>
    public Camera? PressedCamera => IsLive(_pressed) ? _pressedCamera : null;
    public int ColliderCount => _colliders.Count;

    public GestureRecognizer Gestures => _gestures;
    public GestureSettings GestureSettings { get => _gestures.Settings; set => _gestures.Settings = value; }

    /// <summary>Every gesture, over an item or over nothing, before its target hears it.</summary>
    public event Action<Gesture>? GestureRecognized;

    /// <summary>The object a press at this logical screen point would go to, without pressing it.</summary>
    public GameObject? Raycast(Vector2 screen) => Pick(screen, out _)?.gameObject;

    public Collider2D? RaycastCollider(Vector2 screen) => Pick(screen, out _);

    public static string GestureMessage(GestureKind kind) => kind switch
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

    internal void AddCollider(Collider2D c)
    {
        if (c._inputIndex >= 0) return;
        if (c._inputSeq < 0) c._inputSeq = _nextSeq++;
        c._inputIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c == _pressed) ClearPress();
        int i = c._inputIndex;
        if (i < 0 || i >= _colliders.Count || _colliders[i] != c) return;
        int last = _colliders.Count - 1;
        if (i != last)
        {
            _colliders[i] = _colliders[last];
            _colliders[i]._inputIndex = i;
        }
        _colliders.RemoveAt(last);
        c._inputIndex = -1;
    }

    internal void Process()
    {
        if (_pressed != null && !IsLive(_pressed)) ClearPress();
        var input = _host.Input;
        var pos = input.PointerPosition;
        double now = _host.Time.RealtimeSinceStartupDouble;
        int w = _host.DrawList.LogicalWidth, h = _host.DrawList.LogicalHeight;

        if (input.PointerPressed)
        {
            ClearPress();
            var hit = Pick(pos, out var camera);
            if (hit != null)
            {
                _pressed = hit;
                _pressedCamera = camera;
                Send(hit, TouchDownMessage);
            }
            var target = hit != null && hit.IsAlive && hit.gameObject.ActiveInHierarchy ? hit.gameObject : null;
            _gestures.Press(now, pos, target, camera, w, h);
        }
        else if (input.PointerDown)
        {
            CancelPressPastSlop(pos);
            _gestures.Move(now, pos);
        }
        else if (input.PointerReleased)
        {
            // The release may itself move the pointer past the slop.
            CancelPressPastSlop(pos);
            _gestures.Release(now, pos);
            Release(pos, w, h);
        }

        if (_gestures.IsPressed && _gestures.Current.Target is { } held && !held.ActiveInHierarchy) _gestures.Cancel();

        if (input.Wheel != 0)
        {
            var hit = Pick(pos, out var camera);
            _gestures.Wheel(now, pos, input.Wheel, hit?.gameObject, camera, w, h);
        }
        _gestures.Idle(now);
    }

    /// <summary>Forgets the press, the last tap and any dead colliders; called when the root scene reloads.</summary>
    internal void Reset()
    {
        ClearPress();
        _gestures.Cancel();
        _gestures.ForgetTap();
        _enabled = true;
        for (int i = _colliders.Count - 1; i >= 0; i--)
            if (!_colliders[i].isActiveAndEnabled) RemoveCollider(_colliders[i]);
    }

    private void Release(Vector2 pos, int w, int h)
    {
        if (_pressed == null) return;
        var released = _pressed;
        var camera = _pressedCamera;
        ClearPress();
        Send(released, TouchUpMessage);
        if (!IsLive(released) || camera == null || !camera.isActiveAndEnabled) return;
        if (camera.ViewportContains(pos, w, h) && released.ContainsWorldPoint(camera.ScreenToWorld(pos, w, h)) && !Clipped(released, camera, pos, w, h))
            Send(released, ClickMessage);
    }

    private void CancelPressPastSlop(Vector2 pos)
    {
        if (_pressed != null && _gestures.IsPressed && Vector2.Distance(pos, _gestures.Current.StartScreenPosition) > _gestures.Settings.ClickSlop)
            CancelPress();
    }

    private void CancelPress()
    {
        if (_pressed == null) return;
        var c = _pressed;
        ClearPress();
        Send(c, TouchCancelMessage);
    }

    private void Dispatch(Gesture g)
    {
        try { GestureRecognized?.Invoke(g); }
        catch (Exception ex) { EngineLog.Error(nameof(UIInputManager), $"{g.Kind} handler: {ex}"); }
        if (g.Target != null && g.Target.IsAlive) Messages.Send(g.Target, GestureMessage(g.Kind), g);
    }

    /// <summary>The winner under a screen point and the camera it was found through; with no winner, the front camera there.</summary>
    private Collider2D? Pick(Vector2 screen, out Camera? camera)
    {
        camera = null;
        int w = _host.DrawList.LogicalWidth, h = _host.DrawList.LogicalHeight;
        var cameras = _host.Renderer.Cameras;
        for (int ci = cameras.Count - 1; ci >= 0; ci--)
        {
            var cam = cameras[ci];
            if (!cam.ViewportContains(screen, w, h)) continue;
            camera ??= cam;
            if (!_enabled) return null;
            var world3 = cam.ScreenToWorld(screen, w, h);
            var world = new Vector2(world3.X, world3.Y);
            var best = Nearest(cam, screen, world, null);
            if (best == null) continue;
            for (var inner = Nearest(cam, screen, world, best); inner != null; inner = Nearest(cam, screen, world, best)) best = inner;
            camera = cam;
            return best;
        }
        return null;
    }

    /// <summary>The nearest hit collider the camera sees, among those under <paramref name="within"/>'s object when given.</summary>
    private Collider2D? Nearest(Camera cam, Vector2 screen, Vector2 world, Collider2D? within)
    {
        int w = _host.DrawList.LogicalWidth, h = _host.DrawList.LogicalHeight;
        Collider2D? best = null;
        float bestZ = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.PassThrough || !c.isActiveAndEnabled || !cam.SeesLayer(c.gameObject.Layer)) continue;
            if (within != null && !IsUnder(c.gameObject, within.gameObject)) continue;
            if (!c.ContainsWorldPoint(world) || Clipped(c, cam, screen, w, h)) continue;
            float z = c.transform.Position.Z;
            if (best == null || z < bestZ || (z == bestZ && c._inputSeq > best._inputSeq))
            {
                best = c;
                bestZ = z;
            }
        }
        return best;
    }

    /// <summary>The screen point lies outside a clip region above the collider, through this camera.</summary>
    private bool Clipped(Collider2D c, Camera cam, Vector2 screen, int w, int h)
    {
        var renderer = _host.Renderer;
        if (renderer.ClipRegionCount == 0) return false;
        var region = c._clip.Find(c.gameObject, renderer);
        return region != null && !region.Admits(cam, screen, w, h, renderer);
    }

    private static bool IsUnder(GameObject o, GameObject ancestor)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private void ClearPress()
    {
        _pressed = null;
        _pressedCamera = null;
    }

    private static bool IsLive(Collider2D? c) => c != null && c._inputIndex >= 0 && c.isActiveAndEnabled;

    private static void Send(Collider2D c, string message)
    {
        if (IsLive(c)) Messages.Send(c.gameObject, message);
    }
}
