/*
 * Translates the engine's keys to raylib's through an array indexed by key value. Build fills it
 * once from Map, ToRaylib reads it with a bounds check, and All serves a ready-made list of pairs
 * for polling.
 */
using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>Our keys to raylib's codes.</summary>
public static class RaylibKeyMap
{
    /// <summary>
    /// Must stay declared above s_all: static initialisers run in textual order, and s_all calls
    /// ToRaylib, which reads this array.
    /// </summary>
    private static readonly KeyboardKey[] s_map = Build();

    /// <summary>Raylib's code for a key; <see cref="KeyboardKey.Null"/> for <see cref="Key.None"/>.</summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)s_map.Length ? s_map[(int)key] : KeyboardKey.Null;

    // Read every frame: made once, so polling the keys allocates nothing.
    private static readonly (Key Key, KeyboardKey Code)[] s_all = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (k, ToRaylib(k))).ToArray();

    /// <summary>Every key the game can read, paired with raylib's code.</summary>
    public static ReadOnlySpan<(Key Key, KeyboardKey Code)> All() => s_all;

    private static KeyboardKey[] Build()
    {
        var keys = Enum.GetValues<Key>();
        // One slot more than the highest key value, so that key still fits: a highest value of 70
        // needs 71 slots. Gaps between values stay at zero, which is KeyboardKey.Null.
        var map = new KeyboardKey[keys.Max(k => (int)k) + 1];
        foreach (var k in keys) map[(int)k] = Map(k);
        return map;
    }

    private static KeyboardKey Map(Key key)
    {
        // The offset carries over only while both enums keep these runs consecutive and in the
        // same order: Key.C is A plus 2, giving KeyboardKey.A plus 2.
        if (key >= Key.A && key <= Key.Z) return KeyboardKey.A + (key - Key.A);
        if (key >= Key.Num0 && key <= Key.Num9) return KeyboardKey.Zero + (key - Key.Num0);
        if (key >= Key.F1 && key <= Key.F12) return KeyboardKey.F1 + (key - Key.F1);
        // A key added to the enum but not here maps to Null, without an error.
        return key switch
        {
            Key.Escape => KeyboardKey.Escape,
            Key.Enter => KeyboardKey.Enter,
            Key.Space => KeyboardKey.Space,
            Key.Backspace => KeyboardKey.Backspace,
            Key.Tab => KeyboardKey.Tab,
            Key.Delete => KeyboardKey.Delete,
            Key.Left => KeyboardKey.Left,
            Key.Right => KeyboardKey.Right,
            Key.Up => KeyboardKey.Up,
            Key.Down => KeyboardKey.Down,
            Key.LeftShift => KeyboardKey.LeftShift,
            Key.RightShift => KeyboardKey.RightShift,
            Key.LeftControl => KeyboardKey.LeftControl,
            Key.RightControl => KeyboardKey.RightControl,
            Key.LeftAlt => KeyboardKey.LeftAlt,
            Key.RightAlt => KeyboardKey.RightAlt,
            Key.Home => KeyboardKey.Home,
            Key.End => KeyboardKey.End,
            _ => KeyboardKey.Null,
        };
    }
}
