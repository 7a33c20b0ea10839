using Kethrune.Engine;

namespace Kethrune.Tests.Sound;

/// <summary>
/// The recording goes to its file as it is mixed, a playable WAV at every second of the run, up to the file's bound;
/// memory holds only the track's start.
/// </summary>
public sealed class RecordingAudioDeviceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kethrune-recording-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static (int DataBytes, int RiffBytes, int FileBytes) Header(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var b = new byte[44];
        f.ReadExactly(b);
        return (BitConverter.ToInt32(b, 40), BitConverter.ToInt32(b, 4), (int)f.Length);
    }

    [Fact]
    public void TheFileGrowsWhileTheRunLastsAndStopsAtItsBoundWhileMemoryKeepsTheStart()
    {
        double now = 0;
        string path = Path.Combine(_dir, "sub", "run.wav");
        var device = new RecordingAudioDevice(() => now, path, memorySeconds: 1, fileSeconds: 2.5);
        var tone = new short[RecordingAudioDevice.Rate];
        for (int i = 0; i < tone.Length; i++) tone[i] = (short)(i % 2 == 0 ? 8000 : -8000);
        int clip = device.LoadClip("tone", Wav.Encode(tone, 1, RecordingAudioDevice.Rate), ".wav");
        device.Update();
        device.Play(clip, 1f, loop: true, 1f);

        // Mid-run the file already holds every whole second mixed, its header telling the truth.
        now = 1.5;
        device.Update();
        int second = RecordingAudioDevice.Rate * 2;
        Assert.Equal((second, 36 + second, 44 + second), Header(path));
        Assert.NotNull(Wav.Decode(File.ReadAllBytes(path)));

        // Past the bound nothing more is written; memory kept its first second only.
        now = 4;
        device.Update();
        device.Dispose();
        int bound = (int)(RecordingAudioDevice.Rate * 2.5) * 2;
        Assert.Equal((bound, 36 + bound, 44 + bound), Header(path));
        var decoded = Wav.Decode(File.ReadAllBytes(path))!.Value;
        Assert.Equal(bound / 2, decoded.Samples.Length);
        Assert.Contains(decoded.Samples, s => Math.Abs(s) > 1000);
        Assert.Equal(RecordingAudioDevice.Rate, device.Mixed.Count);
    }

    [Fact]
    public void AFileThatCannotBeWrittenLeavesTheRunGoingWithItsTrackInMemory()
    {
        double now = 0;
        string blocked = Path.Combine(_dir, "file");
        File.WriteAllText(blocked, "");
        var device = new RecordingAudioDevice(() => now, Path.Combine(blocked, "run.wav"), memorySeconds: 2, fileSeconds: 2);
        device.Update();
        now = 1.5;
        device.Update();
        device.Dispose();
        Assert.Equal((int)(RecordingAudioDevice.Rate * 1.5), device.Mixed.Count);
    }
}
