namespace Kethrune.Engine;

/// <summary>
/// Finds where a frame's visible picture starts: an opaque, unclipped rectangle over the whole screen hides
/// everything painted before it (scene backdrops stacked on camera clears), so a backend can start there and skip
/// filling the screen more than once. A textured one counts when the backend knows the part of the texture it shows
/// has no transparency.
/// </summary>
public static class ScreenCover
{
    /// <summary>Index of the last command that covers the whole logical screen with an opaque colour, or 0.</summary>
    public static int FirstShown(IReadOnlyList<DrawCommand> commands, int width, int height, Func<DrawCommand, bool>? opaqueArt = null)
    {
        if (commands is List<DrawCommand> list)
        {
            // Every frame, over every command when nothing covers: no interface call per command.
            var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            for (int i = span.Length - 1; i > 0; i--)
                if (Covers(span[i], width, height, opaqueArt)) return i;
            return 0;
        }
        for (int i = commands.Count - 1; i > 0; i--)
            if (Covers(commands[i], width, height, opaqueArt)) return i;
        return 0;
    }

    /// <summary>True when the command paints every pixel of the screen with an opaque colour of its own.</summary>
    public static bool Covers(DrawCommand cmd, int width, int height, Func<DrawCommand, bool>? opaqueArt = null)
    {
        // An additive quad shows what is under it.
        if (cmd.Kind != DrawKind.Quad || cmd.Shader == ShaderMode.Additive || !(cmd.Color.A >= 1f)) return false;
        if (!SpansScreen(cmd, width, height)) return false;
        // A texture may have holes: only one the backend has seen to be solid where it is shown.
        return cmd.TextureId == 0 || (opaqueArt != null && opaqueArt(cmd));
    }

    /// <summary>True when the command is a see-through plain colour over the whole screen: a popup's dim.</summary>
    public static bool Dims(DrawCommand cmd, int width, int height) =>
        cmd.Kind == DrawKind.Quad && cmd.TextureId == 0 && cmd.Shader == ShaderMode.Normal && cmd.Color.A > 0f && cmd.Color.A < 1f
        && SpansScreen(cmd, width, height);

    /// <summary>Index of the last dim at or after <paramref name="from"/>, or -1.</summary>
    public static int LastDim(IReadOnlyList<DrawCommand> commands, int from, int width, int height)
    {
        for (int i = commands.Count - 1; i >= from; i--)
            if (Dims(commands[i], width, height)) return i;
        return -1;
    }

    // An unclipped (or clipped to more than the screen) axis-aligned quad over all of it.
    private static bool SpansScreen(DrawCommand cmd, int width, int height)
    {
        var screen = new RectF(0, 0, width, height);
        if (cmd.Clip is { } clip && !Holds(clip, screen)) return false;
        // Axis-aligned, corners in either winding: a turned quad leaves corners of the screen uncovered.
        bool aligned = (cmd.P0.Y == cmd.P1.Y && cmd.P1.X == cmd.P2.X && cmd.P2.Y == cmd.P3.Y && cmd.P3.X == cmd.P0.X)
            || (cmd.P0.X == cmd.P1.X && cmd.P1.Y == cmd.P2.Y && cmd.P2.X == cmd.P3.X && cmd.P3.Y == cmd.P0.Y);
        if (!aligned) return false;
        float x0 = MathF.Min(cmd.P0.X, cmd.P2.X), x1 = MathF.Max(cmd.P0.X, cmd.P2.X);
        float y0 = MathF.Min(cmd.P0.Y, cmd.P2.Y), y1 = MathF.Max(cmd.P0.Y, cmd.P2.Y);
        return Holds(new RectF(x0, y0, x1 - x0, y1 - y0), screen);
    }

    private static bool Holds(RectF outer, RectF inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.XMax >= inner.XMax && outer.YMax >= inner.YMax;
}
