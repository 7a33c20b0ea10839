using System.Numerics;

namespace Kethrune.Engine;

/// <summary>Keys the game reads. Values are ours; backends map their own codes onto them.</summary>
public enum Key
{
    None = 0,
    Escape, Enter, Space, Backspace, Tab, Delete,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Num0, Num1, Num2, Num3, Num4, Num5, Num6, Num7, Num8, Num9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Home, End,
}

/// <summary>
/// This frame's pointer and keys. The mouse is touch 0. Positions are logical screen pixels (origin top-left, y down).
/// Backends fill it in <see cref="IBackend.PollInput"/>; the engine derives the pressed and released edges.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _prevDown = new();
    private readonly HashSet<Key> _taken = new();
    private readonly List<char> _typed = new();

    public Vector2 PointerPosition;
    public bool PointerDown;
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    private bool _prevPointerDown;
    /// <summary>Mouse wheel movement this frame (positive away from the user).</summary>
    public float Wheel;

    public IReadOnlyList<char> TypedCharacters => _typed;

    public bool IsKeyDown(Key key) => _down.Contains(key);
    /// <summary>Pressed this frame and not yet taken by another reader (<see cref="TakeKeyDown"/>).</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key) && !_prevDown.Contains(key) && !_taken.Contains(key);

    /// <summary>Claims this frame's press of a key: later readers see no <see cref="GetKeyDown"/> for it. False when there was none.</summary>
    public bool TakeKeyDown(Key key) => GetKeyDown(key) && _taken.Add(key);
    public bool GetKeyUp(Key key) => !_down.Contains(key) && _prevDown.Contains(key);

    /// <summary>Backends call this for each key held this frame.</summary>
    public void SetKey(Key key, bool down)
    {
        if (down) _down.Add(key); else _down.Remove(key);
    }

    public void AddTyped(char c) => _typed.Add(c);

    /// <summary>Called by the host before the backend polls: keeps last frame for edges, clears per-frame values.</summary>
    internal void BeginFrame()
    {
        _prevDown.Clear();
        foreach (var k in _down) _prevDown.Add(k);
        _prevPointerDown = PointerDown;
        _typed.Clear();
        _taken.Clear();
        Wheel = 0;
    }

    internal void EndPoll()
    {
        PointerPressed = PointerDown && !_prevPointerDown;
        PointerReleased = !PointerDown && _prevPointerDown;
    }
}
