/*
 * Checks clip playback by reading which sprite name the renderer shows after a given stretch of
 * game time. The constructor starts a headless host with a camera, Make puts an animated object in
 * it, and Seconds moves it on. xUnit builds and disposes an instance for each test, so no host
 * carries over.
 */
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Drawing;

public sealed class SpriteAnimationTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());

    public SpriteAnimationTests()
    {
        _host.Start();
        new GameObject(_host, "Cam").AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    private (SpriteRenderer sprite, SpriteAnimation anim) Make()
    {
        var go = new GameObject(_host, "Torch");
        var sprite = go.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<SpriteAnimation>();
        anim.AddClip("flicker", new[] { "torch_0", "torch_1", "torch_2" }, fps: 10f);
        anim.AddClip("burn", new[] { "burn_0", "burn_1" }, fps: 10f, loop: true);
        return (sprite, anim);
    }

    /// <summary>
    /// Counts 60 frames to a second, so a picture at 10 fps lasts 6 of them.
    /// </summary>
    private void Seconds(float s) => _host.Run(maxFrames: (int)MathF.Round(s * 60));

    [Fact]
    public void AClipShowsItsFramesInTurnThenHoldsTheLastAndCallsBackOnce()
    {
        var (sprite, anim) = Make();
        int ended = 0;
        Assert.True(anim.Play(onEnd: _ => ended++));   // the first clip added is the default
        Assert.Equal("torch_0", sprite.SpriteName);
        // 9 frames are one and a half pictures; reading in mid-picture keeps the result clear of
        // rounding at the change.
        Seconds(0.15f);
        Assert.Equal("torch_1", sprite.SpriteName);
        Seconds(0.1f);
        Assert.Equal("torch_2", sprite.SpriteName);
        Seconds(0.5f);
        Assert.Equal("torch_2", sprite.SpriteName);
        Assert.False(anim.IsPlaying);
        Assert.Equal(1, ended);

        // Played again, it starts from its first frame.
        anim.Play("flicker");
        Assert.Equal("torch_0", sprite.SpriteName);
    }

    [Fact]
    public void ALoopingClipWrapsAndAnUnknownClipIsRefused()
    {
        var (sprite, anim) = Make();
        anim.Play("burn");
        // 15 frames are two and a half pictures: index 2 of a two-picture clip wraps to 0.
        Seconds(0.25f);
        Assert.Equal("burn_0", sprite.SpriteName);
        Assert.True(anim.IsPlaying);
        // A refused name returns false and leaves the running clip as it was.
        Assert.False(anim.Play("missing"));
        Assert.Equal("burn", anim.CurrentClip);
        Assert.Throws<ArgumentException>(() => anim.AddClip("empty", Array.Empty<string>()));
    }
}
