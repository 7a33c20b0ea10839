/*
 * Checks the sound library, audio sources and music player against a silent device, so results are
 * read from clip and voice counts, not from sound. NewHost starts a headless host, registers three
 * clips and hands back the device. Tests then change a component and read the device's counts,
 * calling RunFor or Step where time or a frame has to pass.
 */
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Audio;

public class AudioTests
{
    /// <summary>
    /// Sixteen bytes of header text with no samples. The content only has to be non-empty here,
    /// since an empty clip is refused.
    /// </summary>
    private static readonly byte[] Wav = "RIFF....WAVEfmt "u8.ToArray();

    /// <summary>
    /// The caller owns the host and must dispose it. The formats are written "wav", ".OGG" and
    /// "ogg" so that a leading dot and upper case are covered too.
    /// </summary>
    private static (EngineHost host, HeadlessBackend backend, SilentAudioDevice device) NewHost()
    {
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend);
        host.Start();
        host.Sounds.Register("click", Wav, "wav");
        host.Sounds.Register("theme", Wav, ".OGG");
        host.Sounds.Register("battle", Wav, "ogg");
        return (host, backend, (SilentAudioDevice)backend.Audio);
    }

    /// <summary>
    /// Counts unscaled time, so it also ends when TimeScale is 0. The clock is checked before each
    /// step, so the run can overshoot by up to a frame.
    /// </summary>
    private static void RunFor(EngineHost host, float seconds)
    {
        float start = host.Time.UnscaledTime;
        while (host.Time.UnscaledTime - start < seconds) host.Step();
    }

    [Fact]
    public void LibraryRegistersByNameAndRejectsBadClips()
    {
        using var log = new LogCapture();
        var (host, _, device) = NewHost();
        using var _h = host;
        Assert.True(host.Sounds.Has("click"));
        Assert.False(host.Sounds.Has("missing"));
        Assert.False(host.Sounds.Register("empty", [], "wav"));
        Assert.Contains(log.Errors, e => e.Contains("empty"));
        Assert.True(host.Sounds.Register("click", Wav, "wav")); // replacing unloads the old clip
        // The three are click, theme and battle: the refused clip left nothing behind, and an old
        // click still loaded would make four.
        Assert.Equal(3, device.Clips.Count);
        // 0 is the voice number for "nothing started".
        Assert.Equal(0, host.Sounds.PlayOneShot("missing"));
        Assert.NotEqual(0, host.Sounds.PlayOneShot("click"));
    }

    [Fact]
    public void SourcePlaysLoopsAndStops()
    {
        var (host, _, device) = NewHost();
        using var _h = host;
        var go = new GameObject(host, "Speaker");
        var src = go.AddComponent<AudioSource>();
        src.Clip = "theme";
        src.Loop = true;
        src.Play();
        Assert.True(src.IsPlaying);
        RunFor(host, 5f);
        Assert.True(src.IsPlaying); // a loop never ends by itself
        src.Stop();
        Assert.False(src.IsPlaying);

        src.Loop = false;
        src.Play();
        src.PlayOneShot("click");
        // One voice is the theme and one the click: a one-shot plays beside the source's own clip
        // and does not replace it.
        Assert.Equal(2, device.PlayingCount);
        RunFor(host, 1f); // one-shots count as playing for half a second on the silent device
        Assert.False(src.IsPlaying);
        Assert.Equal(0, device.PlayingCount);

        src.Clip = "nothing registered";
        src.Play();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void SourceStopsWhenDisabledOrDestroyed()
    {
        var (host, _, device) = NewHost();
        using var _h = host;
        var a = new GameObject(host, "A").AddComponent<AudioSource>();
        var b = new GameObject(host, "B").AddComponent<AudioSource>();
        a.Clip = "theme";
        b.Clip = "battle";
        a.Loop = b.Loop = true;
        a.Play();
        b.Play();
        b.PlayOneShot("click");
        Assert.Equal(3, device.PlayingCount);
        // Deactivating silences the source at once, with no step between; destroying b below takes
        // effect only in the next Step.
        a.gameObject.SetActive(false);
        Assert.False(a.IsPlaying);
        b.gameObject.Destroy();
        host.Step();
        // One frame is far shorter than a one-shot's half second, so b's click was cut off along
        // with its loop.
        Assert.Equal(0, device.PlayingCount);
        a.Play(); // inactive sources stay quiet
        Assert.Equal(0, device.PlayingCount);
    }

    [Fact]
    public void MusicFadesOutToZeroThenStopsEvenWhilePaused()
    {
        var (host, _, device) = NewHost();
        using var _h = host;
        var music = new GameObject(host, "Music").AddComponent<MusicPlayer>();
        host.Sounds.MusicVolume = 0.5f;
        music.Play("theme");
        Assert.Equal("theme", music.CurrentTrack);
        Assert.Equal(0.5f, music.OutputVolume);

        // With game time stopped, the fade can only finish if it runs on unscaled time.
        host.Time.TimeScale = 0f;
        music.Stop(fadeSeconds: 1f);
        var volumes = new List<float>();
        // The cap of 200 frames makes a fade that never ends fail the test instead of hanging it.
        while (music.CurrentTrack != null && volumes.Count < 200)
        {
            host.Step();
            volumes.Add(music.OutputVolume);
        }
        Assert.Null(music.CurrentTrack);
        Assert.InRange(volumes.Count, 55, 70); // about one second of frames
        // The last sample is left out because it was taken on the step that cleared CurrentTrack.
        for (int i = 1; i < volumes.Count - 1; i++) Assert.True(volumes[i] <= volumes[i - 1]);
        Assert.Equal(0, device.PlayingCount);
        Assert.False(music.IsPlaying);
    }

    [Fact]
    public void MusicCrossfadesBetweenTracks()
    {
        var (host, _, device) = NewHost();
        using var _h = host;
        var music = new GameObject(host, "Music").AddComponent<MusicPlayer>();
        music.Play("theme", fadeSeconds: 0.5f);
        Assert.Equal(0f, music.FadeLevel);
        RunFor(host, 0.25f);
        // Half of a 0.5 s fade gives about 0.5; the wide range allows for whole-frame steps.
        Assert.InRange(music.FadeLevel, 0.3f, 0.7f);
        RunFor(host, 0.5f);
        Assert.Equal(1f, music.FadeLevel);

        music.Play("theme", 0.5f); // the same track keeps playing
        Assert.Equal(1f, music.FadeLevel);
        Assert.Equal(1, device.PlayingCount);

        music.Play("battle", fadeSeconds: 1f);
        Assert.Equal("battle", music.CurrentTrack);
        Assert.Equal(1, music.FadingOutCount);
        Assert.Equal(2, device.PlayingCount);
        // The extra 0.1 s puts the run past the end of the 1 s fade despite frame rounding.
        RunFor(host, 1.1f);
        Assert.Equal(0, music.FadingOutCount);
        Assert.Equal(1, device.PlayingCount);
        Assert.Equal(1f, music.OutputVolume);

        music.gameObject.SetActive(false);
        Assert.Equal(0, device.PlayingCount);
    }
}
