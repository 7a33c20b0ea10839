/*
 * Turns a package's sound descriptions into QOA clips and a JSON index. BuildCore checks all the
 * sounds and gives each a hash key, then fetches or renders them in parallel, and finally gathers
 * the results in source order, so the output does not depend on which job ends first. A job takes
 * its clip from the cache folder or makes it with ScoreSynth or EffectVoice. The keys met are
 * remembered in _used across Build calls, so PruneUnused belongs after the last of them; run
 * earlier, it deletes clips that are still wanted.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kethrune.Engine;

namespace Kethrune.ContentBuild.Sound;

/// <summary>
/// Renders a package's "NAME.sounds.json" (effects from generator descriptions, music from scores) into one QOA
/// clip per sound plus "NAME.clips.json" (each clip's authored volume and whether it loops). Rendered clips are kept
/// in a folder beside the output by a hash of their description, so only a changed sound is rendered again.
/// </summary>
public sealed class SoundSources
{
    public const string SourceSuffix = ".sounds.json";
    public const string IndexSuffix = ".clips.json";
    public const int EffectRate = 22050;
    /// <summary>
    /// The rates are not part of a clip's key, so changing one calls for a new RendererVersion as
    /// well.
    /// </summary>
    public const int MusicRate = 32000;
    // Bump when the synthesisers change what they make, so cached clips are rendered again.
    private const string RendererVersion = "sound-1";

    private readonly string _cacheFolder;
    private readonly ScoreBank? _bank;
    /// <summary>
    /// Used as a set of keys; the value means nothing. It is concurrent because parallel jobs add
    /// to it.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> _used = new(StringComparer.Ordinal);
    /// <summary>
    /// Changed only through Interlocked, since jobs on several threads add to them.
    /// </summary>
    private long _rendered, _fromCache, _bytes, _ticks;

    /// <param name="bank">The SoundFont the scores are played through; without one, the build's own voices play them.</param>
    public SoundSources(string cacheFolder, ScoreBank? bank = null)
    {
        _cacheFolder = cacheFolder;
        _bank = bank;
    }

    /// <summary>What plays the scores: the SoundFont's fingerprint, or the build's own voices.</summary>
    public string MusicRenderer => _bank?.Fingerprint ?? "own-voices";

    public int Rendered => (int)_rendered;
    public int FromCache => (int)_fromCache;
    /// <summary>Encoded bytes of every clip made this build.</summary>
    public long AudioBytes => _bytes;
    /// <summary>
    /// The sum over all Build calls, so calls that overlap count their time more than once.
    /// </summary>
    public TimeSpan Elapsed => TimeSpan.FromTicks(_ticks);

    /// <summary>
    /// A sibling of the output folder: "out/content/" gives "content.sound" inside "out". Without
    /// trimming the separator it would be ".sound" inside the output itself.
    /// </summary>
    public static string CacheFolderFor(string outDir) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(outDir)) + ".sound";

    public sealed record Clip(string Entry, byte[] Qoa);

    /// <summary>The SoundFont's licence, named as its package names it, for a package whose music it played; null otherwise.</summary>
    public (string Entry, byte[] Text)? LicenceFor(byte[] source)
    {
        // The pattern fails for no bank and for a null or empty licence name alike.
        if (_bank is not { LicenceFile.Length: > 0 } bank || !HasScore(source)) return null;
        return bank.Licence is { } text ? (bank.LicenceFile, text) : null;
    }

    /// <summary>
    /// Parses the source again, apart from Build. Broken JSON counts as having no score here, and
    /// Build is what reports it.
    /// </summary>
    private static bool HasScore(byte[] source)
    {
        try
        {
            using var doc = JsonDocument.Parse(source);
            return doc.RootElement.TryGetProperty("sounds", out var sounds) && sounds.ValueKind == JsonValueKind.Object
                   && sounds.EnumerateObject().Any(s => s.Value.ValueKind == JsonValueKind.Object && s.Value.TryGetProperty("score", out _));
        }
        catch (JsonException) { return false; }
    }

    /// <summary>The clips and index of one source file; null (with errors) when it cannot be read.</summary>
    public (List<Clip> Clips, byte[] Index, string IndexEntry)? Build(string file, string rel, byte[] bytes, List<string> errors)
    {
        // The finally adds the time of failed builds too.
        var watch = Stopwatch.StartNew();
        try { return BuildCore(file, rel, bytes, errors); }
        finally { Interlocked.Add(ref _ticks, watch.Elapsed.Ticks); }
    }

    private (List<Clip>, byte[], string)? BuildCore(string file, string rel, byte[] bytes, List<string> errors)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException ex)
        {
            errors.Add($"{file}: not valid JSON ({ex.Message})");
            return null;
        }
        // The presets and jobs hold elements that read from this document, so it must stay open
        // until the parallel rendering is over.
        using var _ = doc;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sounds", out var sounds) || sounds.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{file}: needs an object \"sounds\"");
            return null;
        }
        // If a preset name appears twice, the later one wins.
        var presets = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (root.TryGetProperty("presets", out var pre) && pre.ValueKind == JsonValueKind.Object)
            foreach (var p in pre.EnumerateObject()) presets[p.Name] = p.Value;

        var jobs = new List<(string Name, JsonElement Desc, string Key)>();
        // The list may already hold errors from other files, so only its growth counts as failure
        // here.
        int before = errors.Count;
        foreach (var s in sounds.EnumerateObject())
        {
            // The slash is refused separately because a valid entry path may contain folders,
            // while a clip name is a single name.
            if (!PackageNames.IsValidEntryPath(s.Name + ".qoa") || s.Name.Contains('/'))
            {
                errors.Add($"{file}: '{s.Name}' cannot be a clip name");
                continue;
            }
            if (s.Value.ValueKind != JsonValueKind.Object) { errors.Add($"{file}: sound '{s.Name}' must be an object"); continue; }
            string like = s.Value.TryGetProperty("like", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString()! : "";
            // Settled here, so the lookups of presets[like] further on cannot miss.
            if (like != "" && !presets.ContainsKey(like)) { errors.Add($"{file}: sound '{s.Name}' is like an unknown preset '{like}'"); continue; }
            // A score's clip is also keyed by what plays it, so a changed SoundFont or program renders it again.
            string player = s.Value.TryGetProperty("score", out var hasScore) && hasScore.ValueKind == JsonValueKind.Object ? MusicRenderer : "";
            // The preset's text is part of the key, so editing a preset renders again each sound
            // that is like it. Raw text is hashed, so even a change of spacing inside a
            // description gives a new key.
            string key = Hash(RendererVersion, player, like == "" ? "" : presets[like].GetRawText(), s.Value.GetRawText());
            jobs.Add((s.Name, s.Value, key));
        }
        // Nothing is rendered unless all descriptions pass.
        if (errors.Count > before) return null;

        // Each job writes only its own slot, so the array needs no lock.
        var results = new (byte[]? Qoa, bool Loop, double Volume, List<string> Errors)[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var (name, desc, key) = jobs[i];
            // Marked before the lookup, so a cached clip counts as used just as a rendered one
            // does.
            _used[key] = true;
            // A list for each job, because List is not made for several writers, and because
            // Render takes any error in its list as its own failure.
            var errs = new List<string>();
            // Read from the description and not from ScoreSynth, as a cached clip never goes
            // through the synthesiser.
            bool loop = desc.TryGetProperty("score", out var sc) && sc.TryGetProperty("loop", out var lp) && lp.ValueKind == JsonValueKind.True;
            double volume = desc.TryGetProperty("volume", out var v) && v.ValueKind == JsonValueKind.Number ? Math.Clamp(v.GetDouble(), 0, 1) : 1;
            var qoa = Cached(key) ?? Render(name, desc, presets, $"{file}: sound '{name}'", errs, key);
            results[i] = (qoa, loop, volume, errs);
        });
        var clips = new List<Clip>();
        var index = new JsonObject();
        for (int i = 0; i < jobs.Count; i++)
        {
            // Merged after the parallel part, in source order, so messages come out in the same
            // order each time.
            errors.AddRange(results[i].Errors);
            if (results[i].Qoa is not { } qoa) continue;
            clips.Add(new Clip(jobs[i].Name + ".qoa", qoa));
            Interlocked.Add(ref _bytes, qoa.Length);
            var entry = new JsonObject { ["volume"] = Math.Round(results[i].Volume, 3), ["loop"] = results[i].Loop };
            // Written only when true; otherwise the index leaves the property out.
            if (jobs[i].Desc.TryGetProperty("playOnStart", out var pos) && pos.ValueKind == JsonValueKind.True) entry["playOnStart"] = true;
            // A piece played once may name the looped piece that follows it, so a screen left waiting is not silent.
            if (jobs[i].Desc.TryGetProperty("then", out var then))
            {
                if (then.ValueKind != JsonValueKind.String || jobs.All(j => j.Name != then.GetString()))
                    errors.Add($"{file}: sound '{jobs[i].Name}' is followed by '{then}', which is no sound of this file");
                else entry["then"] = then.GetString();
            }
            index[jobs[i].Name] = entry;
        }
        // One failed sound or bad "then" withholds the whole file's result. Clips already rendered
        // stay in the cache for the next attempt.
        if (errors.Count > before) return null;
        // Swaps the ending by length, so "audio/ui.sounds.json" becomes "audio/ui.clips.json"; rel
        // must therefore end with SourceSuffix.
        string indexEntry = rel[..^SourceSuffix.Length] + IndexSuffix;
        var indexBytes = Encoding.UTF8.GetBytes(index.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return (clips, indexBytes, indexEntry);
    }

    /// <summary>Deletes cached clips this build did not use (descriptions changed or gone); returns how many.</summary>
    public int PruneUnused()
    {
        if (!Directory.Exists(_cacheFolder)) return 0;
        int removed = 0;
        foreach (var file in Directory.EnumerateFiles(_cacheFolder))
        {
            string stem = Path.GetFileName(file);
            // Other files keep their full name as the stem. A leftover such as "KEY.qoa.7.tmp"
            // thus matches no key and is deleted too.
            stem = stem.EndsWith(".qoa", StringComparison.Ordinal) ? stem[..^4] : stem;
            if (_used.ContainsKey(stem)) continue;
            // A file that cannot be deleted for an IOException stays and is not counted.
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (IOException) { }
        }
        return removed;
    }

    /// <summary>
    /// A missing or unreadable file, or one that is not QOA, gives null; the caller then renders
    /// the clip, and Render writes over the bad file.
    /// </summary>
    private byte[]? Cached(string key)
    {
        string path = Path.Combine(_cacheFolder, key + ".qoa");
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (!Qoa.IsQoa(bytes)) return null;
            Interlocked.Increment(ref _fromCache);
            return bytes;
        }
        catch (IOException) { return null; }
    }

    private byte[]? Render(string name, JsonElement desc, Dictionary<string, JsonElement> presets, string where, List<string> errors, string key)
    {
        float[]? samples;
        int rate;
        if (desc.TryGetProperty("score", out var score))
        {
            rate = MusicRate;
            // The loop flag is dropped because BuildCore has read it from the description.
            try { samples = ScoreSynth.Render(score, rate, where, errors, out _, _bank); }
            catch (ContentBuildException ex)
            {
                errors.Add($"{where}: {ex.Message}");
                return null;
            }
        }
        else
        {
            rate = EffectRate;
            samples = RenderEffect(desc, presets, where, errors, rate);
        }
        // Relies on the job's error list having been empty at the start.
        if (samples == null || errors.Count > 0) return null;
        var pcm = new short[samples.Length];
        // A sample of 0.7 becomes 22937; the clamp keeps rounding or overshoot from wrapping round
        // to the opposite sign.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp(Math.Round(samples[i] * short.MaxValue), short.MinValue, short.MaxValue);
        var qoa = Qoa.Encode(pcm, 1, rate);
        Interlocked.Increment(ref _rendered);
        try
        {
            Directory.CreateDirectory(_cacheFolder);
            string path = Path.Combine(_cacheFolder, key + ".qoa");
            // Written under a temporary name and then moved, so a half-written clip does not stand
            // under its key. The thread id keeps apart two jobs with the same key, which happens
            // when two sounds have identical descriptions.
            string temp = path + "." + Environment.CurrentManagedThreadId + ".tmp";
            File.WriteAllBytes(temp, qoa);
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException) { } // the cache only saves time
        return qoa;
    }

    /// <summary>An effect: its own voice over its preset's, and any layers over that voice, mixed and levelled.</summary>
    public static float[]? RenderEffect(JsonElement desc, IReadOnlyDictionary<string, JsonElement> presets, string where, List<string> errors, int rate)
    {
        int before = errors.Count;
        EffectVoice? basis = null;
        // An unknown preset is passed over without an error here; BuildCore has refused it
        // earlier.
        if (desc.TryGetProperty("like", out var l) && l.ValueKind == JsonValueKind.String && presets.TryGetValue(l.GetString()!, out var preset))
            basis = EffectVoice.Read(preset, null, where, errors);
        var main = EffectVoice.Read(desc, basis, where, errors);
        var voices = new List<EffectVoice> { main };
        // A sound's own layers replace the preset's instead of adding to them, so an empty array
        // removes them. With neither, the default element has kind Undefined and the loop is
        // skipped.
        var layerSource = desc.TryGetProperty("layers", out var own) ? own : basis != null && presets[l.GetString()!].TryGetProperty("layers", out var inherited) ? inherited : default;
        if (layerSource.ValueKind == JsonValueKind.Array)
            foreach (var layer in layerSource.EnumerateArray()) voices.Add(EffectVoice.Read(layer, main, where, errors));
        if (errors.Count > before) return null;
        // The longest voice sets the clip's length, and at least one sample is kept.
        double seconds = voices.Max(v => v.Length);
        var buffer = new float[Math.Max(1, (int)(seconds * rate))];
        foreach (var v in voices) v.RenderInto(buffer, rate);
        double gain = desc.TryGetProperty("level", out var g) && g.ValueKind == JsonValueKind.Number ? g.GetDouble() : 0.8;
        // "level" sets the peak of the finished mix, whatever the voices add up to. "volume" is
        // separate: it goes into the index and leaves the samples alone.
        ScoreSynth.Normalise(buffer, (float)Math.Clamp(gain, 0.05, 1));
        return buffer;
    }

    /// <summary>
    /// The separator keeps "ab" + "c" apart from "a" + "bc". The first 32 hex digits, 128 bits of
    /// the hash, serve as the file name.
    /// </summary>
    private static string Hash(params string[] parts) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\u0001", parts))))[..32].ToLowerInvariant();
}
