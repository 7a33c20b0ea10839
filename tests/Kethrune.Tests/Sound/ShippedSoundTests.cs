using System.Text.Json;
using System.Text.RegularExpressions;
using Kethrune.Engine;
using Kethrune.Tests.Content.Art;
using Kethrune.UI;

namespace Kethrune.Tests.Sound;

/// <summary>The clips the content build ships: every name the program plays has one, and looping music joins its ends.</summary>
public sealed partial class ShippedSoundTests
{
    private static readonly Lazy<Dictionary<string, (AssetPackage Package, string Entry, bool Loop)>> Shipped = new(() =>
    {
        var clips = new Dictionary<string, (AssetPackage, string, bool)>(StringComparer.Ordinal);
        foreach (var name in GameSounds.Packages)
        {
            var package = ShippedArt.Package(name);
            foreach (var index in package.Entries.Where(e => e.Name.EndsWith(GameSounds.IndexSuffix, StringComparison.Ordinal)))
            {
                using var doc = JsonDocument.Parse(package.GetBytes(index.Name)!);
                foreach (var clip in doc.RootElement.EnumerateObject())
                    clips[clip.Name] = (package, clip.Name + ".qoa", clip.Value.GetProperty("loop").GetBoolean());
            }
        }
        return clips;
    });

    [GeneratedRegex(@"(?:PlayClip|AddBackgroundMusic|PlaySound|PlayMusicOnce|CreateClipObject|StopClip)\(\s*""([^""]+)""")]
    private static partial Regex PlayCall();

    // Constants, fields and properties that name a clip: FillSound, MUSIC, DEFAULT_BGM, BLOW_CLIP, RitualClip => ...
    [GeneratedRegex(@"\bstring\s+(\w*(?:SOUND|Sound|MUSIC|Music|BGM|Clip|CLIP)\w*)\s*=>?\s*""([^""]*)""")]
    private static partial Regex ClipConstant();

    [GeneratedRegex(@"""((?:UI_|sfx_|music_|QZ )[^""]+)""")]
    private static partial Regex ClipLiteral();

