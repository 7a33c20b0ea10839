using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The sprite shaders by the names content and code use.</summary>
public static class ShaderLibrary
{
    public const string BlendVertexColor = "BlendVertexColor";
    public const string BlendVertexGrayscale = "BlendVertexGrayscale";
    public const string Silhouette = "Silhouette";
    public const string Additive = "Additive";

    /// <summary>The drawing mode of a shader name, or null for a name there is no shader of.</summary>
    public static ShaderMode? Find(string? name) => name switch
    {
        BlendVertexColor => ShaderMode.Normal,
        BlendVertexGrayscale => ShaderMode.Greyscale,
        Silhouette => ShaderMode.Silhouette,
        Additive => ShaderMode.Additive,
        _ => null,
    };
}
