/*
 * Checks SoundManager: the stored sound and music switches, one-shot and looped clips, and
 * background music with its fades. The constructor points the device preferences at a folder of
 * its own for each test and registers the clips, and Dispose removes the folder. Sources play on
 * the host's clock, so a test runs frames to let fades and clips finish, then calls Update where
 * it needs the manager to drop or replace what has ended.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.UI;

public sealed class SoundManagerTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());
    /// <summary>
    /// A new name for each test, so no test reads switches saved by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kethrune-sound-" + Guid.NewGuid().ToString("N"));

    public SoundManagerTests()
    {
        UITestState.Reset();
        _host.Start();
        // The store is replaced after Reset, and the cache is cleared after that; otherwise
        // PlayerPreferences could go on answering with values read from the previous store.
        DeviceStore.Current = new PreferenceStoreDevicePreferences(new PreferenceStore(_dir));
        PlayerPreferences.ClearCache();
        foreach (var clip in new[] { "hit", "theme", "other" }) _host.Sounds.Register(clip, [1], "wav");
        // Music asked for as "quiet_theme" is built from this template, found under the "as_"
        // prefix. Its volume of 0.6 lets a test tell a track's own volume from full volume.
        ObjectTemplates.Register("as_quiet_theme", _ =>
        {
            var go = new GameObject(_host, "as_quiet_theme");
            var s = go.AddComponent<AudioSource>();
            s.Clip = "theme";
            s.Volume = 0.6f;
            return go;
        });
    }

    public void Dispose()
    {
        _host.Dispose();
        PlayerPreferences.ClearCache();
        // If the folder cannot be deleted because of an IOException, it is left behind rather than
        // failing the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheSwitchesAreStoredAndSoundOffSilencesClipsButNotMusic()
    {
        var sounds = new SoundManager();
        sounds.SoundEnabled = false;
        sounds.MusicEnabled = false;
        // A fresh store over the same file reads what was saved.
        DeviceStore.Current = new PreferenceStoreDevicePreferences(new PreferenceStore(_dir));
        PlayerPreferences.ClearCache();
        Assert.Equal(0, PlayerPreferences.SoundLevel);
        Assert.Equal(0, PlayerPreferences.MusicLevel);

        // With sound off a clip is refused with null. Music is still started when its switch is
        // off: it plays at volume 0, and the 90 frames below show that no fade-in raises it.
        Assert.Null(sounds.PlayClip("hit"));
        sounds.AddBackgroundMusic("theme");
        var music = Assert.Single(sounds.BackgroundMusic);
        Assert.True(music.IsPlaying);
        Assert.Equal(-5000f, music.transform.Position.Z);
        _host.Run(maxFrames: 90);
        Assert.Equal(0f, music.Volume);

        sounds.SoundEnabled = true;
        Assert.NotNull(sounds.PlayClip("hit"));
        DeviceStore.Current = new PreferenceStoreDevicePreferences(new PreferenceStore(_dir));
        PlayerPreferences.ClearCache();
        Assert.Equal(1, PlayerPreferences.SoundLevel);
    }

    [Fact]
    public void MusicComesBackAtItsOwnVolumeAndTheSameTrackKeepsPlaying()
    {
        var sounds = new SoundManager();
        sounds.AddBackgroundMusic("quiet_theme", fadeInSeconds: 0.5f);
        var music = sounds.BackgroundMusic.Single();
        _host.Run(maxFrames: 60);
        Assert.Equal(0.6f, music.Volume, 3);
        // Asking again for the track that is playing keeps the same source, so the music does not
        // start over between screens.
        sounds.AddBackgroundMusic("quiet_theme");
        Assert.Same(music, sounds.BackgroundMusic.Single());

        // Switching off mutes the track and moves it far away instead of stopping it, and
        // switching on restores its own 0.6, not 1. Both take effect without a frame.
        sounds.MusicEnabled = false;
        Assert.Equal(0f, music.Volume);
        Assert.Equal(-500000f, music.transform.Position.Z);
        sounds.MusicEnabled = true;
        Assert.Equal(0.6f, music.Volume, 3);
        Assert.Equal(-5000f, music.transform.Position.Z);

        // The quiet track plays the clip "theme" as well, yet this counts as another track, so the
        // clip alone does not decide. The old source leaves the list at once while it fades out.
        sounds.AddBackgroundMusic("theme");
        Assert.NotSame(music, sounds.BackgroundMusic.Single());
        _host.Run(maxFrames: 150);
        Assert.False(music.IsAlive);   // faded out over 2 s and gone
    }

    [Fact]
    public void ClipsAreCleanedUpWhenDoneAndStoppedByName()
    {
        var sounds = new SoundManager();
        var once = sounds.PlayClip("hit")!;
        var a = sounds.PlayClip("other", loop: true)!;
        // A frame later: copies of one clip started in the same frame are heard once.
        _host.Step();
        var b = sounds.PlayClip("other", loop: true)!;
        Assert.Equal(-5000f, once.transform.Position.Z);
        // One second is enough for "hit" to end. Update then drops it from the list, and the two
        // looped copies of "other" remain until StopClip ends both by name.
        _host.Run(maxFrames: 60);
        sounds.Update();
        Assert.Equal(2, sounds.PlayingClips.Count);
        sounds.StopClip("other");
        Assert.Empty(sounds.PlayingClips);
        Assert.False(a.IsAlive || b.IsAlive);
        Assert.Null(sounds.PlayClip("missing"));
        Assert.Null(sounds.PlayClip(""));
    }

    [Theory]
    [InlineData("music_victory_stinger_01")]
    [InlineData("QZ Victory Stinger v2")]
    public void AVictoryPiecePlayedOnceGoesOnLoopedWhileItsPanelsWait(string piece)
    {
        GameSounds.Ensure(_host);
        var sounds = new SoundManager();
        sounds.AddBackgroundMusic(piece, loop: false, fadeInSeconds: 0.25f);
        var victory = Assert.Single(sounds.BackgroundMusic);
        Assert.False(victory.Loop);
        // A minute of reward panels, two and a half times the piece's length.
        var backend = (HeadlessBackend)_host.Backend;
        for (int second = 0; second < 60; second++)
        {
            // The clock moves on before Step and Update, so each Update sees the new time. After
            // each second exactly one track must be playing, which leaves no silent gap and no
            // overlap when the piece ends.
            backend.Advance(1);
            _host.Step();
            sounds.Update();
            var music = Assert.Single(sounds.BackgroundMusic, m => m.IsAlive && m.IsPlaying);
            // The piece itself may play unlooped; whatever takes over from it has to loop, or it
            // would run out as well.
            Assert.True(music == victory || music.Loop, $"at {second} s the music is {music.gameObject.Name}, played once");
        }
        Assert.False(victory.IsAlive);
        var bed = Assert.Single(sounds.BackgroundMusic);
        Assert.Equal("music_victory_bed_loop_01", bed.gameObject.Name);

        // The next screen's music takes over from it as from any other.
        sounds.AddBackgroundMusic("theme");
        Assert.Equal("theme", Assert.Single(sounds.BackgroundMusic).Clip);
    }
}
