/*
 * Packs interleaved 16-bit samples into QOA bytes and unpacks them again. Encode and Decode
 * rebuild each sample by the same steps: predict it from the last four, add a correction from the
 * shared table, clamp, then let the filter learn from the result. The encoder follows the rebuilt
 * samples rather than its input, which keeps its filter in step with the decoder's, so a change to
 * the tables or the filter touches both sides and files already encoded. Each frame also stores
 * the filter state it starts from.
 */
using System.Buffers.Binary;

namespace Kethrune.Engine;

/// <summary>
/// The "Quite OK Audio" format, 16-bit PCM at about 3.2 bits a sample, which the raylib backend plays natively:
/// the content build encodes with it and the recording device decodes it. Frames of up to 5120 samples a channel,
/// each in slices of 20 samples sharing one scale factor, predicted by a 4-tap sign-sign LMS filter.
/// </summary>
public static class Qoa
{
    private const int SliceLen = 20;
    private const int SlicesPerFrame = 256;
    private const int FrameLen = SliceLen * SlicesPerFrame;
    private const int LmsLen = 4;

    /// <summary>
    /// A slice stores an index into this table in its top four bits. Static fields initialize in
    /// textual order, so this one must stay above the tables computed from it.
    /// </summary>
    private static readonly int[] ScaleFactors = { 1, 7, 21, 45, 84, 138, 211, 304, 421, 562, 731, 928, 1157, 1419, 1715, 2048 };
    /// <summary>
    /// Maps a scaled residual from -8 to 8, offset by 8, to a 3-bit code. Even codes are positive
    /// steps and odd ones negative: 3 reads entry 11, code 2, step 2.5.
    /// </summary>
    private static readonly int[] QuantTab = { 7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6 };
    /// <summary>
    /// 65536 / factor rounded up, so that Div can multiply and shift instead of dividing; factor 7
    /// gives 9363.
    /// </summary>
    private static readonly int[] Reciprocals = ScaleFactors.Select(s => ((1 << 16) + s - 1) / s).ToArray();
    private static readonly int[,] Dequant = BuildDequant();

    private static int[,] BuildDequant()
    {
        double[] steps = { 0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7 };
        var t = new int[16, 8];
        // Halves round away from zero, so factor 1 with step 2.5 gives 3, not 2.
        for (int s = 0; s < 16; s++)
            for (int q = 0; q < 8; q++)
                t[s, q] = (int)Math.Round(ScaleFactors[s] * steps[q], MidpointRounding.AwayFromZero);
        return t;
    }

    /// <summary>
    /// Being a value type matters: Encode copies the state for each trial and drops the copies that
    /// lose.
    /// </summary>
    private struct Lms
    {
        /// <summary>
        /// H0 is the oldest rebuilt sample and H3 the newest; each weight belongs to the history
        /// entry of the same number.
        /// </summary>
        public int H0, H1, H2, H3, W0, W1, W2, W3;

        /// <summary>
        /// Weights are fixed-point with 13 fractional bits, so 8192 means 1.
        /// </summary>
        public readonly int Predict() => (W0 * H0 + W1 * H1 + W2 * H2 + W3 * H3) >> 13;

        public void Update(int sample, int residual)
        {
            // Each weight moves by a sixteenth of the residual, its direction set by the sign of
            // its history entry, with zero counted as positive. This has to come before the
            // history shifts, or weights would learn from the wrong samples.
            int delta = residual >> 4;
            W0 += H0 < 0 ? -delta : delta;
            W1 += H1 < 0 ? -delta : delta;
            W2 += H2 < 0 ? -delta : delta;
            W3 += H3 < 0 ? -delta : delta;
            H0 = H1; H1 = H2; H2 = H3; H3 = sample;
        }
    }

    private static int Div(int v, int scale)
    {
        int n = (v * Reciprocals[scale] + (1 << 15)) >> 16;
        // Moves a small nonzero residual that rounded to 0 out to 1 or -1, which keeps its sign:
        // -2 at factor 7 becomes -1 and takes a negative step.
        return n + (Math.Sign(v) - Math.Sign(n));
    }

    private static int ClampS16(int v) => v < short.MinValue ? short.MinValue : v > short.MaxValue ? short.MaxValue : v;

