using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Drawing;

public class TextureResidencyTests
{
    [Fact]
    public void ForSomeSecondsAfterASceneShowsWhatTheScenesBeforeDrewGoesOnceUndrawnForASecond()
    {
        var r = new TextureResidency();
        Assert.True(r.Due(10, scenesShown: 4, out double shownAt, out _));
        Assert.True(double.IsNaN(shownAt)); // the count the backend found is no new scene
        Assert.False(r.Due(12, 5, out _, out _));
        Assert.False(r.Due(12.5, 5, out _, out _)); // not yet: the new scene may still be drawing in
        Assert.True(r.Due(13, 5, out shownAt, out double idleBefore));
        Assert.Equal(12, shownAt);

        // (first drawn, last used, drawn): the last scene's only; fading out as the new one came in; the new scene's
        // own; art of the last scene the new one draws too; decoded ahead and never drawn.
        Assert.True(TextureResidency.Drops(13, 5, 11.9, true, shownAt, idleBefore));
        Assert.False(TextureResidency.Drops(13, 5, 12.4, true, shownAt, idleBefore));
        Assert.False(TextureResidency.Drops(13, 12.2, 12.3, true, shownAt, idleBefore));
        Assert.False(TextureResidency.Drops(13, 5, 12.99, true, shownAt, idleBefore));
        Assert.False(TextureResidency.Drops(13, double.NaN, 11, false, shownAt, idleBefore));

        // The fade is over a second later: it goes then. A popup of the new scene closed meanwhile stays.
        Assert.True(r.Due(14, 5, out shownAt, out idleBefore));
        Assert.True(TextureResidency.Drops(14, 5, 12.4, true, shownAt, idleBefore));
        Assert.False(TextureResidency.Drops(14, 12.2, 12.3, true, shownAt, idleBefore));

        // Ten seconds on, only what is idle goes.
        Assert.True(r.Due(22.5, 5, out shownAt, out _));
        Assert.True(double.IsNaN(shownAt));
    }

    [Fact]
    public void WhatNothingDrawsForHalfAMinuteGoesDrawnOrNot()
    {
        var r = new TextureResidency();
        Assert.True(r.Due(100, 0, out double shownAt, out double idleBefore));
        Assert.False(r.Due(100.5, 0, out _, out _)); // looked over at most once a second
        Assert.Equal(100 - TextureResidency.IdleSeconds, idleBefore);
        foreach (bool drawn in new[] { true, false })
        {
            Assert.True(TextureResidency.Drops(100, 1, 69.9, drawn, shownAt, idleBefore));
            Assert.False(TextureResidency.Drops(100, 1, 70.1, drawn, shownAt, idleBefore));
        }
    }

    [Fact]
    public void TheDoorsArtKeptResidentIsForgottenWithItsImage()
    {
        var g = new GraphicsResources();
        int id = g.RegisterTexture("Doors", Png());
        g.KeepResident(id);
        g.KeepResident(id + 100); // not registered: nothing to keep
        Assert.True(g.IsKeptResident(id));
        Assert.False(g.IsKeptResident(id + 100));
        g.ReleaseTexture(id);
        Assert.False(g.IsKeptResident(id));
    }

    private static byte[] Png()
    {
        var b = new byte[24];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        b[19] = 4;
        b[23] = 4;
        return b;
    }
}
