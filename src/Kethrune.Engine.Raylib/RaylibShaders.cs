using Raylib_cs;

namespace Kethrune.Engine;

/// <summary>
/// The programs quads are drawn with: plain (texture times colour), greyscale, silhouette, and text. They share one
/// vertex shader and one vertex layout; each program's input slots are read back after linking. A program that does
/// not compile is logged and its mode draws as plain.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec4 vertexColor2;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragColor2;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragColor2 = vertexColor2;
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

    // Glyph coverage is in alpha, the outline's (the coverage grown by its radius) in the grey channel: the glyph in
    // the first colour over its outline in the second, in one quad. Glyphs without an outline come with a clear second colour.
    private const string TextSource = Header + """
        in vec4 fragColor2;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            float fill = t.a * fragColor.a;
            float edge = t.r * fragColor2.a * (1.0 - fill);
            float a = fill + edge;
            finalColor = vec4((fragColor.rgb * fill + fragColor2.rgb * edge) / max(a, 0.00001), a);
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

    /// <summary>A linked program: its id, the mvp uniform, and the slots of its vertex inputs (-1 for one it does not use).</summary>
    public readonly record struct Program(uint Id, int Mvp, int Position, int TexCoord, int Color, int Color2);

    private Shader? _plain, _greyscale, _silhouette, _text;
    private Program _plainProgram, _greyscaleProgram, _silhouetteProgram, _textProgram;

    public bool Ready => _plain.HasValue;

    public void Load()
    {
        _plain = Compile("plain", PlainSource);
        _greyscale = Compile("greyscale", GreyscaleSource);
        _silhouette = Compile("silhouette", SilhouetteSource);
        _text = Compile("text", TextSource);
        _plainProgram = ProgramOf(_plain);
        _greyscaleProgram = _greyscale.HasValue ? ProgramOf(_greyscale) : _plainProgram;
        _silhouetteProgram = _silhouette.HasValue ? ProgramOf(_silhouette) : _plainProgram;
        _textProgram = _text.HasValue ? ProgramOf(_text) : _plainProgram;
    }

    public Program For(in BatchKey key) => key.Glyphs ? _textProgram : key.Shader switch
    {
        ShaderMode.Greyscale => _greyscaleProgram,
        ShaderMode.Silhouette => _silhouetteProgram,
        _ => _plainProgram,
    };

    private static Program ProgramOf(Shader? s) => s is { } shader
        ? new Program(shader.Id, Raylib.GetShaderLocation(shader, "mvp"),
            Raylib.GetShaderLocationAttrib(shader, "vertexPosition"), Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord"),
            Raylib.GetShaderLocationAttrib(shader, "vertexColor"), Raylib.GetShaderLocationAttrib(shader, "vertexColor2"))
        : default;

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
        foreach (var s in new[] { _plain, _greyscale, _silhouette, _text })
            if (s.HasValue) Raylib.UnloadShader(s.Value);
        _plain = _greyscale = _silhouette = _text = null;
    }
}
