using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// Picks the collider under the pointer and gives each press to one item only. Cameras are tried from the highest
/// depth down (the first that has a hit under the pointer wins); within it the collider with the most negative world z
/// wins, ties going to the one registered last. The winner alone gets "OnTouchDown", "OnTouchDrag" (Vector2 delta in
/// logical pixels, y down) while held and moved, "OnTouchUp" on release and then "OnClick" if the pointer is still over
/// it. A winner destroyed, deactivated or disabled while pressed hears nothing more.
/// </summary>
public sealed class UIInputManager
{
    private readonly EngineHost _host;
    private readonly List<Collider2D> _colliders = new();
    private long _nextSeq;
    private bool _enabled = true;
    private Collider2D? _pressed;
    private Camera? _pressedCamera;
    private Vector2 _lastPointer;

    internal UIInputManager(EngineHost host) => _host = host;

    /// <summary>Off: nothing is picked, and a held press is cancelled with "OnTouchCancel".</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value || _pressed == null) return;
            var c = _pressed;
            ClearPress();
            Send(c, "OnTouchCancel");
        }
    }

    /// <summary>The object holding the current press, or null: "is a UI item pressed".</summary>
    public GameObject? PressedObject => IsLive(_pressed) ? _pressed!.gameObject : null;
    public Collider2D? PressedCollider => IsLive(_pressed) ? _pressed : null;
    public int ColliderCount => _colliders.Count;

    /// <summary>The object a press at this logical screen point would go to, without pressing it.</summary>
    public GameObject? Raycast(Vector2 screen) => Pick(screen, out _)?.gameObject;

    public Collider2D? RaycastCollider(Vector2 screen) => Pick(screen, out _);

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
        if (!_enabled) return;
        var input = _host.Input;
        var pos = input.PointerPosition;

        if (input.PointerPressed)
        {
            ClearPress();
            var hit = Pick(pos, out var cam);
            if (hit == null) return;
            _pressed = hit;
            _pressedCamera = cam;
            _lastPointer = pos;
            Send(hit, "OnTouchDown");
            return;
        }
        if (_pressed == null) return;

        if (input.PointerDown)
        {
            if (pos == _lastPointer) return;
            var delta = pos - _lastPointer;
            _lastPointer = pos;
            Send(_pressed, "OnTouchDrag", delta);
            return;
        }

        var released = _pressed;
        var camera = _pressedCamera;
        ClearPress();
        Send(released, "OnTouchUp");
        if (!IsLive(released) || camera == null || !camera.isActiveAndEnabled) return;
        int w = _host.DrawList.LogicalWidth, h = _host.DrawList.LogicalHeight;
        if (camera.ViewportContains(pos, w, h) && released.ContainsWorldPoint(camera.ScreenToWorld(pos, w, h)))
            Send(released, "OnClick");
    }

    /// <summary>Forgets the press and any dead colliders; called when the root scene reloads.</summary>
    internal void Reset()
    {
        ClearPress();
        _enabled = true;
        for (int i = _colliders.Count - 1; i >= 0; i--)
            if (!_colliders[i].isActiveAndEnabled) RemoveCollider(_colliders[i]);
    }

    private Collider2D? Pick(Vector2 screen, out Camera? camera)
    {
        camera = null;
        if (!_enabled) return null;
        int w = _host.DrawList.LogicalWidth, h = _host.DrawList.LogicalHeight;
        var cameras = _host.Renderer.Cameras;
        for (int ci = cameras.Count - 1; ci >= 0; ci--)
        {
            var cam = cameras[ci];
            if (!cam.ViewportContains(screen, w, h)) continue;
            var world3 = cam.ScreenToWorld(screen, w, h);
            var world = new Vector2(world3.X, world3.Y);
            Collider2D? best = null;
            float bestZ = 0;
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (!c.isActiveAndEnabled || !cam.SeesLayer(c.gameObject.Layer)) continue;
                if (!c.ContainsWorldPoint(world)) continue;
                float z = c.transform.Position.Z;
                if (best == null || z < bestZ || (z == bestZ && c._inputSeq > best._inputSeq))
                {
                    best = c;
                    bestZ = z;
                }
            }
            if (best != null)
            {
                camera = cam;
                return best;
            }
        }
        return null;
    }

    private void ClearPress()
    {
        _pressed = null;
        _pressedCamera = null;
    }

    private static bool IsLive(Collider2D? c) => c != null && c._inputIndex >= 0 && c.isActiveAndEnabled;

    private static void Send(Collider2D c, string message, object? arg = null)
    {
        if (IsLive(c)) Messages.Send(c.gameObject, message, arg);
    }
}
