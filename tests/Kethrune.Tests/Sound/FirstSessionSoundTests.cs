using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.Tests.Scenarios;
using Xunit.Abstractions;

namespace Kethrune.Tests.Sound;

/// <summary>
/// The first session played into a sink that mixes what the program plays, as a sound card would, and saves it:
/// the title's music is heard while the title shows, and the comic's skip button clicks when it is tapped.
/// </summary>
[LongScenario]
public sealed class FirstSessionSoundTests(ITestOutputHelper output) : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-heard-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheFirstSessionIsHeardTheTitleMusicAndAButtonClick()
    {
        RecordingAudioDevice? sink = null;
        double startedAt = 0;
        var path = new FirstSessionPath(_game, output, "EN")
        {
            Audio = backend =>
            {
                startedAt = backend.NowSeconds();
                return sink = new RecordingAudioDevice(backend.NowSeconds);
            },
        };
        using (var log = PathLog.Start())
        {
            path.FirstSession();
            PathLog.AssertClean(log, output);
        }
        Assert.NotNull(sink);
        // Kept after the run, beside the pictures when they are taken, so it can be listened to.
        string file = Path.Combine(ScenarioDriver.ShotsFolder ?? Path.GetTempPath(), "kethrune-first-session.wav");
        sink!.Save(file);
        output.WriteLine($"mixed sound: {file} ({sink.Mixed.Count / (double)RecordingAudioDevice.Rate:0.0} s)");
        Assert.True(new FileInfo(file).Length > 44 + RecordingAudioDevice.Rate * 2 * 10, "the recording holds less than ten seconds");

        foreach (var (step, (at, music)) in path.Moments)
            output.WriteLine($"{step}: {at - startedAt:0.0} s, music {music ?? "(none)"}, level {sink.Level(at - startedAt - 1, at - startedAt):0.0000}");
        // The track starts at the first mixed frame, the start-up's.
        double title = path.Moments["title"].At - startedAt, skip = path.Moments["skip comic"].At - startedAt;
        double titleLevel = sink.Level(title + 0.2, title + 1.2);
        output.WriteLine($"title level {titleLevel:0.0000}");
        Assert.True(titleLevel > 0.02, $"the title is silent (level {titleLevel:0.0000})");

        // A click is bright: the change from one sample to the next jumps against the music under it.
        double before = Brightness(sink, skip - 0.5, skip - 0.05), after = Brightness(sink, skip, skip + 0.2);
        output.WriteLine($"brightness before the tap {before:0.0000}, after {after:0.0000}");
        Assert.True(after > 0.01 && after > before * 1.5, $"no click at the tap (brightness {before:0.0000} before, {after:0.0000} after)");

        // Each scene has its own music, and it is heard.
        foreach (var (step, track) in new[]
        {
            ("skip comic", "QZ Theme 7"), ("board", "music_dungeon_loop_01"), ("battle", "music_combat_music_loop_01"),
            ("victory", "music_victory_stinger_01"), ("world map", "music_world_map"), ("town", "town_menu_music"),
        })
        {
            var (at, music) = path.Moments[step];
            Assert.Equal((step, track), (step, music));
            double level = sink.Level(at - startedAt - 1, at - startedAt);
            Assert.True(level > 0.02, $"{step}: silent (level {level:0.0000})");
        }
    }

    /// <summary>The loudest 10 ms of sample-to-sample change in the span.</summary>
    private static double Brightness(RecordingAudioDevice sink, double from, double to)
    {
        int rate = RecordingAudioDevice.Rate, window = rate / 100;
        int a = Math.Max(1, (int)(from * rate)), b = Math.Min(sink.Mixed.Count, (int)(to * rate));
        double best = 0;
        for (int start = a; start + window <= b; start += window / 2)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++)
            {
                double d = sink.Mixed[i] - sink.Mixed[i - 1];
                sum += d * d;
            }
            best = Math.Max(best, Math.Sqrt(sum / window));
        }
        return best;
    }
}
