/*
 * Plays shipped clips through SoundManager on a headless engine and measures what comes out.
 * RecordingAudioDevice stands in as the audio device and mixes by the backend's clock, so a test
 * starts a sound, calls Run to let frames pass, and then asks for the level over a stretch of the
 * track. Levels can only be read for time already run. The constructor sets up the sink, the host
 * and fresh preferences for each test case.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.UI;
using Kethrune.UI;

namespace Kethrune.Tests.Sound;

/// <summary>The shipped clips played through the sound manager into a mixing sink: what the player's switches let through, and the listener's filter.</summary>
public sealed class SoundSwitchTests : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly RecordingAudioDevice _sink;
    private readonly EngineHost _host;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kethrune-switch-" + Guid.NewGuid().ToString("N"));

    public SoundSwitchTests()
    {
        // The sink shares the backend's clock, and is put in place before the host is built on
        // that backend.
        _sink = new RecordingAudioDevice(_backend.NowSeconds);
        _backend.Audio = _sink;
        _host = new EngineHost(_backend);
        UITestState.Reset();
        _host.Start();
        // Preferences go to this test's own folder, and clearing the cache keeps values read by an
        // earlier test from leaking in.
        DeviceStore.Current = new PreferenceStoreDevicePreferences(new PreferenceStore(_dir));
        PlayerPreferences.ClearCache();
    }

    public void Dispose()
    {
        _host.Dispose();
        PlayerPreferences.ClearCache();
        // The folder may never have been written; the exception for a missing directory is an
        // IOException too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The present moment as a position on the recorded track, which is what Level and Mixed count
    /// in.
    /// </summary>
    private double Now => _sink.TrackSeconds(_backend.NowSeconds());

    /// <summary>
    /// Counts 60 frames to the second and rounds up: 1.5 seconds is 90 frames.
    /// </summary>
    private void Run(double seconds) => _host.Run(maxFrames: (int)Math.Ceiling(seconds * 60));

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void TheSoundAndMusicSwitchesSilenceEffectsAndMusicApart(bool sound, bool music)
    {
        var sounds = new SoundManager { SoundEnabled = sound, MusicEnabled = music };
        Run(0.1);
        sounds.AddBackgroundMusic("town_menu_music", fadeInSeconds: 0.1f);
        // The track plays whatever the switches say, silently when music is off.
        Assert.Single(sounds.BackgroundMusic);
        Run(1.5);
        // The window opens 0.5 seconds after the start, well past the 0.1 second fade-in.
        double musicLevel = _sink.Level(Now - 1, Now);
        sounds.RemoveBackgroundMusic();
        Run(2.5);
        // Looks only at the last 0.3 of 2.5 seconds, giving the track's fade-out time to end. It
        // must be silent, or the music would count towards the click's level.
        double quiet = _sink.Level(Now - 0.3, Now);
        double clickAt = Now;
        var click = sounds.PlayClip("UI_BigButtonO_Down");
        Run(0.3);
        double clickLevel = _sink.Level(clickAt, clickAt + 0.2);

        Assert.True(quiet < 0.001, $"the faded track still sounds ({quiet:0.0000})");
        // Comparing with the switch tests both ways: sound when it is on, silence when it is off.
        Assert.Equal(music, musicLevel > 0.01);
        Assert.Equal(sound, click != null);
        Assert.Equal(sound, clickLevel > 0.01);
    }

    [Fact]
    public void MusicSwitchedOffWhilePlayingFallsSilentAndComesBack()
    {
        var sounds = new SoundManager();
        sounds.AddBackgroundMusic("music_world_map", fadeInSeconds: 0.1f);
        Run(1);
        Assert.True(_sink.Level(Now - 0.5, Now) > 0.01);
        sounds.MusicEnabled = false;
        Run(0.5);
        // The window leaves out the first 0.1 seconds after the switch, so the change need not be
        // instant.
        Assert.True(_sink.Level(Now - 0.4, Now) < 0.0005);
        sounds.MusicEnabled = true;
        Run(0.5);
        Assert.True(_sink.Level(Now - 0.4, Now) > 0.01);
    }

    [Fact]
    public void PausedSoundIsHeldWhereItWasAndGoesOnWhenResumed()
    {
        var sounds = new SoundManager();
        sounds.AddBackgroundMusic("music_world_map", fadeInSeconds: 0.1f);
        Run(1);
        Assert.True(_sink.Level(Now - 0.5, Now) > 0.01);
        _host.Sounds.Paused = true;
        // A click started while held is held too, not lost.
        var click = sounds.PlayClip("UI_BigButtonO_Down")!;
        Run(1);
        Assert.True(_sink.Level(Now - 0.9, Now) < 0.0005);
        // A held clip still counts as playing, though nothing is heard of it.
        Assert.True(click.IsPlaying);
        _host.Sounds.Paused = false;
        double resumedAt = Now;
        Run(0.5);
        Assert.True(_sink.Level(resumedAt, Now) > 0.01);
        // Long enough for the click to reach its end, which shows that it went on after the pause.
        Run(2);
        Assert.False(click.IsPlaying);
    }

    [Fact]
    public void ANameWithoutAClipIsLoggedOnceAndPlaysNothing()
    {
        using var log = new Kethrune.Tests.Core.GameLogCapture();
        var sounds = new SoundManager();
        for (int i = 0; i < 3; i++) Assert.Null(sounds.PlayClip("no_such_clip"));
        sounds.AddBackgroundMusic("no_such_track");
        sounds.AddBackgroundMusic("no_such_track");
        Assert.Empty(sounds.BackgroundMusic);
        Assert.Empty(sounds.PlayingClips);
        // Counts log lines holding the text, so a warning repeated on each call would show as 3
        // for the clip or 2 for the track.
        int Count(string line) => log.Text.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));
        Assert.Equal(1, Count("Couldn't find a prototype identified by as_no_such_clip"));
        Assert.Equal(1, Count("Couldn't find bg music clip by name no_such_track"));
        // A shipped clip still plays after them.
        Assert.NotNull(sounds.PlayClip("button_click"));
    }

    [Fact]
    public void TheListenerFilterSoftensWhatIsHeardAndTheManagerOnlySwitchesAFilterThatExists()
    {
        var sounds = new SoundManager();
        // No listener object here: the switch reads off and does nothing.
        sounds.LowPass = true;
        Assert.False(sounds.LowPass);
        Assert.False(_sink.LowPass);

        // The unfiltered measure has to come first, because the filter acts from the moment its
        // component is added.
        double plain = Brightness(sounds);
        var ears = new GameObject(_host, "Ears");
        ears.AddComponent<AudioLowPassFilter>();
        Assert.True(_sink.LowPass);
        double filtered = Brightness(sounds);
        Assert.True(filtered < plain / 2, $"filtered {filtered:0.0000}, plain {plain:0.0000}");
        ears.Destroy();
        // Gives the destroyed object three frames to go and take its filter along.
        Run(0.05);
        Assert.False(_sink.LowPass);
    }

    /// <summary>
    /// Measures high frequencies as the root mean square of the steps between neighbouring samples.
    /// Samples alternating between 0.5 and -0.5 give 1, a constant level gives 0, and a low-pass
    /// filter shrinks the steps.
    /// </summary>
    private double Brightness(SoundManager sounds)
    {
        double at = Now;
        Assert.NotNull(sounds.PlayClip("button_click"));
        Run(0.2);
        // The + 1 keeps i - 1 from falling below zero when the track has just begun. The window
        // ends at 0.15 seconds, inside the 0.2 already run, so the samples exist.
        int a = (int)(at * RecordingAudioDevice.Rate) + 1, b = (int)((at + 0.15) * RecordingAudioDevice.Rate);
        double sum = 0;
        for (int i = a; i < b; i++) sum += Math.Pow(_sink.Mixed[i] - _sink.Mixed[i - 1], 2);
        return Math.Sqrt(sum / (b - a));
    }
}
