/*
 * Checks camera fades, the aspect ratio enforcer, the pixel-perfect camera and the alpha and scale
 * effects on a headless host. Effects advance only when the host runs frames, so a test starts
 * one, lets a number of seconds pass with Seconds, and reads the result. CameraFade and
 * ScreenRatioEnforcer keep static state, which the constructor and Dispose clear around each test.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.UI;

public sealed class ScreenEffectsTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());

    public ScreenEffectsTests()
    {
        UITestState.Reset();
        CameraFade.ResetState();
        _host.Start();
        new GameObject(_host, "Cam").AddComponent<Camera>();
    }

    /// <summary>
    /// The enforcer's cameras belong to this host, so the static references are dropped before the
    /// host goes; a ScreenOverride left behind would set the screen size for later tests.
    /// </summary>
    public void Dispose()
    {
        ScreenRatioEnforcer.ScreenOverride = null;
        ScreenRatioEnforcer.backgroundCam = null;
        ScreenRatioEnforcer.cam = null;
        _host.Dispose();
    }

    /// <summary>
    /// Counts 60 frames to a second, so 1.1 s is 66 frames. Rounding keeps a product just under a
    /// whole number from losing a frame.
    /// </summary>
    private void Seconds(float s) => _host.Run(maxFrames: (int)MathF.Round(s * 60));

    [Fact]
    public void AFadeInStartsCoveredAndClearsAndAZeroFadeCoversAtOnce()
    {
        int done = 0;
        CameraFade.StartAlphaFade(Color.Black, true, 1f, 0f, () => done++);
        Assert.Equal(1f, CameraFade.instance.OverlayColor.A);
        Seconds(1.1f);
        Assert.Equal(0f, CameraFade.instance.OverlayColor.A);
        Assert.Equal(1, done);

        // A later fade without a callback does not call the earlier one's again.
        CameraFade.StartAlphaFade(Color.Black, false, 0.5f);
        Seconds(0.6f);
        Assert.Equal(1f, CameraFade.instance.OverlayColor.A);
        Assert.Equal(1, done);

        // The last argument is a delay. After 1.5 s the 2 s delay is still running, so the overlay
        // is fully opaque, and Hide has to clear a fade that has not begun to move.
        CameraFade.StartAlphaFade(Color.Red, true, 1f, 2f);
        Seconds(1.5f);
        Assert.Equal(1f, CameraFade.instance.OverlayColor.A);
        CameraFade.Hide();
        Seconds(2f);
        Assert.Equal(0f, CameraFade.instance.OverlayColor.A, 4);

        // With a duration of zero the fade-in flag has no effect: the overlay turns solid black
        // and stays so until Disable removes it from the drawing.
        CameraFade.StartAlphaFade(Color.Black, true, 0f);
        Seconds(0.5f);
        Assert.Equal(Color.Black, CameraFade.instance.OverlayColor);
        Assert.Contains(_host.DrawList.Commands, c => c.ObjectName == "FadeOverlay");
        CameraFade.Disable();
        _host.Step();
        Assert.DoesNotContain(_host.DrawList.Commands, c => c.ObjectName == "FadeOverlay");
    }

    /// <summary>
    /// The expected values follow from a ratio of 3:2, long side to short. 2048 by 1536 is 1.333,
    /// so the height shrinks to 1.333 / 1.5 = 0.8889 with 0.0556 left at either end; 768 by 1024
    /// gives the same. 1280 by 800 is 1.6, so the width shrinks to 1.5 / 1.6 = 0.9375. 1920 by 1280
    /// fits exactly and gets no background camera.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 0f, 0.0555556f, 1f, 0.8888889f, true)]
    [InlineData(1920, 1280, 0f, 0f, 1f, 1f, false)]
    [InlineData(768, 1024, 0f, 0.0555556f, 1f, 0.8888889f, true)]
    [InlineData(1280, 800, 0.03125f, 0f, 0.9375f, 1f, true)]
    public void TheEnforcerFitsTheCameraToItsRatioBehindABlackCamera(int w, int h, float x, float y, float vw, float vh, bool background)
    {
        ScreenRatioEnforcer.ScreenOverride = (w, h);
        var go = new GameObject(_host, "Main");
        go.AddComponent<Camera>();
        // The viewport is read with no frame in between, so the fit is made while the component is
        // added. ScreenOverride must therefore be set before this.
        go.AddComponent<ScreenRatioEnforcer>();
        var vp = ScreenRatioEnforcer.cam!.ViewportRect;
        Assert.Equal(x, vp.X, 4);
        Assert.Equal(y, vp.Y, 4);
        Assert.Equal(vw, vp.Width, 4);
        Assert.Equal(vh, vp.Height, 4);
        Assert.Equal(background, ScreenRatioEnforcer.backgroundCam != null);
        if (background) Assert.Equal(int.MinValue, ScreenRatioEnforcer.backgroundCam!.Depth);
    }

    [Fact]
    public void APixelPerfectCameraShowsOneUnitAPixel()
    {
        var cam = new GameObject(_host, "Pixel").AddComponent<Camera>();
        var pp = cam.gameObject.AddComponent<PixelPerfectCamera>();
        // An odd height on purpose: half of 1081 is 540.5, and the camera must get the whole
        // number 540.
        pp.ScreenHeightOverride = 1081;
        _host.Step();
        Assert.Equal(540f, cam.OrthographicSize);
    }

    [Fact]
    public void AFlasherFlashesItsCountAndAPulserIsKeptOnce()
    {
        var go = new GameObject(_host, "Flash");
        var sprite = go.AddComponent<SpriteRenderer>();
        var flasher = go.AddComponent<AlphaFlasher>();
        flasher.NumTimes = 2;
        flasher.Duration = 0.25;
        flasher.OriginalColor = Color.White;
        flasher.TargetColor = Color.Clear;
        // Duration is not the length of the whole effect: two flashes of 0.25 s are still running
        // after 0.55 s. By 1.15 s the component has removed itself and put the original colour
        // back.
        Seconds(0.55f);
        Assert.True(flasher.IsAlive);
        Assert.Equal(2, flasher.loopCounter);
        Seconds(0.6f);
        Assert.False(flasher.IsAlive);
        Assert.Equal(Color.White, sprite.Color);

        AlphaFlasher.FadeOut(go, 0.2, false, false);
        Seconds(0.4f);
        Assert.Equal(0f, sprite.Color.A);

        var a = ScalePulser.Attach(go)!;
        // A second Attach returns the pulser already there with the new settings, so two of them
        // never fight over one scale. An object with nothing on it to pulse gets null.
        var b = ScalePulser.Attach(go, 1.3f, 0.2, 1f)!;
        Assert.Same(a, b);
        Assert.Equal(1.3f, b.ScaleFactor);
        Assert.Null(ScalePulser.Attach(new GameObject(_host, "Empty")));
        Seconds(0.3f);
        // Stop restores the scale at once; no frame runs before the check.
        ScalePulser.Stop(go);
        Assert.Equal(1f, go.Transform.LocalScale.X);

        // Stopped in the frame it was attached in, before its first frame: it never starts.
        ScalePulser.Attach(go, 1.35f, 0.5, 1f);
        ScalePulser.Stop(go);
        Seconds(0.3f);
        Assert.Equal(1f, go.Transform.LocalScale.X);
        Assert.Null(go.GetComponent<ScalePulser>());
    }
}
