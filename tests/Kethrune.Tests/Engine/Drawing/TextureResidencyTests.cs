using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Drawing;

public class TextureResidencyTests
{
    [Fact]
    public void ASceneShownLetsGoWhatOnlyTheLastSceneDrewASecondLater()
    {
        var r = new TextureResidency();
        Assert.True(r.Due(10, scenesShown: 4, out double drawnBefore, out _));
        Assert.True(double.IsNaN(drawnBefore)); // the count the backend found is no new scene
        r.Due(12, 5, out _, out _);
        Assert.False(r.Due(12.5, 5, out _, out _)); // not yet: the new scene may still be drawing in
        Assert.True(r.Due(13.01, 5, out drawnBefore, out double idleBefore));
        Assert.Equal(12, drawnBefore);

        // Drawn by the last scene only, drawn since it showed, decoded ahead and never drawn yet.
        Assert.True(TextureResidency.Drops(lastUsed: 11.9, drawn: true, drawnBefore, idleBefore));
        Assert.False(TextureResidency.Drops(lastUsed: 12.9, drawn: true, drawnBefore, idleBefore));
        Assert.False(TextureResidency.Drops(lastUsed: 11.9, drawn: false, drawnBefore, idleBefore));

        // Settled once: the next look-over lets go only what is idle.
        Assert.True(r.Due(14.1, 5, out drawnBefore, out _));
        Assert.True(double.IsNaN(drawnBefore));
    }

    [Fact]
    public void WhatNothingDrawsForHalfAMinuteGoesDrawnOrNot()
    {
        var r = new TextureResidency();
        Assert.True(r.Due(100, 0, out double drawnBefore, out double idleBefore));
        Assert.False(r.Due(100.5, 0, out _, out _)); // looked over at most once a second
        Assert.Equal(100 - TextureResidency.IdleSeconds, idleBefore);
        foreach (bool drawn in new[] { true, false })
        {
            Assert.True(TextureResidency.Drops(69.9, drawn, drawnBefore, idleBefore));
            Assert.False(TextureResidency.Drops(70.1, drawn, drawnBefore, idleBefore));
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
