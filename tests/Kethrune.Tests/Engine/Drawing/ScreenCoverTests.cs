using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Drawing;

public class ScreenCoverTests
{
    private static DrawCommand Fill(float x0, float y0, float x1, float y1, float alpha = 1f, int texture = 0,
        ShaderMode shader = ShaderMode.Normal, RectF? clip = null) => new()
    {
        Kind = DrawKind.Quad,
        P0 = new Vector2(x0, y0), P1 = new Vector2(x1, y0), P2 = new Vector2(x1, y1), P3 = new Vector2(x0, y1),
        Color = new Color(0.2f, 0.3f, 0.4f, alpha),
        TextureId = texture,
        Shader = shader,
        Clip = clip,
    };

    public static TheoryData<string, DrawCommand, bool> Layers => new()
    {
        { "solid over the screen", Fill(0, 0, 1280, 800), true },
        { "larger than the screen", Fill(-10, -10, 1300, 820), true },
        { "clipped to the screen", Fill(0, 0, 1280, 800, clip: new RectF(0, 0, 1280, 800)), true },
        { "mirrored corners", Fill(1280, 0, 0, 800), true },
        { "a pixel short", Fill(0, 0, 1279, 800), false },
        { "see-through", Fill(0, 0, 1280, 800, alpha: 0.99f), false },
        { "textured: may have holes", Fill(0, 0, 1280, 800, texture: 3), false },
        { "additive", Fill(0, 0, 1280, 800, shader: ShaderMode.Additive), false },
        { "clipped to a panel", Fill(0, 0, 1280, 800, clip: new RectF(100, 100, 200, 200)), false },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void OnlyAnOpaqueUnclippedFillOverTheWholeScreenCovers(string _, DrawCommand cmd, bool covers) =>
        Assert.Equal(covers, ScreenCover.Covers(cmd, 1280, 800));

    [Fact]
    public void ATurnedQuadDoesNotCoverThoughItsBoundsDo()
    {
        var cmd = Fill(0, 0, 1280, 800);
        cmd.P0 = new Vector2(640, -2000); cmd.P1 = new Vector2(3000, 400); cmd.P2 = new Vector2(640, 2800); cmd.P3 = new Vector2(-2000, 400);
        Assert.False(ScreenCover.Covers(cmd, 1280, 800));
    }

    [Fact]
    public void DrawingStartsAtTheLastCoveringLayerAndKeepsWhatIsOverIt()
    {
        var list = new List<DrawCommand>
        {
            Fill(0, 0, 1280, 800),              // a camera's clear
            Fill(10, 10, 50, 50),               // hidden by the backdrop below
            Fill(0, 0, 1280, 800),              // the scene's backdrop
            Fill(0, 0, 1280, 800, alpha: 0.5f), // a dimmer: shows the backdrop through
            Fill(10, 10, 50, 50, texture: 2),
        };
        Assert.Equal(2, ScreenCover.FirstShown(list, 1280, 800));
        Assert.Equal(0, ScreenCover.FirstShown(list.GetRange(3, 2), 1280, 800));
        Assert.Equal(2, ScreenCover.FirstShown(list.AsReadOnly(), 1280, 800));
    }
}
