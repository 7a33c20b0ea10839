using Kethrune.App;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Services;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Through the program's start-up against the local server: the reminders it schedules, written for a closed game, come
/// due while the game runs; each goes once to the desktop's notification service when it takes it, and is never shown
/// in the game to the player who is playing it.
/// </summary>
public sealed class ReminderScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-reminders-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private sealed class FakeDesktop(bool starts, bool refuses) : IDesktopNotifier
    {
        public readonly List<string> Bodies = new();

        public bool Show(string title, string body, Action failed)
        {
            Bodies.Add(body);
            if (starts && refuses) Task.Run(failed);
            return starts;
        }
    }

    private static bool Drawn(EngineHost host, string text) =>
        host.DrawList.Commands.Any(c => c.Kind == DrawKind.Text && c.Text == text);

    [Theory]
    [InlineData("none", false, false, false)]
    [InlineData("shows it", true, false, true)]
    [InlineData("cannot start", false, false, false)]
    [InlineData("refuses it later", true, true, false)]
    public void ADueReminderGoesOnceToTheDesktopAndNeverToThePlayingPlayersScreen(string desktopCase, bool starts, bool refuses, bool shown)
    {
        using var p = new ScenarioDriver("reminder-" + desktopCase.Replace(' ', '-') + "-");
        var host = p.Host;
        LocalServerGame.StepUntil(host, () => GameBootstrap.ActiveSceneName == "SelectHeroScene", 30);
        var notifications = Assert.IsType<LocalNotifManager>(GameServices.Get<INotifications>());
        var platform = Assert.IsType<DesktopLocalNotifications>(notifications.Platform);
        LocalServerGame.StepUntil(host, () => platform.Scheduled.Count > 0, 10);
        Assert.NotNull(host.Find(DesktopLocalNotifications.HookName));
        var fake = desktopCase == "none" ? null : new FakeDesktop(starts, refuses);
        platform.Desktop = fake;

        // A day and a minute later only the first day's reminder is due.
        var first = platform.Scheduled.MinBy(n => n.DueUtc)!;
        int before = platform.Scheduled.Count;
        platform.Clock = () => DateTime.UtcNow.AddDays(1).AddMinutes(1);
        LocalServerGame.StepUntil(host, () => platform.Scheduled.Count < before, 10);
        Assert.Equal(before - 1, platform.Scheduled.Count);
        Assert.DoesNotContain(platform.Scheduled, n => n.Id == first.Id);
        if (fake != null) Assert.Equal([first.Body], fake.Bodies);
        Assert.Equal(QZ.Loc("GAME_TITLE", "General"), first.Title);
        Assert.DoesNotContain("pn_", first.Body);

        // Nothing of it on the screen of the player who is playing, whatever the desktop did with it.
        LocalServerGame.Wait(host, 2f);
        Assert.False(ToasterManager.Instance.displayingToaster, "a reminder for a closed game was toasted to a playing player");
        Assert.False(Drawn(host, first.Body));
        LocalServerGame.StepUntil(host, () => platform.NotShown == (shown ? 0 : 1), 10);
        // Handed on once: it is not handed on again on later looks.
        LocalServerGame.Wait(host, 2f);
        if (fake != null) Assert.Single(fake.Bodies);
        Assert.Equal(shown ? 0 : 1, platform.NotShown);
    }
}
