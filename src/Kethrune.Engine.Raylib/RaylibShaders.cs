using System.Numerics;
using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// Our fragment shaders on raylib's default vertex shader: greyscale, silhouette and the vertical text gradient.
/// A shader that does not compile is logged and that mode draws as normal.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        """;

    private const string GreyscaleSource = Header + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    // The shape keeps its outline (texture alpha) but is filled with the tint.
    private const string SilhouetteSource = Header + """
        void main()
        {
            float a = texture(texture0, fragTexCoord).a;
            finalColor = vec4(fragColor.rgb * colDiffuse.rgb, a * fragColor.a * colDiffuse.a);
        }
        """;

    // The line's top-left corner and its "down" direction (rotated with the text) give each fragment its place in the gradient.
    // Render-texture rows count from the bottom, logical rows from the top.
    private const string GradientSource = Header + """
        uniform vec4 topColor;
        uniform vec4 bottomColor;
        uniform vec2 origin;
        uniform vec2 down;
        uniform float lineHeight;
        uniform float targetHeight;
        void main()
        {
            vec2 p = vec2(gl_FragCoord.x, targetHeight - gl_FragCoord.y);
            float t = clamp(dot(p - origin, down) / max(lineHeight, 1.0), 0.0, 1.0);
            vec4 c = mix(topColor, bottomColor, t);
            finalColor = vec4(c.rgb, c.a * texture(texture0, fragTexCoord).a * fragColor.a);
        }
        """;

    private Shader? _greyscale, _silhouette, _gradient;
    private int _locTop, _locBottom, _locOrigin, _locDown, _locLineHeight, _locTargetHeight;

    public void Load()
    {
        _greyscale = Compile("greyscale", GreyscaleSource);
        _silhouette = Compile("silhouette", SilhouetteSource);
        _gradient = Compile("gradient", GradientSource);
        if (_gradient is { } g)
        {
            _locTop = Raylib.GetShaderLocation(g, "topColor");
            _locBottom = Raylib.GetShaderLocation(g, "bottomColor");
            _locOrigin = Raylib.GetShaderLocation(g, "origin");
            _locDown = Raylib.GetShaderLocation(g, "down");
            _locLineHeight = Raylib.GetShaderLocation(g, "lineHeight");
            _locTargetHeight = Raylib.GetShaderLocation(g, "targetHeight");
        }
    }

    public Shader? For(ShaderMode mode) => mode switch
    {
        ShaderMode.Greyscale => _greyscale,
        ShaderMode.Silhouette => _silhouette,
        _ => null,
    };

    public bool HasGradient => _gradient.HasValue;

    /// <summary>Sets the gradient's uniforms; the caller begins and ends the shader mode around the text.</summary>
    public Shader Gradient(Color top, Color bottom, Vector2 origin, float rotationDegrees, float lineHeight, int targetHeight)
    {
        var g = _gradient!.Value;
        float r = rotationDegrees * MathF.PI / 180f;
        // raylib turns text clockwise on a y-down screen, which turns "down" (0, 1) to (-sin, cos).
        var down = new Vector2(-MathF.Sin(r), MathF.Cos(r));
        Raylib.SetShaderValue(g, _locTop, new Vector4(top.R, top.G, top.B, top.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(g, _locBottom, new Vector4(bottom.R, bottom.G, bottom.B, bottom.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(g, _locOrigin, origin, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(g, _locDown, down, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(g, _locLineHeight, lineHeight, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(g, _locTargetHeight, (float)targetHeight, ShaderUniformDataType.Float);
        return g;
    }

    private static unsafe Shader? Compile(string name, string fragment)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        Shader shader;
        fixed (byte* fs = bytes) shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        // A failed compile hands back raylib's default shader.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error("Raylib", $"the {name} shader did not compile; that mode draws as normal");
            return null;
        }
        return shader;
    }

    public void Dispose()
    {
        foreach (var s in new[] { _greyscale, _silhouette, _gradient })
            if (s.HasValue) Raylib.UnloadShader(s.Value);
        _greyscale = _silhouette = _gradient = null;
    }
}
