using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// The programs quads are drawn with: plain (texture times colour), greyscale and silhouette. They share one vertex
/// shader whose inputs raylib binds to fixed slots by name, so one vertex layout serves them all. A program that does
/// not compile is logged and its mode draws as plain.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """;

    private const string PlainSource = Header + """
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    private const string GreyscaleSource = Header + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    // The shape keeps its outline (texture alpha) but is filled with the tint.
    private const string SilhouetteSource = Header + """
        void main()
        {
            float a = texture(texture0, fragTexCoord).a;
            finalColor = vec4(fragColor.rgb, a * fragColor.a);
        }
        """;

    public readonly record struct Program(uint Id, int Mvp);

    private Shader? _plain, _greyscale, _silhouette;
    private Program _plainProgram, _greyscaleProgram, _silhouetteProgram;

    /// <summary>Slots of the vertex inputs, as raylib bound them.</summary>
    public int PositionSlot { get; private set; }
    public int TexCoordSlot { get; private set; } = 1;
    public int ColorSlot { get; private set; } = 3;
    public bool Ready => _plain.HasValue;

    public void Load()
    {
        _plain = Compile("plain", PlainSource);
        _greyscale = Compile("greyscale", GreyscaleSource);
        _silhouette = Compile("silhouette", SilhouetteSource);
        if (_plain is { } p)
        {
            PositionSlot = Raylib.GetShaderLocationAttrib(p, "vertexPosition");
            TexCoordSlot = Raylib.GetShaderLocationAttrib(p, "vertexTexCoord");
            ColorSlot = Raylib.GetShaderLocationAttrib(p, "vertexColor");
        }
        _plainProgram = ProgramOf(_plain);
        _greyscaleProgram = _greyscale.HasValue ? ProgramOf(_greyscale) : _plainProgram;
        _silhouetteProgram = _silhouette.HasValue ? ProgramOf(_silhouette) : _plainProgram;
    }

    public Program For(ShaderMode mode) => mode switch
    {
        ShaderMode.Greyscale => _greyscaleProgram,
        ShaderMode.Silhouette => _silhouetteProgram,
        _ => _plainProgram,
    };

    private static Program ProgramOf(Shader? s) => s is { } shader ? new Program(shader.Id, Raylib.GetShaderLocation(shader, "mvp")) : default;

    private static unsafe Shader? Compile(string name, string fragment)
    {
        var vs = System.Text.Encoding.UTF8.GetBytes(VertexSource + "\0");
        var fs = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        Shader shader;
        fixed (byte* v = vs)
        fixed (byte* f = fs)
            shader = Raylib.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
        // A failed compile hands back raylib's default shader.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error("Raylib", $"the {name} shader did not compile; that mode draws as plain");
            return null;
        }
        return shader;
    }

    public void Dispose()
    {
        foreach (var s in new[] { _plain, _greyscale, _silhouette })
            if (s.HasValue) Raylib.UnloadShader(s.Value);
        _plain = _greyscale = _silhouette = null;
    }
}
