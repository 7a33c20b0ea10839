using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>What a rig draws with: its sprite collection's texture and a shader mode. Each rig owns its own copy.</summary>
public sealed class RigMaterial
{
    public RigMaterial(string name, int textureId, ShaderMode shader = ShaderMode.Normal)
    {
        Name = name;
        TextureId = textureId;
        Shader = shader;
    }

    public string Name { get; }
    public int TextureId { get; }
    public ShaderMode Shader { get; set; }

    public RigMaterial Copy() => new(Name, TextureId, Shader);

    /// <summary>Shaders by the names content uses; null for a name we do not have.</summary>
    public static ShaderMode? FindShader(string? shaderName) => shaderName switch
    {
        "BlendVertexColor" or "Normal" => ShaderMode.Normal,
        "BlendVertexGrayscale" or "Greyscale" => ShaderMode.Greyscale,
        "BlendVertexSilhouette" or "Silhouette" => ShaderMode.Silhouette,
        "BlendVertexAdditive" or "Additive" => ShaderMode.Additive,
        _ => null,
    };

    public override string ToString() => $"{Name} ({Shader})";
}
