using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kethrune.Engine;

/// <summary>
/// The window. The frame is drawn at the logical size into a render texture, then scaled into the window with bars
/// so the aspect is kept; the mouse is mapped back through the same box. Every call must come from the main thread.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private const int TrianglesPerBatch = 1024;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly RaylibTextureCache _textures = new();
    private readonly RaylibFontCache _fonts = new();
    private readonly RaylibShaders _shaders = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private WindowSettings _settings = new();
    private RenderTexture2D _target;
    private bool _open, _drawing, _closeRequested, _disposed;
    private IAudioDevice _audio;

    // Draw state carried between commands so runs of alike commands stay in one batch.
    private RectF? _clip;
    private ShaderMode _mode;
    private bool _modeActive;

    public RaylibBackend()
    {
        _audio = new SilentAudioDevice(NowSeconds);
    }

    public bool IsHeadless => false;
    public bool CloseRequested => _closeRequested;
    public bool Focused => _open && Raylib.IsWindowFocused();
    public IAudioDevice Audio => _audio;
    public WindowSettings Settings => _settings;
    /// <summary>The box the logical image occupies in the window this frame.</summary>
    public Letterbox Box { get; private set; }

    /// <summary>Opens the window; throws when no window can be made (no display).</summary>
    public void Open(WindowSettings settings)
    {
        if (_open) return;
        _settings = settings;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (settings.Resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(settings.LogicalWidth, settings.LogicalHeight, settings.Title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is there a display? use --headless without one).");
        _open = true;
        Raylib.SetWindowMinSize(320, 200);
        // Escape belongs to the game (back, close popup), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Math.Max(1, settings.TargetFps));
        CreateTarget(settings.LogicalWidth, settings.LogicalHeight);
        _shaders.Load();
        _audio = RaylibAudioDevice.Create(NowSeconds);
        Box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), settings.LogicalWidth, settings.LogicalHeight);
    }

    public double NowSeconds() => _clock.Elapsed.TotalSeconds;

    public void PollInput(InputState input)
    {
        if (!_open) return;
        Box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _target.Texture.Width, _target.Texture.Height);
        input.PointerPosition = Box.WindowToLogical(Raylib.GetMousePosition());
        input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.Wheel += Raylib.GetMouseWheelMove();
        foreach (var (key, code) in RaylibKeyMap.All())
            input.SetKey(key, code != KeyboardKey.Null && Raylib.IsKeyDown(code));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || c == 127) continue;
            if (c <= 0xFFFF) input.AddTyped((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) input.AddTyped(ch);
        }
    }

    public void Render(DrawList list)
    {
        if (!_open) return;
        if (_target.Texture.Width != list.LogicalWidth || _target.Texture.Height != list.LogicalHeight)
        {
            Raylib.UnloadRenderTexture(_target);
            CreateTarget(list.LogicalWidth, list.LogicalHeight);
        }
        _textures.Bind(list.Graphics);
        _textures.ApplyReleases();

        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(ToRl(list.ClearColor));
        // Mirrored sprites and rig meshes come with either winding.
        Rlgl.DisableBackfaceCulling();
        _clip = null;
        _modeActive = false;
        foreach (var cmd in list.Commands)
        {
            try
            {
                SetClip(cmd.Clip);
                switch (cmd.Kind)
                {
                    case DrawKind.Quad:
                        SetMode(cmd.Shader);
                        DrawQuad(cmd);
                        if (cmd.Label != null && cmd.TextureId == 0) DrawLabel(cmd, list);
                        break;
                    case DrawKind.Text: DrawText(cmd, list); break;
                    case DrawKind.Mesh: SetMode(cmd.Shader); DrawMesh(cmd); break;
                }
            }
            catch (Exception ex)
            {
                ReportOnce($"draw:{cmd.ObjectName}:{cmd.Kind}", $"drawing {cmd}: {ex.Message}");
            }
        }
        EndMode();
        SetClip(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();

        Box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _target.Texture.Width, _target.Texture.Height);
        Raylib.BeginDrawing();
        _drawing = true;
        Raylib.ClearBackground(RlColor.Black);
        var dest = Box.Destination;
        // Copy the image as it is: blending it again would darken whatever the frame left translucent.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture,
            new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void EndFrame()
    {
        if (!_open) return;
        if (!_drawing)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RlColor.Black);
        }
        // Presents, polls the window's events and waits out the rest of the frame (SetTargetFPS).
        Raylib.EndDrawing();
        _drawing = false;
        if (Raylib.WindowShouldClose()) _closeRequested = true;
    }

    /// <summary>Writes the last frame at its logical size as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_open)
        {
            EngineLog.Error("Raylib", "screenshot: no window is open");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // raylib picks the format from the extension; write a .png and move it into place.
            bool isPng = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
            string file = isPng ? path : path + ".tmp.png";
            var image = Raylib.LoadImageFromTexture(_target.Texture);
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            bool ok = Raylib.ExportImage(image, file);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                EngineLog.Error("Raylib", $"screenshot to '{path}' could not be written");
                return false;
            }
            if (!isPng) File.Move(file, path, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Error("Raylib", $"screenshot to '{path}': {ex.Message}");
            return false;
        }
    }

    private void CreateTarget(int width, int height)
    {
        _target = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    private void SetClip(RectF? clip)
    {
        if (clip == _clip) return;
        if (_clip.HasValue) Raylib.EndScissorMode();
        _clip = clip;
        if (clip is { } r)
        {
            // Inside the render texture raylib scissors in its own (logical) pixels.
            int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
            int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
            Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    private void SetMode(ShaderMode mode)
    {
        if (_modeActive && mode == _mode) return;
        EndMode();
        _mode = mode;
        _modeActive = true;
        if (mode == ShaderMode.Additive) Raylib.BeginBlendMode(BlendMode.Additive);
        else if (_shaders.For(mode) is { } shader) Raylib.BeginShaderMode(shader);
    }

    private void EndMode()
    {
        if (!_modeActive) return;
        if (_mode == ShaderMode.Additive) Raylib.EndBlendMode();
        else if (_shaders.For(_mode).HasValue) Raylib.EndShaderMode();
        _modeActive = false;
    }

    private uint TextureFor(DrawCommand cmd)
    {
        if (cmd.TextureId != 0 && _textures.TryGet(cmd.TextureId, out var tex)) return tex.Id;
        return Rlgl.GetTextureIdDefault();
    }

    private void DrawQuad(DrawCommand cmd)
    {
        var (r, g, b, a) = cmd.Color.ToBytes();
        if (a == 0) return;
        uint texture = TextureFor(cmd);
        float u0 = cmd.UV.X, v0 = cmd.UV.Y, u1 = cmd.UV.Z, v1 = cmd.UV.W;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        // raylib's own quad order: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(cmd.P0.X, cmd.P0.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(cmd.P3.X, cmd.P3.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(cmd.P2.X, cmd.P2.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(cmd.P1.X, cmd.P1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Names a shape that has no art yet, so a screen is readable before its art exists.</summary>
    private void DrawLabel(DrawCommand cmd, DrawList list)
    {
        if (string.IsNullOrEmpty(cmd.Label) || cmd.Color.A <= 0) return;
        float x0 = MathF.Min(MathF.Min(cmd.P0.X, cmd.P1.X), MathF.Min(cmd.P2.X, cmd.P3.X));
        float x1 = MathF.Max(MathF.Max(cmd.P0.X, cmd.P1.X), MathF.Max(cmd.P2.X, cmd.P3.X));
        float y0 = MathF.Min(MathF.Min(cmd.P0.Y, cmd.P1.Y), MathF.Min(cmd.P2.Y, cmd.P3.Y));
        float y1 = MathF.Max(MathF.Max(cmd.P0.Y, cmd.P1.Y), MathF.Max(cmd.P2.Y, cmd.P3.Y));
        float size = Math.Clamp((y1 - y0) * 0.35f, 8f, 18f);
        var font = _fonts.Get(list.Graphics, 0, size, cmd.Label);
        var measured = Raylib.MeasureTextEx(font, cmd.Label, size, 1f);
        if (measured.X > (x1 - x0) * 1.5f) return; // too small to carry its name
        float luminance = 0.299f * cmd.Color.R + 0.587f * cmd.Color.G + 0.114f * cmd.Color.B;
        var ink = luminance > 0.55f ? new RlColor(20, 20, 24, 230) : new RlColor(245, 245, 250, 230);
        EndMode();
        var at = new Vector2((x0 + x1 - measured.X) / 2f, (y0 + y1 - measured.Y) / 2f);
        Raylib.DrawTextEx(font, cmd.Label, at, size, 1f, ink);
    }

    private void DrawMesh(DrawCommand cmd)
    {
        var verts = cmd.Vertices;
        if (verts == null) return;
        int vertexCount = Math.Min(cmd.VertexCount, verts.Length);
        var indices = cmd.Indices;
        int indexCount = indices != null ? Math.Min(cmd.IndexCount, indices.Length) : vertexCount;
        indexCount -= indexCount % 3;
        if (indexCount == 0) return;
        uint texture = TextureFor(cmd);
        for (int start = 0; start < indexCount; start += TrianglesPerBatch * 3)
        {
            int end = Math.Min(indexCount, start + TrianglesPerBatch * 3);
            Rlgl.CheckRenderBatchLimit(end - start);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Triangles);
            // Beginning another primitive mode resets the batch to the default texture, so bind it again.
            Rlgl.SetTexture(texture);
            for (int i = start; i < end; i += 3)
            {
                int a = indices != null ? indices[i] : i, b = indices != null ? indices[i + 1] : i + 1, c = indices != null ? indices[i + 2] : i + 2;
                if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
                {
                    ReportOnce("mesh-index:" + cmd.ObjectName, $"mesh of '{cmd.ObjectName}' has an index past its {vertexCount} vertices; skipping those triangles");
                    continue;
                }
                Vertex(verts[a]); Vertex(verts[b]); Vertex(verts[c]);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in MeshVertex v)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawText(DrawCommand cmd, DrawList list)
    {
        if (string.IsNullOrEmpty(cmd.Text) || cmd.FontSize <= 0) return;
        var font = _fonts.Get(list.Graphics, cmd.FontId, cmd.FontSize, cmd.Text);
        bool gradient = cmd.Color2 != cmd.Color && _shaders.HasGradient;
        if (!gradient)
        {
            SetMode(cmd.Shader);
            Raylib.DrawTextPro(font, cmd.Text, cmd.Position, Vector2.Zero, cmd.Rotation, cmd.FontSize, cmd.Spacing, ToRl(cmd.Color));
            return;
        }
        EndMode();
        var shader = _shaders.Gradient(cmd.Color, cmd.Color2, cmd.Position, cmd.Rotation, cmd.FontSize, _target.Texture.Height);
        Raylib.BeginShaderMode(shader);
        Raylib.DrawTextPro(font, cmd.Text, cmd.Position, Vector2.Zero, cmd.Rotation, cmd.FontSize, cmd.Spacing, RlColor.White);
        Raylib.EndShaderMode();
    }

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) EngineLog.Error("Raylib", message);
    }

    private static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_audio is IDisposable audio) audio.Dispose();
        if (!_open) return;
        if (_drawing) Raylib.EndDrawing();
        _textures.Dispose();
        _fonts.Dispose();
        _shaders.Dispose();
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
        _open = false;
    }
}