    /// <summary>Every clip name in the program's sources and the game data, "package:asset" read as its asset.</summary>
    private static SortedSet<string> NamesUsed()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        void Add(string raw)
        {
            string name = raw.Contains(':') ? raw[(raw.IndexOf(':') + 1)..] : raw;
            if (name is not ("" or "none")) names.Add(name);
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ShippedArt.RepoRoot, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            string text = File.ReadAllText(file);
            foreach (Match m in PlayCall().Matches(text)) Add(m.Groups[1].Value);
            foreach (Match m in ClipLiteral().Matches(text)) Add(m.Groups[1].Value);
            foreach (Match m in ClipConstant().Matches(text))
                if (!m.Groups[1].Value.StartsWith("DEBUG_", StringComparison.Ordinal) && !m.Groups[1].Value.StartsWith("PREFS_", StringComparison.Ordinal))
                    Add(m.Groups[2].Value);
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ShippedArt.RepoRoot, "content", "packages", "GameData"), "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            Walk(doc.RootElement, Add);
        }
        return names;
    }

    private static void Walk(JsonElement e, Action<string> add)
    {
        if (e.ValueKind == JsonValueKind.Array) foreach (var item in e.EnumerateArray()) Walk(item, add);
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.String && ClipKey().IsMatch(p.Name)) add(p.Value.GetString()!);
            // A character's voice names a clip in each of its fields ("CharacterAudio": {"Select": ..., "Run": ...}).
            else if (p.Value.ValueKind == JsonValueKind.Object && p.Name.EndsWith("Audio", StringComparison.Ordinal))
            {
                foreach (var field in p.Value.EnumerateObject())
                    if (field.Value.ValueKind == JsonValueKind.String) add(field.Value.GetString()!);
            }
            else Walk(p.Value, add);
        }
    }

    [GeneratedRegex("(Sound|Music|Clip|Audio)")]
    private static partial Regex ClipKey();

    [Fact]
    public void EveryClipNameTheProgramAndItsDataUseHasAClipInTheShippedPackages()
    {
        var used = NamesUsed();
        // The reading of the sources finds what it should: the calls, the constants and the data's music.
        Assert.Contains("button_click", used);
        Assert.Contains("UI_xp_bar_fill_01", used);
        Assert.Contains("town_menu_music", used);
        Assert.Contains("music_combat_haven_loop_01", used);
        Assert.Contains("hero_step", used);
        Assert.Contains("voice_knight_swing", used);
        Assert.Contains("sfx_hit_slash_01", used);
        Assert.Contains("sfx_deep_impact", used);
        Assert.Contains("UI_retire_anim_01", used);
        Assert.Contains("training_hero_01", used);
        var missing = used.Where(n => !Shipped.Value.ContainsKey(n)).ToList();
        Assert.True(missing.Count == 0, "no clip for: " + string.Join(", ", missing));
    }

    // "package:asset" music: every battle's score names its package as well as its clip.
    [GeneratedRegex(@"""([A-Za-z0-9]+(?:-[A-Za-z0-9]+)+):((?:music_|QZ )[^""]+)""")]
    private static partial Regex PackagedMusic();

    /// <summary>Every "package:asset" music name in the program's sources (debug constants too) and the game data.</summary>
    private static SortedSet<(string Package, string Asset)> PackagedMusicUsed()
    {
        var names = new SortedSet<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ShippedArt.RepoRoot, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in PackagedMusic().Matches(File.ReadAllText(file))) names.Add((m.Groups[1].Value, m.Groups[2].Value));
        }
        foreach (var file in Directory.EnumerateFiles(Path.Combine(ShippedArt.RepoRoot, "content", "packages", "GameData"), "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            Walk(doc.RootElement, raw =>
            {
                int colon = raw.IndexOf(':');
                if (colon > 0) names.Add((raw[..colon], raw[(colon + 1)..]));
            });
        }
        return names;
    }

    [Fact]
    public void EveryBattleScoreTheProgramAsksForIsHeldByItsNamedPackage()
    {
        var used = PackagedMusicUsed();
        // The map's battle music from the data, the arena's and the other battles' from the code.
        Assert.Contains(("Haven-BattleBGM", "music_combat_haven_loop_01"), used);
        Assert.Contains(("Rezed-BattleBGM", "music_combat_rezed_loop_01"), used);
        var wrong = new List<string>();
        foreach (var (package, asset) in used)
        {
            // The battle plays its score by clip name, so the package must be one whose clips the game prepares.
            if (!GameSounds.Packages.Contains(package)) wrong.Add($"{package}:{asset} (no sound package of that name)");
            else if (!Shipped.Value.TryGetValue(asset, out var clip) || clip.Package.Name != package) wrong.Add($"{package}:{asset} (not in that package)");
            else if (!clip.Loop) wrong.Add($"{package}:{asset} (a battle's score must loop)");
        }
        Assert.True(wrong.Count == 0, "battle music no package holds: " + string.Join(", ", wrong));
    }

    [Fact]
    public void EveryShippedClipDecodesAndLoopingMusicJoinsItsEndsWithoutAClick()
    {
        Assert.NotEmpty(Shipped.Value);
        int loops = 0;
        foreach (var (name, (package, entry, loop)) in Shipped.Value)
        {
            var bytes = package.GetBytes(entry);
            var decoded = Qoa.Decode(bytes);
            Assert.True(decoded != null, $"{name} does not decode");
            var s = decoded!.Value.Samples;
            Assert.True(s.Length > decoded.Value.SampleRate / 50, $"{name} is shorter than 20 ms");
            Assert.True(s.Max(x => Math.Abs((int)x)) > 3000, $"{name} is all but silent");
            // Music stays under a megabyte a minute.
            double minutes = s.Length / (double)decoded.Value.SampleRate / 60;
            Assert.True(bytes.Length < minutes * 1024 * 1024 + 4096, $"{name}: {bytes.Length} bytes for {minutes:0.00} min");
            if (!loop) continue;
            loops++;
            // The step from the last sample to the first is no bigger than steps inside the track are ...
            var steps = new int[s.Length - 1];
            for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            int typical = steps[(int)(steps.Length * 0.999)];
            int join = Math.Abs(s[0] - s[^1]);
            Assert.True(join <= Math.Max(typical, 64), $"{name} jumps by {join} at its loop point (inside it 99.9% of steps are at most {typical})");
            // ... and it neither fades out into the join nor in after it (a downbeat may be louder than the bar before it).
            int edge = decoded.Value.SampleRate;
            double end = Rms(s.AsSpan(s.Length - edge)), start = Rms(s.AsSpan(0, edge));
            Assert.True(end > start / 5 && start > end / 5, $"{name}: its end ({end:0}) and start ({start:0}) differ in loudness");
        }
        Assert.True(loops >= 6, "the looping music tracks are missing");
    }

    /// <summary>
    /// Under the end of a fight or a map the panels stay for tens of seconds: the victory's music carries on under
    /// them (not only its fanfare), and the defeat's loop does not come round every few seconds.
    /// </summary>
    [Theory]
    [InlineData("music_victory_stinger_01", 20)]
    [InlineData("QZ Victory Stinger v2", 20)]
    [InlineData("music_defeat_2", 30)]
    public void TheMusicUnderTheEndPanelsLastsWhileTheyAreRead(string name, int seconds)
    {
        var (package, entry, _) = Shipped.Value[name];
        var decoded = Qoa.Decode(package.GetBytes(entry))!.Value;
        int rate = decoded.SampleRate;
        Assert.True(decoded.Samples.Length >= seconds * rate, $"{name} lasts {decoded.Samples.Length / (double)rate:0.0} s");
        // Heard through: no stretch of three seconds in the first of them is all but silent.
        for (int at = 0; at + 3 * rate <= seconds * rate; at += rate)
            Assert.True(Rms(decoded.Samples.AsSpan(at, 3 * rate)) > 300, $"{name} is all but silent from {at / rate} s");
    }

    private static double Rms(ReadOnlySpan<short> s)
    {
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return Math.Sqrt(sum / s.Length);
    }
}
