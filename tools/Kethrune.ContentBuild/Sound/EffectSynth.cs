/*
 * Reads one voice of a sound effect from JSON and renders it as samples mixed into a float buffer.
 * Read starts from a copy of a preset or from the defaults, overwrites the fields the JSON names,
 * and adds faults to a caller's list instead of throwing for them, so a voice comes back even when
 * its values were rejected. RenderInto then works from those fields alone: it steps pitch,
 * oscillator, filters and phaser at four times the output rate, averages each group of four and
 * scales the result by Envelope.
 */
using System.Text.Json;

namespace Kethrune.ContentBuild.Sound;

/// <summary>
/// One voice of the effect generator: an oscillator with an attack/sustain/punch/decay envelope, a frequency slide
/// with its own slide, vibrato, one arpeggio step, a duty sweep for the square, resonant low-pass and high-pass
/// filters with sweeps, a phaser and a repeat that restarts the pitch. Units are seconds, hertz and octaves.
/// </summary>
public sealed class EffectVoice
{
    public string Wave = "square";
    public double Attack, Sustain = 0.1, Punch, Decay = 0.2;
    /// <summary>
    /// Slide is in octaves per second and DeltaSlide in octaves per second squared; a FreqMin of 0
    /// sets no floor.
    /// </summary>
    public double Freq = 440, FreqMin, Slide, DeltaSlide;
    public double VibratoDepth, VibratoSpeed;
    public double ArpMult = 1, ArpTime;
    public double Duty = 0.5, DutySweep;
    public double LowPass, LowPassSweep, Resonance;
    public double HighPass, HighPassSweep;
    /// <summary>
    /// Milliseconds of delay, and milliseconds per second for the sweep.
    /// </summary>
    public double PhaserOffset, PhaserSweep;
    public double Repeat;
    public double Gain = 1, Delay;
    public int Seed = 1;

    public double Length => Delay + Attack + Sustain + Decay;

    private static readonly HashSet<string> Waves = new(StringComparer.Ordinal) { "square", "saw", "sine", "triangle", "noise" };

    /// <summary>Reads a voice from its description over a preset's; unknown keys and bad values are errors.</summary>
    public static EffectVoice Read(JsonElement e, EffectVoice? basis, string where, List<string> errors)
    {
        // Working on a copy keeps a preset unchanged for the next voice based on it.
        var v = basis?.Copy() ?? new EffectVoice();
        foreach (var p in e.EnumerateObject())
        {
            // These keys have no effect here; skipping them keeps them from being reported as
            // unknown parameters.
            if (p.Name is "like" or "volume" or "layers" or "level") continue;
            if (p.Name == "wave")
            {
                string w = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
                if (!Waves.Contains(w)) errors.Add($"{where}: \"wave\" must be one of {string.Join(", ", Waves)}");
                else v.Wave = w;
                continue;
            }
            // The kind is tested first because GetDouble throws on anything but a number.
            if (p.Value.ValueKind != JsonValueKind.Number || !double.IsFinite(p.Value.GetDouble()))
            {
                errors.Add($"{where}: \"{p.Name}\" must be a number");
                continue;
            }
            double x = p.Value.GetDouble();
            switch (p.Name)
            {
                case "attack": v.Attack = Math.Max(0, x); break;
                case "sustain": v.Sustain = Math.Max(0, x); break;
                case "punch": v.Punch = x; break;
                case "decay": v.Decay = Math.Max(0, x); break;
                case "freq": v.Freq = x; break;
                case "freqMin": v.FreqMin = x; break;
                case "slide": v.Slide = x; break;
                case "deltaSlide": v.DeltaSlide = x; break;
                case "vibratoDepth": v.VibratoDepth = x; break;
                case "vibratoSpeed": v.VibratoSpeed = x; break;
                case "arpMult": v.ArpMult = x; break;
                case "arpTime": v.ArpTime = x; break;
                case "duty": v.Duty = x; break;
                case "dutySweep": v.DutySweep = x; break;
                case "lowPass": v.LowPass = x; break;
                case "lowPassSweep": v.LowPassSweep = x; break;
                // The cap leaves the low-pass at least 0.05 of damping, since its q is 1 -
                // Resonance.
                case "resonance": v.Resonance = Math.Clamp(x, 0, 0.95); break;
                case "highPass": v.HighPass = x; break;
                case "highPassSweep": v.HighPassSweep = x; break;
                case "phaserOffset": v.PhaserOffset = x; break;
                case "phaserSweep": v.PhaserSweep = x; break;
                case "repeat": v.Repeat = Math.Max(0, x); break;
                case "gain": v.Gain = x; break;
                case "delay": v.Delay = Math.Max(0, x); break;
                case "seed": v.Seed = (int)x; break;
                default: errors.Add($"{where}: unknown parameter \"{p.Name}\""); break;
            }
        }
        // Checked after the loop, so values inherited from the preset count too and key order does
        // not matter.
        if (v.Freq <= 0 || v.Freq > 20000) errors.Add($"{where}: \"freq\" must be above 0 and at most 20000 Hz");
        if (v.Length > 30) errors.Add($"{where}: an effect lasts at most 30 s");
        return v;
    }

