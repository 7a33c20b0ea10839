/*
 * Checks the QOA codec with a synthetic signal that needs no sound file. One test encodes and
 * decodes it and measures the noise and the size, one lets raylib decode the same bytes and
 * compares sample for sample, and one spoils a good file in several ways and expects null from the
 * decoder. The round trip bounds the loss, and raylib's agreement shows that the decoder follows
 * the format and not just its own encoder.
 */
using Kethrune.Engine;
using Raylib_cs;

namespace Kethrune.Tests.Sound;

/// <summary>The QOA codec: close to its input, read by raylib sample for sample as we read it, and safe on bad input.</summary>
public sealed class QoaTests
{
    private static short[] Signal(int n, int channels)
    {
        // The fixed seed gives the same samples on each run. The peak is at most 12000 + 6000 +
        // 500 = 18500, so the cast to short cannot overflow.
        var rng = new Random(3);
        var s = new short[n * channels];
        for (int i = 0; i < n; i++)
            for (int c = 0; c < channels; c++)
                s[i * channels + c] = (short)(12000 * Math.Sin(i * (0.03 + c * 0.02)) + 6000 * Math.Sin(i * 0.31) + rng.Next(-500, 500));
        return s;
    }

    [Theory]
    [InlineData(1, 19)]      // less than one slice
    [InlineData(1, 5120)]    // exactly one frame
    [InlineData(1, 12345)]   // frames and a short last slice
    [InlineData(2, 7000)]    // two channels
    public void ARoundTripKeepsTheSignal(int channels, int samples)
    {
        var input = Signal(samples, channels);
        var bytes = Qoa.Encode(input, channels, 22050);
        var back = Qoa.Decode(bytes);
        Assert.NotNull(back);
        Assert.Equal(channels, back!.Value.Channels);
        Assert.Equal(22050, back.Value.SampleRate);
        Assert.Equal(input.Length, back.Value.Samples.Length);
        double signal = 0, noise = 0;
        for (int i = 0; i < input.Length; i++)
        {
            signal += (double)input[i] * input[i];
            double d = input[i] - back.Value.Samples[i];
            noise += d * d;
        }
        // Math.Max keeps a lossless result from dividing by zero. 25 dB allows noise about 1/316
        // of the signal's energy.
        double snr = 10 * Math.Log10(signal / Math.Max(1, noise));
        Assert.True(snr > 25, $"signal to noise {snr:0.0} dB");
        // About 3.2 bits a sample.
        Assert.True(bytes.Length < input.Length * 0.45 + 64, $"{bytes.Length} bytes for {input.Length} samples");
    }

    [Fact]
    public unsafe void RaylibReadsOurFilesAsWeDo()
    {
        var input = Signal(11000, 1);
        var bytes = Qoa.Encode(input, 1, 32000);
        var ours = Qoa.Decode(bytes)!.Value.Samples;
        var wave = Raylib.LoadWaveFromMemory(".qoa", bytes);
        try
        {
            Assert.True(Raylib.IsWaveValid(wave), "raylib refused the file");
            Assert.Equal(32000u, wave.SampleRate);
            Assert.Equal(1u, wave.Channels);
            Assert.Equal((uint)ours.Length, wave.SampleCount);
            Assert.Equal(16u, wave.SampleSize);
            // The span points into raylib's own memory, so it must be read before UnloadWave. The
            // count is checked first, which keeps the span within that buffer.
            var theirs = new ReadOnlySpan<short>(wave.Data, ours.Length);
            Assert.True(theirs.SequenceEqual(ours), "raylib decodes other samples");
        }
        finally { Raylib.UnloadWave(wave); }
    }

    [Fact]
    public void DamagedFilesAreRefusedNotCrashedOn()
    {
        var good = Qoa.Encode(Signal(6000, 1), 1, 22050);
        Assert.Null(Qoa.Decode(good.AsSpan(0, good.Length / 2)));  // cut short
        Assert.Null(Qoa.Decode("RIFF...."u8));
        var wrongChannels = (byte[])good.Clone();
        // Byte 8, right after the 8-byte file header, is the first frame's channel count.
        wrongChannels[8] = 9;
        Assert.Null(Qoa.Decode(wrongChannels));
        var badSize = (byte[])good.Clone();
        // Bytes 14 and 15 hold the first frame's size, high byte first, so this flip puts the size
        // off by 16.
        badSize[15] ^= 0x10;
        Assert.Null(Qoa.Decode(badSize));
    }
}
