/*
 * Turns a JSON score into mono samples. Render checks the score, ParseNotes and Key turn each
 * part's text into timed MIDI keys, and each pattern is repeated up to the score's end. From there
 * ThroughBank plays the parts on a MeltySynth synthesiser if a bank is given; otherwise Voice adds
 * each key into one shared buffer, which Reverb then processes. Both ways finish with Normalise,
 * and with FadeTail for a score that does not loop. Bad input adds messages to the caller's list
 * and gives null, so that list has to be empty when Render is called.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kethrune.ContentBuild.Sound;

/// <summary>
/// Renders a score (parts of note data) played either through a General MIDI SoundFont (<see cref="ScoreBank"/>:
/// each instrument its GM program, the drums on the drum channel, the synthesiser's own reverb) or by our own
/// instruments (additive and FM voices with envelopes, and synthesised drums) through a small reverb. A looping score
/// is folded: what rings past its end is added to its start (our own reverb runs round it twice), so its last sample
/// leads into its first without a seam.
/// </summary>
public static partial class ScoreSynth
{
    /// <summary>
    /// A new name here also needs a case in Voice, where an unmatched name sounds as the timpani,
    /// and a place in the bank's Drums or Programs, where ThroughBank looks it up.
    /// </summary>
    public static readonly string[] Instruments = { "pluck", "pad", "strings", "bass", "bell", "lead", "horn", "choir", "kick", "snare", "hat", "timpani" };

    /// <summary>
    /// Start and Length are in beats as ParseNotes makes them, and in seconds once Render has
    /// copied the note into a Part. Empty Keys mark silence that only holds the pattern's length.
    /// </summary>
    private sealed record Note(double Start, double Length, int[] Keys, double Velocity);

    private sealed record Part(string Instrument, double Gain, List<Note> Notes);

    /// <summary>Renders a score description to mono samples in -1..1.</summary>
    public static float[]? Render(JsonElement score, int rate, string where, List<string> errors, out bool loop, ScoreBank? bank = null)
    {
        // Set before the checks, so the out parameter has its value on the error returns too.
        loop = score.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True;
        double bpm = Number(score, "bpm", 100);
        double beats = Number(score, "beats", 0);
        double reverb = Math.Clamp(Number(score, "reverb", 0.2), 0, 0.9);
        // 20 itself is refused, 400 is accepted.
        if (bpm is <= 20 or > 400) { errors.Add($"{where}: \"bpm\" must be between 20 and 400"); return null; }
        if (beats is <= 0 or > 512) { errors.Add($"{where}: \"beats\" (the score's length) must be between 0 and 512"); return null; }
        if (!score.TryGetProperty("parts", out var partsEl) || partsEl.ValueKind != JsonValueKind.Array)
        {
            errors.Add($"{where}: a score needs \"parts\"");
            return null;
        }
        // Seconds per beat: 0.5 at 120 bpm.
        double beat = 60.0 / bpm;
        var parts = new List<Part>();
        int index = 0;
        foreach (var p in partsEl.EnumerateArray())
        {
            string pw = $"{where} part {index++}";
            // A missing or non-string instrument becomes "", which fails the next check, so one
            // message covers both cases.
            string inst = p.TryGetProperty("instrument", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString()! : "";
            // Goes on to the next part instead of returning, so one run reports the mistakes of
            // several parts; the error count after the loop then stops the render.
            if (!Instruments.Contains(inst)) { errors.Add($"{pw}: \"instrument\" must be one of {string.Join(", ", Instruments)}"); continue; }
            string text = p.TryGetProperty("notes", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            var pattern = ParseNotes(text, pw, errors);
            if (pattern == null) continue;
            // The last entry's end is the whole pattern's length, since ParseNotes closes trailing
            // rests with an empty note. "C4:1 r:3" gives a note at 0 and a marker at 4, so 4
            // beats.
            double patternBeats = pattern.Count == 0 ? 0 : pattern[^1].Start + pattern[^1].Length;
            double from = Number(p, "from", 0);
            // A pattern shorter than the score repeats until the score ends.
            var notes = new List<Note>();
            // A pattern of no length would never move the offset on, so it is skipped. A 4-beat
            // pattern in a 10-beat score starts at 0, 4 and 8, and the last copy keeps only the
            // notes that start before beat 10. The 1e-9 margin stops rounding in lengths such as
            // 1/3 from adding a copy right at the end.
            if (patternBeats > 0)
                for (double offset = from; offset < beats - 1e-9; offset += patternBeats)
                    foreach (var note in pattern)
                        if (offset + note.Start < beats - 1e-9)
                            notes.Add(note with { Start = (offset + note.Start) * beat, Length = note.Length * beat });
            parts.Add(new Part(inst, Number(p, "gain", 0.5), notes));
        }
        if (errors.Count > 0) return null;

        double seconds = beats * beat;
        int length = (int)Math.Round(seconds * rate);
        // Room of 3.5 seconds for notes and reverb to ring out past the score's end.
        int tail = (int)(3.5 * rate);
        // The bank path does its own reverb, folding and levelling, so nothing below applies to
        // it.
        if (bank != null) return ThroughBank(bank, parts, rate, length, tail, reverb, loop);
        var dry = new float[length + tail];
        // Key 69 is 440 Hz and each 12 keys double it, so 81 is 880 Hz. Dividing by the root of
        // the chord's size keeps chords from towering over single notes: each of four keys gets
        // half the gain.
        foreach (var part in parts)
            foreach (var note in part.Notes)
                foreach (var key in note.Keys)
                    Voice(part.Instrument, 440 * Math.Pow(2, (key - 69) / 12.0), note, part.Gain / Math.Sqrt(note.Keys.Length), dry, rate);

        float[] mixed;
        if (loop)
        {
            var ring = new float[length];
            // With a length of 100000, sample 100500 is added to sample 500. The modulo also copes
            // with a score shorter than the tail, which wraps round more than once.
            for (int k = 0; k < dry.Length; k++) ring[k % length] += dry[k];
            mixed = Reverb(ring, rate, reverb, circular: true);
        }
        else mixed = Reverb(dry, rate, reverb, circular: false);
        // Levelling comes last because summed voices and reverb can go well beyond 1.
        Normalise(mixed, 0.7f);
        // A fade on a loop would be heard as a dip at each turn.
        if (!loop) FadeTail(mixed, rate);
        return mixed;
    }

    /// <summary>
    /// A value that is absent or of another kind quietly becomes the fallback; no error is added.
    /// </summary>
    private static double Number(JsonElement e, string name, double fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : fallback;

    /// <summary>
    /// "E4+G4:0.5!0.8" splits into pitches "E4+G4", len "0.5" and vel "0.8". The first pitch may
    /// leave out its octave, those after a "+" may not. A rest is matched as a pitch and told apart
    /// later by its first letter.
    /// </summary>
    [GeneratedRegex(@"^(?<pitches>[A-Ga-gr][#b]?-?\d?(\+[A-Ga-g][#b]?-?\d)*)(:(?<len>\d+(\.\d+)?|\d+/\d+))?(!(?<vel>\d+(\.\d+)?))?$")]
    private static partial Regex NoteToken();

    /// <summary>"C4:1 E4+G4:0.5 r:2 A3:1/3!0.8 |": pitch or chord, length in beats (default 1), velocity; bars ignored.</summary>
    private static List<Note>? ParseNotes(string text, string where, List<string> errors)
    {
        var notes = new List<Note>();
        double at = 0;
        foreach (var token in text.Split((char[])[' ', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            var m = NoteToken().Match(token);
            if (!m.Success) { errors.Add($"{where}: cannot read the note \"{token}\""); return null; }
            double len = 1;
            if (m.Groups["len"].Success)
            {
                string s = m.Groups["len"].Value;
                // A fraction is divided out, so "1/3" is a third of a beat. Decimals are read with
                // the invariant culture, so "0.5" means the same whatever the machine's locale.
                len = s.Contains('/') ? double.Parse(s.Split('/')[0]) / double.Parse(s.Split('/')[1]) : double.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
            }
            double vel = m.Groups["vel"].Success ? double.Parse(m.Groups["vel"].Value, System.Globalization.CultureInfo.InvariantCulture) : 1;
            string pitches = m.Groups["pitches"].Value;
            // A rest adds no note; it only moves the time on below.
            if (pitches[0] is not ('r' or 'R'))
            {
                var keys = new List<int>();
                foreach (var pitch in pitches.Split('+'))
                {
                    var k = Key(pitch);
                    // Null fails this pattern as well as a key out of range. "C-1" is 0 and "G9"
                    // is 127, so "G#9" is refused.
                    if (k is not (>= 0 and <= 127)) { errors.Add($"{where}: \"{pitch}\" is no pitch"); return null; }
                    keys.Add(k.Value);
                }
                notes.Add(new Note(at, len, keys.ToArray(), vel));
            }
            // Notes follow one another, so within a pattern only a chord sounds keys together.
            at += len;
        }
        // The pattern's length counts its trailing rests.
        if (notes.Count > 0 && notes[^1].Start + notes[^1].Length < at) notes.Add(new Note(at, 0, [], 0));
        else if (notes.Count == 0 && at > 0) notes.Add(new Note(at, 0, [], 0));
        // Empty text gives an empty list, which is a valid silent part; null is kept for errors.
        return notes;
    }

    /// <summary>The MIDI key of a pitch ("C4" is 60, "A4" 69).</summary>
    private static int? Key(string pitch)
    {
        // Semitones above C, indexed from A because the letter's distance from 'A' picks the
        // entry.
        int[] semis = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G
        char letter = char.ToUpperInvariant(pitch[0]);
        if (letter is < 'A' or > 'G') return null;
        int semi = semis[letter - 'A'];
        int i = 1;
        // The accidental is looked for only after the letter, so "bb3" reads as B flat.
        if (i < pitch.Length && pitch[i] == '#') { semi++; i++; }
        else if (i < pitch.Length && pitch[i] == 'b') { semi--; i++; }
        // Without an octave the pitch is in octave 4. "Bb3" is (3 + 1) * 12 + 10 = 58, and "Cb4"
        // correctly falls below its octave to 59.
        int octave = i < pitch.Length && int.TryParse(pitch[i..], out var o) ? o : 4;
        return (octave + 1) * 12 + semi;
    }

    /// <summary>
    /// The parts played through the SoundFont: one MIDI channel per melodic instrument with its GM program, the drums
    /// on the drum channel, a part's gain and a note's velocity as the note's MIDI velocity, the score's reverb as
    /// each channel's reverb send. Rendered in stereo and mixed down; the tail folded round a loop.
    /// </summary>
    private static float[] ThroughBank(ScoreBank bank, List<Part> parts, int rate, int length, int tail, double reverb, bool loop)
    {
        // A new synthesiser for each score, so no channel settings or ringing voices carry over
        // from another.
        var synth = new MeltySynth.Synthesizer(bank.Font, new MeltySynth.SynthesizerSettings(rate) { EnableReverbAndChorus = true, MaximumPolyphony = 128 });
        // Channels count from 0 here, so 9 is General MIDI's channel 10, the percussion channel.
        const int drumChannel = 9;
        var channels = new Dictionary<string, int>(StringComparer.Ordinal);
        int next = 0;
        var events = new List<(int At, int Order, int Channel, int Key, int Velocity)>();
        foreach (var part in parts)
        {
            bool drum = bank.Drums.ContainsKey(part.Instrument);
            if (!channels.TryGetValue(part.Instrument, out int channel))
            {
                if (drum) channel = drumChannel;
                else
                {
                    // Keeps melodic instruments off the drum channel: the ninth gets channel 8 and
                    // the tenth gets 10.
                    if (next == drumChannel) next++;
                    // More melodic instruments than channels share the last one.
                    channel = Math.Min(next++, 15);
                    // 0xC0 is a program change. It is sent once per instrument, as later parts
                    // with the same instrument find their channel in the dictionary.
                    synth.ProcessMidiMessage(channel, 0xC0, bank.Programs[part.Instrument], 0);
                }
                channels[part.Instrument] = channel;
                // Controller 91 is the reverb send; a reverb of 0.2 becomes 25.
                synth.ProcessMidiMessage(channel, 0xB0, 91, (int)Math.Round(Math.Clamp(reverb, 0, 1) * 127));
                // Controller 93 is the chorus send. The synthesiser switches reverb and chorus on
                // together, so chorus is silenced here.
                synth.ProcessMidiMessage(channel, 0xB0, 93, 0);
            }
            foreach (var note in part.Notes)
            {
                // Skips the marker that only holds a pattern's length; the next line would divide
                // by zero for it.
                if (note.Keys.Length == 0) continue;
                // One key at gain 0.5 and velocity 1 gives 110; halving the gain, or playing four
                // keys, gives 78. The floor is 1 because MIDI treats a note-on of velocity 0 as a
                // note-off.
                int velocity = (int)Math.Clamp(Math.Round(110 * Math.Sqrt(part.Gain / 0.5) * note.Velocity / Math.Pow(note.Keys.Length, 0.25)), 1, 127);
                int on = (int)(note.Start * rate);
                // A note lets go a little before its successor; a drum is struck and left to ring out.
                int off = on + Math.Max(1, (int)((drum ? 0.25 : note.Length * 0.95) * rate));
                foreach (var key in note.Keys)
                {
                    // A drum's written pitch is ignored in favour of the bank's key for that drum.
                    int k = drum ? bank.Drums[part.Instrument] : key;
                    events.Add((on, 1, channel, k, velocity));
                    events.Add((off, 0, channel, k, 0));
                }
            }
        }
        // At the same sample note-offs go before note-ons, or a repeated key would be cut off by
        // the end of the note before it. A note's own off is at least one sample after its on, so
        // the pair stays in order.
        events.Sort((a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order));

        int total = length + tail;
        var left = new float[total];
        var right = new float[total];
        int pos = 0;
        foreach (var e in events)
        {
            // Events past the buffer are pulled back to its end, where they no longer change any
            // sample.
            int at = Math.Min(e.At, total);
            if (at > pos)
            {
                // Renders up to the event before applying it, so the event touches only what comes
                // later.
                synth.Render(left.AsSpan(pos, at - pos), right.AsSpan(pos, at - pos));
                pos = at;
            }
            if (e.Order == 1) synth.NoteOn(e.Channel, e.Key, e.Velocity);
            else synth.NoteOff(e.Channel, e.Key);
        }
        // The stretch after the last event, where the final notes ring out.
        if (pos < total) synth.Render(left.AsSpan(pos), right.AsSpan(pos));

        float[] mixed;
        if (loop)
        {
            mixed = new float[length];
            // Averages the two channels and wraps the tail onto the start in one step.
            for (int k = 0; k < total; k++) mixed[k % length] += (left[k] + right[k]) * 0.5f;
        }
        else
        {
            mixed = new float[total];
            for (int k = 0; k < total; k++) mixed[k] = (left[k] + right[k]) * 0.5f;
        }
        Normalise(mixed, 0.7f);
        if (!loop) FadeTail(mixed, rate);
        return mixed;
    }

    /// <summary>
    /// Adds one key of a note to the buffer, on top of what is already there. The instrument's case
    /// gives the wave x at t seconds into the note, and gate ends it: 1 while held, then a straight
    /// fall to 0 over the release. Cases that fade by themselves override the gate. What would run
    /// past the buffer is dropped.
    /// </summary>
    private static void Voice(string instrument, double f, Note note, double gain, float[] buffer, int rate)
    {
        double release = instrument switch { "pad" or "choir" => 0.9, "strings" => 0.5, "bell" => 2.2, "pluck" => 1.2, "timpani" => 1.5, "horn" => 0.25, _ => 0.12 };
        // Holding 92% of the length leaves the release to bridge into the next note.
        double held = note.Length * 0.92;
        // Drums ignore the written length: the gate falls from the first sample and the hit lasts
        // half a second. The length still spaces the pattern.
        if (instrument is "kick" or "snare" or "hat") { held = 0; release = 0.5; }
        int start = (int)(note.Start * rate);
        int count = (int)((held + release) * rate);
        double amp = gain * note.Velocity;
        double twoPi = 2 * Math.PI;
        // Seeded from the start and pitch alone, so the same note gets the same noise on each
        // render.
        var rng = new Random(start * 31 + (int)f);
        // Filter memory for the hat and timpani; it must live outside the loop, as each sample
        // builds on the one before.
        double hpPrev = 0, hpOut = 0, noiseLp = 0;
        for (int n = 0; n < count && start + n < buffer.Length; n++)
        {
            double t = (double)n / rate;
            double gate = t < held ? 1 : Math.Max(0, 1 - (t - held) / release);
            double x;
            switch (instrument)
            {
                case "pluck":
                {
                    x = 0;
                    // Higher harmonics start weaker and die sooner: the first decays at 4.3 per
                    // second, the sixth at 13.3, so the tone darkens as it rings.
                    for (int k = 1; k <= 6; k++) x += Math.Sin(twoPi * f * k * t) / k * Math.Exp(-t * (2.5 + k * 1.8));
                    // Rises over about 3 ms to avoid a click, and is damped faster once the note
                    // is let go; that damping replaces the gate.
                    x *= Math.Min(1, t * 300) * (t < held ? 1 : Math.Exp(-(t - held) * 6));
                    gate = 1;
                    break;
                }
                case "pad" or "strings" or "choir":
                {
                    double attack = instrument == "pad" ? 0.35 : instrument == "choir" ? 0.25 : 0.09;
                    double vib = 1 + 0.004 * Math.Sin(twoPi * 5.2 * t) * Math.Min(1, t * 2);
                    x = 0;
                    int harmonics = instrument == "choir" ? 4 : 7;
                    // Three copies a little apart in pitch beat against each other and sound like
                    // several players. At 440 Hz they lie near 438.7, 440 and 441.3.
                    foreach (double detune in new[] { 0.997, 1.0, 1.003 })
                        for (int k = 1; k <= harmonics; k++)
                        {
                            // The choir's weights are 1, 0.1, 0.17 and 0.05, which leave mostly
                            // the fundamental; strings fall as 1/k, and the pad is softer by 1.4.
                            double a = instrument == "choir" ? (k == 1 ? 1 : k == 3 ? 0.5 : 0.2) / k : 1.0 / (k * (instrument == "pad" ? 1.4 : 1));
                            x += Math.Sin(twoPi * f * k * detune * vib * t + k * detune) * a;
                        }
                    x *= Math.Min(1, t / attack) * 0.3;
                    break;
                }
                case "bass":
                    x = (Math.Sin(twoPi * f * t) + 0.35 * Math.Sin(twoPi * 2 * f * t) + 0.12 * Math.Sin(twoPi * 3 * f * t))
                        * Math.Min(1, t * 150) * (0.7 + 0.3 * Math.Exp(-t * 6));
                    break;
                case "bell":
                {
                    // The modulation depth falls from 2.5, so the strike is bright and clangorous
                    // and settles towards a plain sine.
                    double index = 2.5 * Math.Exp(-t * 3);
                    x = Math.Sin(twoPi * f * t + index * Math.Sin(twoPi * 3.5 * f * t)) * Math.Exp(-t * 1.6) * Math.Min(1, t * 400);
                    // The exponential above already fades the bell, so the gate stays at full
                    // level through the release.
                    gate = t < held + release ? 1 : 0;
                    break;
                }
                case "lead":
                {
                    // The vibrato waits 0.2 seconds and is at full depth by about 0.53, so short
                    // notes stay steady.
                    double vib = 1 + 0.006 * Math.Sin(twoPi * 5.5 * t) * Math.Clamp((t - 0.2) * 3, 0, 1);
                    x = Math.Sin(twoPi * f * vib * t + 1.1 * Math.Sin(twoPi * f * vib * t)) * Math.Min(1, t * 60) * (0.8 + 0.2 * Math.Exp(-t * 4));
                    break;
                }
                case "horn":
                {
                    double bright = Math.Min(1, t * 12) * (0.6 + 0.4 * Math.Exp(-t * 3));
                    x = 0;
                    // With brightness below 1, the power weakens high harmonics most, so they come
                    // in after the low ones and recede as the note is held.
                    for (int k = 1; k <= 8; k++) x += Math.Sin(twoPi * f * k * t) * Math.Pow(bright, k * 0.6) / k;
                    x *= Math.Min(1, t * 25) * 0.7;
                    break;
                }
                case "kick":
                {
                    // The sweep term falls from 155 towards 45; the note's own pitch is not used.
                    double pf = 45 + 110 * Math.Exp(-t * 30);
                    x = Math.Sin(twoPi * pf * t) * Math.Exp(-t * 9);
                    break;
                }
                case "snare":
                {
                    double noise = rng.NextDouble() * 2 - 1;
                    x = (noise * 0.8 * Math.Exp(-t * 16) + Math.Sin(twoPi * 185 * t) * 0.5 * Math.Exp(-t * 25));
                    break;
                }
                case "hat":
                {
                    double noise = rng.NextDouble() * 2 - 1;
                    // A high-pass filter: it follows the change between noise samples, leaving the
                    // hiss and dropping the lows.
                    hpOut = 0.6 * (hpOut + noise - hpPrev);
                    hpPrev = noise;
                    x = hpOut * Math.Exp(-t * 45) * 0.6;
                    break;
                }
                default: // timpani
                {
                    double noise = rng.NextDouble() * 2 - 1;
                    // A low-pass filter: it moves 5% of the way to each noise sample, leaving a
                    // dull thud for the stroke.
                    noiseLp += 0.05 * (noise - noiseLp);
                    x = (Math.Sin(twoPi * f * t) + 0.4 * Math.Sin(twoPi * f * 1.5 * t) + noiseLp * 2 * Math.Exp(-t * 20)) * Math.Exp(-t * 2.2);
                    gate = 1;
                    break;
                }
            }
            // Sums may pass 1 here; Render levels the finished mix.
            buffer[start + n] += (float)(x * gate * amp);
        }
    }

    /// <summary>
    /// Four damped echo lines run side by side on the input, and their sum passes through two short
    /// delays in series that thicken it. The result is a new array of the input's length, so room
    /// for the reverb to ring must already be in the input.
    /// </summary>
    private static float[] Reverb(float[] input, int rate, double wet, bool circular)
    {
        if (wet <= 0) return (float[])input.Clone();
        double scale = rate / 44100.0;
        int[] combDelays = { 1557, 1617, 1491, 1422 };
        int[] allDelays = { 225, 556 };
        // Delays are written for 44100 Hz and scaled: 1557 becomes 1129 samples at 32000. At least
        // one sample is kept, as the position is taken modulo the length.
        var combs = combDelays.Select(d => new float[Math.Max(1, (int)(d * scale))]).ToArray();
        var combPos = new int[combs.Length];
        var combLp = new float[combs.Length];
        var alls = allDelays.Select(d => new float[Math.Max(1, (int)(d * scale))]).ToArray();
        var allPos = new int[alls.Length];
        var output = new float[input.Length];
        // Round a loop twice so its start hears the reverb of its end.
        int passes = circular ? 2 : 1;
        for (int pass = 0; pass < passes; pass++)
            for (int n = 0; n < input.Length; n++)
            {
                float x = input[n];
                float sum = 0;
                for (int c = 0; c < combs.Length; c++)
                {
                    var buf = combs[c];
                    float y = buf[combPos[c]];
                    combLp[c] = y * 0.7f + combLp[c] * 0.3f;
                    // The echo feeds back at 0.82 through a low-pass that does not amplify, so it
                    // dies away, high tones first.
                    buf[combPos[c]] = x * 0.25f + combLp[c] * 0.82f;
                    combPos[c] = (combPos[c] + 1) % buf.Length;
                    sum += y;
                }
                for (int a = 0; a < alls.Length; a++)
                {
                    var buf = alls[a];
                    float y = buf[allPos[a]];
                    buf[allPos[a]] = sum + y * 0.5f;
                    sum = y - sum * 0.5f;
                    allPos[a] = (allPos[a] + 1) % buf.Length;
                }
                // Only the last pass is kept; in a loop the first merely fills the delays. At wet
                // 0.2 the mix is 0.9 dry and 0.2 reverb.
                if (pass == passes - 1) output[n] = (float)(x * (1 - wet * 0.5) + sum * wet);
            }
        return output;
    }

    /// <summary>
    /// Scales in place so the loudest sample meets the peak, raising quiet sound as well as
    /// lowering loud. Near silence is left alone, which avoids dividing by zero.
    /// </summary>
    internal static void Normalise(float[] samples, float peak)
    {
        float max = 0;
        foreach (var s in samples) max = Math.Max(max, Math.Abs(s));
        if (max < 1e-6f) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    private static void FadeTail(float[] samples, int rate)
    {
        // Fades over the last tenth of a second, or the whole clip if shorter; i counts back from
        // the end, so the last sample is exactly 0.
        int fade = Math.Min(samples.Length, rate / 10);
        for (int i = 0; i < fade; i++) samples[samples.Length - 1 - i] *= (float)i / fade;
    }
}
