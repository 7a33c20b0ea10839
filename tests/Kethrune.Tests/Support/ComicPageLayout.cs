using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests;

/// <summary>
/// Where a cutscene page's pictures and captions stand on the screen, in units of the 1280 × 800 design screen about
/// its centre (the narrowest screen the game is shown on; a 16:9 one is wider, never shorter).
/// </summary>
public static class ComicPageLayout
{
    public readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        public bool Inside(Box o, float slack = 0.5f) => Left >= o.Left - slack && Right <= o.Right + slack && Bottom >= o.Bottom - slack && Top <= o.Top + slack;
        public bool Overlaps(Box o, float slack = 0.5f) => Left < o.Right - slack && o.Left < Right - slack && Bottom < o.Top - slack && o.Bottom < Top - slack;
        public float Area => (Right - Left) * (Top - Bottom);
        public override string ToString() => $"[{Left:0},{Bottom:0} .. {Right:0},{Top:0}]";
    }

    public static readonly Box Screen = new(-GameConstants.DESIGN_WIDTH / 2f, -GameConstants.DESIGN_HEIGHT / 2f, GameConstants.DESIGN_WIDTH / 2f, GameConstants.DESIGN_HEIGHT / 2f);

    private static Box Around(Vector3 centre, float w, float h) => new(centre.X - w / 2, centre.Y - h / 2, centre.X + w / 2, centre.Y + h / 2);

    private static Vector3 From(CutscenePopupBehavior popup, GameObject go) => go.Transform.Position - popup.gameObject.Transform.Position;

    // Sizes as drawn: a page holder may stand scaled on the screen.
    public static Box Of(CutscenePopupBehavior popup, SpriteDrawable picture) =>
        picture is SlicedSprite s ? Around(From(popup, s.gameObject), s.Width * s.gameObject.Transform.LossyScale.X, s.Height * s.gameObject.Transform.LossyScale.Y)
            : throw new InvalidOperationException("a picture is a sized sprite");

    public static Box Of(CutscenePopupBehavior popup, GameTextMesh caption) =>
        Around(From(popup, caption.gameObject), caption.BoxSize.X * caption.gameObject.Transform.LossyScale.X, caption.BoxSize.Y * caption.gameObject.Transform.LossyScale.Y);

    /// <summary>
    /// The page is a comic page: every picture has art and lies on the screen, no two overlap, together they cover
    /// most of it, the skip button covers none of them, and each caption's box lies on the screen inside one picture.
    /// </summary>
    public static void AssertLaidOut(CutscenePopupBehavior popup, int page)
    {
        var p = popup.Panels[page];
        Assert.NotEmpty(p.SubPanels);
        var boxes = p.SubPanels.Select(s => Of(popup, s)).ToList();
        for (int i = 0; i < boxes.Count; i++)
        {
            var sprite = p.SubPanels[i];
            Assert.True(popup.Host.Sprites.Get(sprite.Collection ?? "")?.Sprites.ContainsKey(sprite.SpriteName ?? "") == true,
                $"page {page} picture {sprite.SpriteName} has no art");
            Assert.True(boxes[i].Inside(Screen), $"page {page} picture {sprite.SpriteName} {boxes[i]} runs off the screen");
            for (int j = 0; j < i; j++)
                Assert.False(boxes[i].Overlaps(boxes[j]), $"page {page}: {sprite.SpriteName} {boxes[i]} overlaps {p.SubPanels[j].SpriteName} {boxes[j]}");
        }
        float covered = boxes.Sum(b => b.Area) / Screen.Area;
        Assert.True(covered > 0.8f, $"page {page}'s pictures cover only {covered:P0} of the screen");
        var skip = popup.gameObject.FindDeep("SkipButton");
        if (skip?.GetComponent<BoxCollider2D>() is { } tap)
        {
            var under = Around(From(popup, skip), tap.Size.X, tap.Size.Y);
            Assert.True(under.Inside(Screen), $"the skip button {under} runs off the screen");
            for (int i = 0; i < boxes.Count; i++)
                Assert.False(under.Overlaps(boxes[i]), $"page {page}: the skip button {under} lies over {p.SubPanels[i].SpriteName} {boxes[i]}");
        }
        foreach (var caption in p.TextMeshes)
        {
            var box = Of(popup, caption);
            Assert.True(box.Inside(Screen), $"page {page}'s caption {box} runs off the screen");
            Assert.True(boxes.Any(b => box.Inside(b)), $"page {page}'s caption {box} lies across the pictures' edges");
            if (skip?.GetComponent<BoxCollider2D>() is { } button)
                Assert.False(box.Overlaps(Around(From(popup, skip), button.Size.X, button.Size.Y)), $"page {page}'s caption {box} lies under the skip button");
        }
    }
}