    /// <summary>Encodes interleaved 16-bit samples (channels 1 to 8).</summary>
    public static byte[] Encode(ReadOnlySpan<short> interleaved, int channels, int sampleRate)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        // The frame header has three bytes for the rate.
        if (sampleRate is < 1 or > 0xFFFFFF) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        // Trailing values that do not fill every channel are dropped.
        int samples = interleaved.Length / channels;
        int frames = (samples + FrameLen - 1) / FrameLen;
        int slicesTotal = (samples + SliceLen - 1) / SliceLen;
        // The size is exact, because a full frame holds whole slices: 5130 mono samples need 2
        // frames and 257 slices, 8 + 2 * 24 + 257 * 8 = 2112 bytes.
        var output = new byte[8 + frames * (8 + LmsLen * 4 * channels) + slicesTotal * 8 * channels];
        "qoaf"u8.CopyTo(output);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(4), (uint)samples);
        var lms = new Lms[channels];
        // Weights of -1 and 2 on the two newest samples continue a straight line: after 100 and
        // 110 the prediction is 120.
        for (int c = 0; c < channels; c++) lms[c] = new Lms { W2 = -(1 << 13), W3 = 1 << 14 };
        var previousScale = new int[channels];
        int p = 8;
        for (int start = 0; start < samples; start += FrameLen)
        {
            int frameLen = Math.Min(FrameLen, samples - start);
            int slices = (frameLen + SliceLen - 1) / SliceLen;
            // Fits the 16-bit field even at 8 channels: 8 + 128 + 16384 = 16520.
            int frameSize = 8 + LmsLen * 4 * channels + 8 * slices * channels;
            output[p] = (byte)channels;
            output[p + 1] = (byte)(sampleRate >> 16);
            output[p + 2] = (byte)(sampleRate >> 8);
            output[p + 3] = (byte)sampleRate;
            BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(p + 4), (ushort)frameLen);
            BinaryPrimitives.WriteUInt16BigEndian(output.AsSpan(p + 6), (ushort)frameSize);
            p += 8;
            for (int c = 0; c < channels; c++)
            {
                var l = lms[c];
                ulong h = Pack(l.H0, l.H1, l.H2, l.H3), w = Pack(l.W0, l.W1, l.W2, l.W3);
                BinaryPrimitives.WriteUInt64BigEndian(output.AsSpan(p), h);
                BinaryPrimitives.WriteUInt64BigEndian(output.AsSpan(p + 8), w);
                p += 16;
            }
            for (int s = 0; s < frameLen; s += SliceLen)
            {
                int sliceLen = Math.Min(SliceLen, frameLen - s);
                for (int c = 0; c < channels; c++)
                {
                    long bestError = long.MaxValue;
                    ulong bestSlice = 0;
                    Lms bestLms = default;
                    int bestScale = 0;
                    // Starting from the last slice's scale factor finds a good one sooner; all 16 are tried.
                    for (int k = 0; k < 16; k++)
                    {
                        int scale = (k + previousScale[c]) & 15;
                        var l = lms[c];
                        ulong slice = (ulong)scale;
                        long error = 0;
                        for (int i = 0; i < sliceLen; i++)
                        {
                            int sample = interleaved[(start + s + i) * channels + c];
                            int predicted = l.Predict();
                            int residual = sample - predicted;
                            int scaled = Math.Clamp(Div(residual, scale), -8, 8);
                            int quantized = QuantTab[scaled + 8];
                            int dequantized = Dequant[scale, quantized];
                            int reconstructed = ClampS16(predicted + dequantized);
                            long e = sample - reconstructed;
                            error += e * e;
                            // This scale can no longer win, and the strict comparison below
                            // rejects its half-built slice.
                            if (error >= bestError) break;
                            l.Update(reconstructed, dequantized);
                            slice = (slice << 3) | (uint)quantized;
                        }
                        // The shift applies to the whole sum. The penalty steers the choice away
                        // from large weights, since the frame header keeps only 16 bits of each; a
                        // lone weight starts to cost at 24576.
                        long penalty = ((long)l.W0 * l.W0 + (long)l.W1 * l.W1 + (long)l.W2 * l.W2 + (long)l.W3 * l.W3 >> 18) - 0x8ff;
                        if (penalty > 0) error += penalty * penalty;
                        if (error < bestError)
                        {
                            bestError = error;
                            bestSlice = slice;
                            bestLms = l;
                            bestScale = scale;
                        }
                    }
                    previousScale[c] = bestScale;
                    lms[c] = bestLms;
                    // A short last slice is shifted up so its scale still lands in the top four
                    // bits: 10 samples fill 34 bits and move by 30.
                    bestSlice <<= (SliceLen - sliceLen) * 3;
                    BinaryPrimitives.WriteUInt64BigEndian(output.AsSpan(p), bestSlice);
                    p += 8;
                }
            }
        }
        return output;
    }

    /// <summary>
    /// The ushort casts stop a negative value's sign bits from spilling into its neighbours.
    /// </summary>
    private static ulong Pack(int a, int b, int c, int d) =>
        ((ulong)(ushort)a << 48) | ((ulong)(ushort)b << 32) | ((ulong)(ushort)c << 16) | (ushort)d;

    /// <summary>Whether the bytes start as a QOA file.</summary>
    public static bool IsQoa(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..4].SequenceEqual("qoaf"u8);

    /// <summary>Decodes to interleaved samples; null when the data is no well-formed QOA file.</summary>
    public static (short[] Samples, int Channels, int SampleRate)? Decode(ReadOnlySpan<byte> data)
    {
        // Channels and rate come from the first frame's header, so a file header alone gives null.
        if (!IsQoa(data) || data.Length < 16) return null;
        // The cap keeps samples times 8 channels within an int.
        int samples = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data[4..]), int.MaxValue / 8);
        int channels = data[8];
        int rate = (data[9] << 16) | (data[10] << 8) | data[11];
        if (channels is < 1 or > 8 || rate == 0) return null;
        var output = new short[(long)samples * channels > int.MaxValue ? 0 : samples * channels];
        var lms = new Lms[channels];
        int p = 8, written = 0;
        while (written < samples && p + 8 <= data.Length)
        {
            if (data[p] != channels) return null;
            int frameLen = BinaryPrimitives.ReadUInt16BigEndian(data[(p + 4)..]);
            int frameSize = BinaryPrimitives.ReadUInt16BigEndian(data[(p + 6)..]);
            int slices = (frameLen + SliceLen - 1) / SliceLen;
            // Requiring the exact size, inside the data, keeps the slice reads below in bounds,
            // and refusing an empty frame makes every pass advance.
            if (frameLen == 0 || frameSize != 8 + LmsLen * 4 * channels + 8 * slices * channels || p + frameSize > data.Length) return null;
            p += 8;
            for (int c = 0; c < channels; c++)
            {
                ulong h = BinaryPrimitives.ReadUInt64BigEndian(data[p..]);
                ulong w = BinaryPrimitives.ReadUInt64BigEndian(data[(p + 8)..]);
                lms[c] = new Lms
                {
                    H0 = (short)(h >> 48), H1 = (short)(h >> 32), H2 = (short)(h >> 16), H3 = (short)h,
                    W0 = (short)(w >> 48), W1 = (short)(w >> 32), W2 = (short)(w >> 16), W3 = (short)w,
                };
                p += 16;
            }
            // Samples past the file header's total are still decoded but not stored.
            int count = Math.Min(frameLen, samples - written);
            for (int s = 0; s < frameLen; s += SliceLen)
            {
                for (int c = 0; c < channels; c++)
                {
                    ulong slice = BinaryPrimitives.ReadUInt64BigEndian(data[p..]);
                    p += 8;
                    int scale = (int)(slice >> 60);
                    int end = Math.Min(s + SliceLen, frameLen);
                    for (int i = s; i < end; i++)
                    {
                        int predicted = lms[c].Predict();
                        // The current code sits just under the top four bits, and the shift below
                        // brings up the next one; the mask removes what is left above it.
                        int quantized = (int)(slice >> 57) & 7;
                        int dequantized = Dequant[scale, quantized];
                        int reconstructed = ClampS16(predicted + dequantized);
                        if (i < count) output[(written + i) * channels + c] = (short)reconstructed;
                        slice <<= 3;
                        lms[c].Update(reconstructed, dequantized);
                    }
                }
            }
            written += count;
        }
        return (output, channels, rate);
    }
}