    public EffectVoice Copy() => (EffectVoice)MemberwiseClone();

    /// <summary>Adds this voice into the buffer at its delay.</summary>
    public void RenderInto(float[] buffer, int rate)
    {
        const int over = 4;
        double dt = 1.0 / (rate * over);
        int start = (int)(Delay * rate);
        int count = (int)((Attack + Sustain + Decay) * rate);
        // A fixed seed makes the noise repeat from one render to the next.
        var rng = new Random(Seed);
        double phase = 0, noise = rng.NextDouble() * 2 - 1;
        double lp = 0, bp = 0, hpPrev = 0, hpOut = 0;
        // A power of two, so that masking with phaserLen - 1 wraps an index, even a negative one.
        int phaserLen = 1 << 12;
        var phaser = new double[phaserLen];
        int phaserPos = 0;
        bool stopped = false;
        for (int n = 0; n < count && start + n < buffer.Length && !stopped; n++)
        {
            double sum = 0;
            for (int k = 0; k < over; k++)
            {
                double t = (n * over + k) * dt;
                // Only the slide and arpeggio restart; vibrato, sweeps and envelope follow t. With
                // Repeat 0.2, t = 0.5 gives tr = 0.1.
                double tr = Repeat > 0 ? t % Repeat : t;
                // The exponent is in octaves: 440 Hz with Slide 1 and DeltaSlide 0 reaches 880 Hz
                // after one second.
                double f = Freq * Math.Pow(2, Slide * tr + 0.5 * DeltaSlide * tr * tr);
                if (ArpTime > 0 && tr >= ArpTime) f *= ArpMult;
                if (VibratoDepth != 0) f *= 1 + VibratoDepth * Math.Sin(2 * Math.PI * VibratoSpeed * t);
                // Falling below the floor ends the whole voice, not just this repeat.
                if (FreqMin > 0 && f < FreqMin) { stopped = true; break; }
                f = Math.Min(f, rate * over / 2.0);
                phase += f * dt;
                if (phase >= 1)
                {
                    phase -= Math.Floor(phase);
                    // A new noise value is drawn once per cycle, so the frequency sets how coarse
                    // the noise sounds.
                    noise = rng.NextDouble() * 2 - 1;
                }
                double duty = Math.Clamp(Duty + DutySweep * t, 0.05, 0.95);
                double x = Wave switch
                {
                    "square" => phase < duty ? 1 : -1,
                    "saw" => 2 * phase - 1,
                    "sine" => Math.Sin(2 * Math.PI * phase),
                    "triangle" => 1 - 4 * Math.Abs(phase - 0.5),
                    _ => noise,
                };
                if (LowPass > 0)
                {
                    // The upper limit holds g to about 1.18, where this filter stays stable for q
                    // from 0.05 to 1.
                    double cutoff = Math.Clamp(LowPass * Math.Pow(2, LowPassSweep * t), 20, rate * over * 0.2);
                    double g = 2 * Math.Sin(Math.PI * cutoff * dt);
                    double q = 1 - Resonance;
                    // The order matters: lp takes the previous step's bp, then hp uses the new lp,
                    // and bp is updated last.
                    lp += g * bp;
                    double hp = x - lp - q * bp;
                    bp += g * hp;
                    x = lp;
                }
                if (HighPass > 0)
                {
                    double cutoff = Math.Clamp(HighPass * Math.Pow(2, HighPassSweep * t), 10, rate * over * 0.45);
                    double a = 1 / (1 + 2 * Math.PI * cutoff * dt);
                    hpOut = a * (hpOut + x - hpPrev);
                    hpPrev = x;
                    x = hpOut;
                }
                if (PhaserOffset != 0 || PhaserSweep != 0)
                {
                    // Written before it is read, so a delay of 0 finds the current sample. At
                    // 44100 Hz an offset of 10 gives d = 1764.
                    phaser[phaserPos & (phaserLen - 1)] = x;
                    int d = Math.Clamp((int)((PhaserOffset + PhaserSweep * t) / 1000.0 * rate * over), 0, phaserLen - 1);
                    x += phaser[(phaserPos - d) & (phaserLen - 1)];
                    phaserPos++;
                }
                sum += x;
            }
            double time = (double)n / rate;
            // Added rather than assigned, so voices can overlap in one buffer; nothing is clipped
            // here.
            buffer[start + n] += (float)(sum / over * Envelope(time) * Gain);
        }
    }

    private double Envelope(double t)
    {
        if (t < Attack) return t / Attack;
        t -= Attack;
        // With Punch 0.5 the level starts the sustain at 1.5, passes 1.25 halfway and falls to 1,
        // where the decay takes over.
        if (t < Sustain) return 1 + Punch * (1 - t / Sustain);
        t -= Sustain;
        return Decay <= 0 ? 0 : Math.Max(0, 1 - t / Decay);
    }
}
