using System.Numerics;

namespace Kethrune.Engine;

/// <summary>
/// The window's pointer, keys and typing as last read on the window's thread, for the game's thread to take once a
/// frame. A press that came and went between two takes still reaches the game for one frame, and the wheel and the
/// typed characters add up until taken.
/// </summary>
internal sealed class WindowInput
{
    private readonly object _gate = new();
    private readonly int _keyCount = RaylibKeyMap.All().Length;
    private readonly bool[] _keys, _keysPressed;
    private readonly List<char> _typed = new();
    private Vector2 _pointer;
    private bool _down, _pressed;
    private float _wheel;

    public WindowInput()
    {
        _keys = new bool[_keyCount];
        _keysPressed = new bool[_keyCount];
    }

    public volatile bool Focused;

    /// <summary>On the window's thread, after its events were polled.</summary>
    public void Read(Letterbox box)
    {
        var all = RaylibKeyMap.All();
        Span<bool> keys = stackalloc bool[all.Length];
        for (int i = 0; i < all.Length; i++)
            keys[i] = all[i].Code != Raylib_cs.KeyboardKey.Null && Raylib_cs.Raylib.IsKeyDown(all[i].Code);
        Span<char> typed = stackalloc char[32];
        int count = 0;
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127) continue;
            if (c > 0xFFFF) count += char.ConvertFromUtf32(c).AsSpan().TryCopyTo(typed[count..]) ? 2 : 0;
            else if (count < typed.Length) typed[count++] = (char)c;
        }
        Record(box.WindowToLogical(Raylib_cs.Raylib.GetMousePosition()), Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left),
            Raylib_cs.Raylib.GetMouseWheelMove(), keys, typed[..count], Raylib_cs.Raylib.IsWindowFocused());
    }

    /// <summary>What one read found: the pointer, the wheel, every key of <see cref="RaylibKeyMap.All"/> in its order, the typing.</summary>
    public void Record(Vector2 pointer, bool down, float wheel, ReadOnlySpan<bool> keys, ReadOnlySpan<char> typed, bool focused)
    {
        lock (_gate)
        {
            _pointer = pointer;
            _down = down;
            _pressed |= down;
            _wheel += wheel;
            for (int i = 0; i < _keyCount && i < keys.Length; i++)
            {
                _keys[i] = keys[i];
                _keysPressed[i] |= keys[i];
            }
            foreach (var ch in typed) _typed.Add(ch);
        }
        Focused = focused;
    }

    /// <summary>On the game's thread: what was read since the last take.</summary>
    public void TakeInto(InputState input)
    {
        var all = RaylibKeyMap.All();
        lock (_gate)
        {
            input.PointerPosition = _pointer;
            input.PointerDown = _down || _pressed;
            _pressed = false;
            input.Wheel += _wheel;
            _wheel = 0;
            for (int i = 0; i < all.Length; i++)
            {
                input.SetKey(all[i].Key, _keys[i] || _keysPressed[i]);
                _keysPressed[i] = false;
            }
            for (int i = 0; i < _typed.Count; i++) input.AddTyped(_typed[i]);
            _typed.Clear();
        }
    }
}
