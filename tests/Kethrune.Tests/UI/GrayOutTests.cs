/*
 * Checks the sprite helpers that grey a SpriteRenderer out, swap its shader and undo both, and the
 * name lookup of SpriteCollection. Greying changes shader and tint together, so the tests follow
 * both through grey-outs and resets.
 */
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.UI;

public class GrayOutTests
{
    /// <summary>
    /// Both sprites show the same atlas image, so a grey-out that leaked through the atlas would
    /// show on the other one. The caller owns the host and must dispose it.
    /// </summary>
    private static (EngineHost host, SpriteRenderer a, SpriteRenderer b) Sprites()
    {
        var host = new EngineHost(new HeadlessBackend());
        host.Start();
        var a = new GameObject(host, "a").AddComponent<SpriteRenderer>();
        var b = new GameObject(host, "b").AddComponent<SpriteRenderer>();
        a.SetSprite("ui_common", "panel");
        b.SetSprite("ui_common", "panel");
        return (host, a, b);
    }

    [Fact]
    public void GreyingAndResettingBringsBackTheTintTheSpriteHad()
    {
        var (host, a, b) = Sprites();
        using var _ = host;
        a.Color = Color.Red;
        a.LightGrayOut();
        Assert.Equal(ShaderMode.Greyscale, a.Shader);
        // The light grey-out sets the tint to white, so red can come back only from a value kept
        // before the change.
        Assert.Equal(Color.White, a.Color);
        a.ResetGray();
        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(ShaderMode.Normal, a.Shader);

        // A full grey-out of a sprite never greyed keeps its tint for the reset; greying twice keeps the first one.
        a.GrayOut();
        Assert.Equal(SpriteGrayOutExtensions.FullGrayTint, a.Color);
        a.GrayOut();
        a.LightGrayOut();
        // One reset undoes three grey-outs. Had the later ones stored the tint they found, this
        // would give the grey or white tint instead of red.
        a.ResetGray();
        Assert.Equal(Color.Red, a.Color);
        Assert.Equal(ShaderMode.Normal, a.Shader);

        // Sprites of one atlas grey on their own; a reset on a sprite never greyed changes nothing.
        b.Color = Color.Blue;
        a.GrayOut();
        Assert.Equal(ShaderMode.Normal, b.Shader);
        b.ResetGray();
        Assert.Equal(Color.Blue, b.Color);
    }

    [Fact]
    public void ShadersAreSwappedByNameAndCollectionsAreAskedForExactNames()
    {
        var (host, a, _) = Sprites();
        using var __ = host;
        a.SetShader("Silhouette");
        Assert.Equal(ShaderMode.Silhouette, a.Shader);
        a.SetShader("BlendVertexColor");
        a.SetShader("Additive");
        // Two swaps in a row, then one reset: it goes back to Normal, not to the shader before the
        // last swap.
        a.ResetShader();
        Assert.Equal(ShaderMode.Normal, a.Shader);
        var collection = new SpriteCollection("c", [new SpriteDef { Name = "Coin", Width = 4, Height = 4 }]);
        Assert.True(collection.ContainsSprite("Coin"));
        Assert.False(collection.ContainsSprite("coin"));
    }
}
