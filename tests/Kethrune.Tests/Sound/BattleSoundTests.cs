using Kethrune.App;
using Kethrune.Battle.Scene;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Xunit.Abstractions;

namespace Kethrune.Tests.Sound;

/// <summary>
/// A seeded battle fought in the started game with the sound mixed into the recording sink, as
/// KETHRUNE_RECORD_AUDIO runs the program: the recording is read against the battle's log, and at every blow, every
/// fall and every critical the mix jumps. The music is switched off by the player's own switch, so what is heard is
/// the fight alone, and then the victory, whose experience bars all fill at once.
/// </summary>
[LongScenario]
public sealed class BattleSoundTests(ITestOutputHelper output) : IDisposable
{
    private const int Seed = 11;
    // What a 16-bit sound card plays as its highest step.
    private const float FullScale = 32767f / 32768f;
    private readonly LocalServerGame _game = new("kethrune-battle-heard-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    [Fact]
    public void EveryBlowFallAndCriticalOfASeededBattleIsATransientInTheMixAndItsVictoryIsNeverCutFlat()
    {
        _game.PickCommanderThenRestart();
        string file = Path.Combine(ScenarioDriver.ShotsFolder ?? Path.GetTempPath(), "kethrune-battle-seed-" + Seed + ".wav");
        RecordingAudioDevice? sink = null;
        BattleScene battle;
        int victoryBars;
        using (var p = new ScenarioDriver("battle-heard-", audio: backend => sink = new RecordingAudioDevice(backend.NowSeconds)))
        {
            p.Until(() => GameState.Player != null && GameBootstrap.ActiveSceneName is "TownScene" or "WorldMapScene", "the town", 60);
            ServiceLocator.SoundManager!.MusicEnabled = false;
            BattleScene.Pending = SampleBattle.Create(Seed);
            ServiceLocator.SceneManager!.showScene(BattleScene.NAME);
            battle = LocalServerGame.BattleOpened(p.Host);
            p.Until(() => battle.Engine!.hasEnded, "the battle's end", 120);
            // Through the victory: every hero's experience bar fills at once, and the fill is heard.
            p.Until(() => battle.Outcome.Victory is { XpBars.Count: >= 3 }, "the victory's experience bars", 60);
            p.Until(() => ServiceLocator.SoundManager!.PlayingClips.Any(c => c.IsAlive && c.IsPlaying && c.gameObject.Name == XPBar.FillSound),
                "the experience bars' fill sound", 60);
            victoryBars = battle.Outcome.Victory!.XpBars.Count;
            p.Until(() => battle.Outcome.Victory!.XpBars.Values.All(b => !b.IsAlive || !b.IsAnimating), "the bars' fill", 60);
            // The last sound rings out before the recording is read.
            p.Wait(1.5f);
        }
        Assert.NotNull(sink);
        // Kept after the run, beside the pictures when they are taken, so it can be listened to.
        sink!.Save(file);
        output.WriteLine($"recording: {file} ({sink.Mixed.Count / (double)RecordingAudioDevice.Rate:0.0} s)");

        // The victory's fills start together; neither they nor the fight may reach full scale, where the mix is cut flat.
        int fullScale = sink.Mixed.Count(v => Math.Abs(v) >= FullScale);
        output.WriteLine($"the victory showed {victoryBars} experience bars; {fullScale} samples at full scale, loudest {sink.Mixed.Max(Math.Abs):0.000}");
        Assert.True(fullScale == 0, $"{fullScale} of {sink.Mixed.Count} samples sit at full scale");

        var beats = battle.Beats;
        int Count(string kind) => beats.Count(b => b.Kind == kind);
        output.WriteLine($"the battle's log: {Count(BattleBeat.Blow)} blows, {Count(BattleBeat.Critical)} criticals, {Count(BattleBeat.Death)} falls");
        Assert.True(Count(BattleBeat.Blow) >= 6, "the battle's log has too few blows");
        Assert.True(Count(BattleBeat.Death) >= 3, "a side fell without its falls in the log");
        Assert.True(Count(BattleBeat.Critical) >= 1, "seed " + Seed + " was chosen for a battle with a critical hit");

        var quiet = new List<string>();
        foreach (var beat in beats)
        {
            double t = sink.TrackSeconds(beat.At);
            // The mix just before the moment, and its loudest 5 ms just after.
            double before = Level(sink, t - 0.12, t - 0.01), after = Peak(sink, t - 0.005, t + 0.06);
            output.WriteLine($"{t,7:0.000} s {beat.Kind,-8} {beat.Unit,-36} {beat.Clip,-24} before {before:0.0000} after {after:0.0000}");
            if (after < 0.02 || after < before * 1.5) quiet.Add($"{beat.Kind} on {beat.Unit} at {t:0.000} s ({before:0.0000} → {after:0.0000})");
        }
        Assert.True(quiet.Count == 0, "no transient in the mix at:\n" + string.Join("\n", quiet));

        // A critical strikes harder than a plain blow, and a fall rings on after the blow that felled it.
        var plain = beats.Where(b => b.Kind == BattleBeat.Blow && !beats.Any(o => o != b && o.At == b.At)).Select(b => sink.TrackSeconds(b.At)).ToList();
        double plainPeak = Median(plain.Select(t => Peak(sink, t - 0.005, t + 0.06))), plainTail = Median(plain.Select(t => Level(sink, t + 0.25, t + 0.6)));
        output.WriteLine($"plain blows: peak {plainPeak:0.0000}, tail {plainTail:0.0000}");
        foreach (var beat in beats.Where(b => b.Kind is BattleBeat.Critical or BattleBeat.Death))
        {
            double t = sink.TrackSeconds(beat.At);
            if (beat.Kind == BattleBeat.Critical)
            {
                double peak = Peak(sink, t - 0.005, t + 0.06);
                Assert.True(peak > plainPeak * 1.25, $"the critical on {beat.Unit} at {t:0.000} s is no louder than a plain blow ({peak:0.0000} against {plainPeak:0.0000})");
            }
            else
            {
                double tail = Level(sink, t + 0.25, t + 0.6);
                Assert.True(tail > plainTail * 1.5, $"the fall of {beat.Unit} at {t:0.000} s is not heard after its blow ({tail:0.0000} against {plainTail:0.0000})");
            }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    private static double Level(RecordingAudioDevice sink, double from, double to)
    {
        int a = Math.Max(0, (int)(from * RecordingAudioDevice.Rate)), b = Math.Min(sink.Mixed.Count, (int)(to * RecordingAudioDevice.Rate));
        if (b <= a) return 0;
        double sum = 0;
        for (int i = a; i < b; i++) sum += sink.Mixed[i] * sink.Mixed[i];
        return Math.Sqrt(sum / (b - a));
    }

    private static double Peak(RecordingAudioDevice sink, double from, double to)
    {
        double best = 0, window = 0.005;
        for (double at = from; at + window <= to; at += window / 2) best = Math.Max(best, Level(sink, at, at + window));
        return best;
    }
}
