namespace Kethrune.Engine;

/// <summary>
/// The limiter on the master mix. Below <see cref="Ceiling"/> the mix passes as it is; a louder peak is turned down
/// at once to the ceiling, and the gain comes back over the release, so what the voices add up to never reaches full
/// scale, where the sound card would cut it flat. The channels of a frame share one gain, so the image does not shift.
/// </summary>
public sealed class MixLimiter
{
    /// <summary>The highest level the mix leaves the limiter at (about half a decibel under full scale).</summary>
    public const float Ceiling = 0.95f;
    public const double ReleaseSeconds = 0.08;

    private readonly float _release;
    private float _gain = 1f;

    public MixLimiter(int sampleRate)
    {
        _release = (float)(1 - Math.Exp(-1 / (ReleaseSeconds * Math.Max(1, sampleRate))));
    }

    /// <summary>The gain applied to the last frame (1 when the mix was below the ceiling for a while).</summary>
    public float Gain => _gain;

    /// <summary>One mono sample.</summary>
    public float Process(float sample)
    {
        if (!float.IsFinite(sample)) sample = 0f;
        Follow(Math.Abs(sample));
        return sample * _gain;
    }

    /// <summary>Interleaved frames of <paramref name="channels"/> samples, in place.</summary>
    public void Process(Span<float> interleaved, int channels)
    {
        if (channels < 1) return;
        for (int i = 0; i + channels <= interleaved.Length; i += channels)
        {
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float s = interleaved[i + c];
                if (!float.IsFinite(s)) interleaved[i + c] = s = 0f;
                peak = Math.Max(peak, Math.Abs(s));
            }
            Follow(peak);
            for (int c = 0; c < channels; c++) interleaved[i + c] *= _gain;
        }
    }

    // Down at once (the frame itself is held under the ceiling), back up smoothly.
    private void Follow(float peak)
    {
        float wanted = peak > Ceiling ? Ceiling / peak : 1f;
        if (wanted < _gain) _gain = wanted;
        else _gain += (wanted - _gain) * _release;
    }
}
