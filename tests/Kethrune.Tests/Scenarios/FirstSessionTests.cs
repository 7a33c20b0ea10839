using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Xunit.Abstractions;
using Kethrune.Settings;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A new player's first session through the running program against the local server, by taps on what the screen
/// shows: the title, the account, commander selection, the tutorial map walked to its end, the world map and the
/// town; then the program is stopped and started again on the same data folder and the player is back in the town.
/// In English and in German; with KETHRUNE_SHOTS set, in a window with a picture of each step.
/// </summary>
[LongScenario]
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
        using (var log = PathLog.Start())
        {
            path.FirstSession();
            PathLog.AssertClean(log, output);
        }
        Restart();
        using (var log = PathLog.Start())
        {
            path.ReturningSession();
            PathLog.AssertClean(log, output);
        }
        foreach (var shot in path.Shots) output.WriteLine("picture: " + shot);
    }

    private void Restart() => _game.NextRun();
}
