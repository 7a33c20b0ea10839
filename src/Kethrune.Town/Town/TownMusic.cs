using Kethrune.Engine;

namespace Kethrune.Town;

/// <summary>
/// The town's tune, made when the content brings none: a slow arpeggio over a soft drone, twelve seconds that loop
/// without a seam. A package clip of the same name replaces it.
/// </summary>
public static class TownMusic
{
    public const int SampleRate = 22050;
    public const double Seconds = 12;

    /// <summary>Makes sure the host has a clip named <see cref="TownScene.MUSIC"/>.</summary>
    public static void Ensure(EngineHost host)
    {
        if (host.Sounds.Has(TownScene.MUSIC)) return;
        // A silent device plays nothing: a few samples stand for the tune.
        host.Sounds.Register(TownScene.MUSIC, Wav(host.Sounds.Device.IsSilent ? 0.05 : Seconds), "wav");
    }

    /// <summary>The tune as a 16-bit mono WAV file of the given length.</summary>
    public static byte[] Wav(double seconds)
    {
        int n = (int)(SampleRate * seconds);
        var pcm = new short[n];
        // A minor pentatonic walk, one note every half second; the drone holds the root and fifth.
        double[] notes = { 220.00, 261.63, 293.66, 329.63, 392.00, 329.63, 293.66, 261.63 };
        const double noteSeconds = 0.5;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            int k = (int)(t / noteSeconds);
            double local = t - k * noteSeconds;
            double f = notes[k % notes.Length];
            double envelope = Math.Exp(-local * 9.0) * Math.Min(1.0, local * 80);
            double pluck = Math.Sin(2 * Math.PI * f * t) * 0.6 + Math.Sin(4 * Math.PI * f * t) * 0.15;
            double swell = 0.75 + 0.25 * Math.Sin(2 * Math.PI * t / seconds);
            double drone = (Math.Sin(2 * Math.PI * 110 * t) + Math.Sin(2 * Math.PI * 165.0 * t) * 0.6) * 0.12 * swell;
            pcm[i] = (short)Math.Clamp((pluck * envelope * 0.35 + drone) * short.MaxValue * 0.6, short.MinValue, short.MaxValue);
        }
        using var stream = new MemoryStream(44 + n * 2);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(36 + n * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(n * 2);
        foreach (short s in pcm) w.Write(s);
        w.Flush();
        return stream.ToArray();
    }
}
