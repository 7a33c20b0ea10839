using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Audio;

/// <summary>What reaches the speaker when many sounds start together: one copy of a clip a frame, and a mix under full scale.</summary>
public class MasterMixTests
{
    private const float FullScale = 32767f / 32768f;

    // A square tone at this level, as dense as a sound gets: copies of it add up at every sample.
    private static byte[] Tone(float level, double seconds)
    {
        var pcm = new short[(int)(seconds * RecordingAudioDevice.Rate)];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)((i / 20 % 2 == 0 ? 1 : -1) * level * 32767);
        return Wav.Encode(pcm, 1, RecordingAudioDevice.Rate);
    }

    [Fact]
    public void AClipStartedManyTimesInOneFrameIsStartedOnce()
    {
        var backend = new HeadlessBackend();
        using var host = new EngineHost(backend);
        host.Start();
        var device = (SilentAudioDevice)backend.Audio;
        host.Sounds.Register("fill", Tone(0.5f, 0.4), "wav");
        host.Sounds.Register("click", Tone(0.5f, 0.1), "wav");

        var voices = Enumerable.Range(0, 3).Select(_ => host.Sounds.PlayOneShot("fill")).ToList();
        Assert.NotEqual(0, voices[0]);
        Assert.Equal(new[] { 0, 0 }, voices.Skip(1));
        // Another clip in the same frame is not held back.
        Assert.NotEqual(0, host.Sounds.PlayOneShot("click"));
        Assert.Equal(2, device.PlayingCount);

        // A copy stopped in its frame may start again there (a source restarting its clip).
        device.Stop(voices[0]);
        Assert.NotEqual(0, host.Sounds.PlayOneShot("fill"));

        // The next frame may start it again over the first.
        host.Step();
        Assert.NotEqual(0, host.Sounds.PlayOneShot("fill"));
        Assert.Equal(3, device.PlayingCount);
    }

    [Fact]
    public void TheRecordedMixStaysUnderFullScaleAndAQuietMixPassesUnchanged()
    {
        double now = 0;
        var sink = new RecordingAudioDevice(() => now);
        int loud1 = sink.LoadClip("a", Tone(0.8f, 0.3), "wav"), loud2 = sink.LoadClip("b", Tone(0.8f, 0.3), "wav");
        int loud3 = sink.LoadClip("c", Tone(0.8f, 0.3), "wav"), quiet = sink.LoadClip("d", Tone(0.3f, 0.3), "wav");
        sink.Update();
        // Three dense clips at once: their sum is 2.4 times full scale.
        foreach (int clip in new[] { loud1, loud2, loud3 }) sink.Play(clip, 1f, loop: false, pitch: 1f);
        now = 0.5;
        sink.Update();
        var burst = sink.Mixed.Take((int)(0.3 * RecordingAudioDevice.Rate)).ToList();
        Assert.Equal(0, burst.Count(v => Math.Abs(v) >= FullScale));
        Assert.InRange(burst.Max(Math.Abs), 0.9f, MixLimiter.Ceiling + 1e-6f);

        // Once the burst is over the gain comes back: a quiet clip is heard exactly as it was made.
        now = 1.5;
        sink.Update();
        int start = sink.Mixed.Count;
        sink.Play(quiet, 1f, loop: false, pitch: 1f);
        now = 1.7;
        sink.Update();
        var heard = sink.Mixed.Skip(start).Take(2000).ToList();
        Assert.All(heard, v => Assert.InRange(Math.Abs(v), 0.299f, 0.301f));
    }

    [Fact]
    public void TheLimiterTurnsAFramesChannelsDownTogetherAndSilencesWhatIsNotANumber()
    {
        var limiter = new MixLimiter(48000);
        float[] frames = [0.5f, -0.25f, 2f, 0.5f, float.NaN, 0.1f];
        limiter.Process(frames, 2);
        Assert.Equal(new[] { 0.5f, -0.25f }, frames[..2]);
        // The louder channel sets the gain, and the other keeps its share of the image.
        Assert.Equal(MixLimiter.Ceiling, frames[2], 5);
        Assert.Equal(MixLimiter.Ceiling / 4, frames[3], 5);
        Assert.Equal(0f, frames[4]);
        Assert.InRange(frames[5], 0.04f, 0.1f);
    }
}
