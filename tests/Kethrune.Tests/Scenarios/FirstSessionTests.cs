using Kethrune.App;
using Kethrune.Core;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Xunit.Abstractions;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A new player's first session through the running program against the local server, by taps on what the screen
/// shows: the title, the account, commander selection, the tutorial map walked to its end, the world map and the
/// town; then the program is stopped and started again on the same data folder and the player is back in the town.
/// In English and in German; with KETHRUNE_SHOTS set, in a window with a picture of each step.
/// </summary>
public sealed class FirstSessionTests(ITestOutputHelper output) : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-first-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void ANewPlayerPlaysFromTheTitleToTheTownAndARestartBringsThemBackThere(string language) => Play(language);

    private void Play(string language)
    {
        if (language != "EN")
        {
            DeviceStore.Current.SetString(LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        var path = new FirstSessionPath(_game, output, language);
        using (var log = PathLog())
        {
            path.FirstSession();
            AssertCleanLog(log);
        }
        Restart();
        using (var log = PathLog())
        {
            path.ReturningSession();
            AssertCleanLog(log);
        }
        foreach (var shot in path.Shots) output.WriteLine("picture: " + shot);
    }

    /// <summary>The next program run's whole log, every level, as it would be printed.</summary>
    private static GameLogCapture PathLog()
    {
        var log = new GameLogCapture();
        GameLog.logEverything();
        return log;
    }

    private void Restart()
    {
        CoreTestState.Reset();
        RootScreenController.Probe = new HttpConnectivityProbe();
        GameBootstrap.Configure(_game.Server.ApiUrl.ToString(), _game.Server.ContentUrl.ToString(), Path.Combine(_game.Dir, "client"));
    }

    private static readonly string[] Unfinished = ["stand-in", "not built", "placeholder", "no screen yet"];

    private void AssertCleanLog(GameLogCapture log)
    {
        var lines = log.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        output.WriteLine($"{lines.Length} log lines");
        var errors = lines.Where(l => l.StartsWith("[ERROR]", StringComparison.Ordinal) || l.StartsWith("[FATAL]", StringComparison.Ordinal)
                                      || l.StartsWith("[Error]", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, "the path logged errors:\n" + string.Join("\n", errors));
        var unfinished = lines.Where(l => Unfinished.Any(u => l.Contains(u, StringComparison.OrdinalIgnoreCase))).ToList();
        Assert.True(unfinished.Count == 0, "the path logged unfinished screens:\n" + string.Join("\n", unfinished));
    }
}
