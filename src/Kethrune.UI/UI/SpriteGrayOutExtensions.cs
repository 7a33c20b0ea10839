using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// Grey-out and shader swaps of sprites. Each sprite's shader is its own, so greying one never greys another of the
/// same atlas. Undoing restores the tint the sprite had before it was greyed.
/// </summary>
public static class SpriteGrayOutExtensions
{
    public static readonly Color FullGrayTint = new(0.3f, 0.3f, 0.3f, 1f);

    public static void SetShader(this SpriteDrawable sprite, string shaderName)
    {
        var mode = ShaderLibrary.Find(shaderName);
        if (mode == null)
        {
            GameLog.error("No shader named " + shaderName, "Shaders");
            return;
        }
        sprite.CurrentShaderName = shaderName;
        sprite.RememberedShader ??= sprite.Shader;
        sprite.Shader = mode.Value;
    }

    public static void ResetShader(this SpriteDrawable sprite)
    {
        if (sprite.RememberedShader is { } remembered) sprite.Shader = remembered;
        sprite.CurrentShaderName = null;
    }

    public static bool IsGrayedOut(this SpriteDrawable sprite) => sprite.CurrentShaderName == ShaderLibrary.BlendVertexGrayscale;

    /// <summary>Grey-scale at full brightness.</summary>
    public static void LightGrayOut(this SpriteDrawable sprite) => Gray(sprite, Color.White);

    /// <summary>Grey-scale and darkened.</summary>
    public static void GrayOut(this SpriteDrawable sprite) => Gray(sprite, FullGrayTint);

    public static void ResetGray(this SpriteDrawable sprite)
    {
        // A sprite that is not greyed keeps its tint: there is nothing to undo.
        if (!sprite.IsGrayedOut()) return;
        sprite.ResetShader();
        sprite.Color = sprite.OrigColor;
    }

    private static void Gray(SpriteDrawable sprite, Color tint)
    {
        if (sprite.IsGrayedOut()) sprite.ResetGray();
        sprite.SetShader(ShaderLibrary.BlendVertexGrayscale);
        sprite.OrigColor = sprite.Color;
        sprite.Color = tint;
    }
}
