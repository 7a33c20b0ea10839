using Kethrune.App;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Services;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Through the program's start-up against the local server: the reminders it schedules come due while the game runs,
/// and each is shown once: by the desktop's notification service when it takes it, else as a toaster in the game.
/// With KETHRUNE_SHOTS set, a picture of the toaster.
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
    [InlineData("none", false, false, true)]
    [InlineData("shows it", true, false, false)]
    [InlineData("cannot start", false, false, true)]
    [InlineData("refuses it later", true, true, true)]
    public void ADueReminderIsShownOnceByTheDesktopOrAsAToaster(string desktopCase, bool starts, bool refuses, bool toaster)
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

        if (toaster)
        {
            LocalServerGame.StepUntil(host, () => Drawn(host, first.Body) && Drawn(host, first.Title), 10);
            Assert.Equal(first.Title, QZ.Loc("GAME_TITLE", "General"));
            Assert.DoesNotContain("pn_", first.Body);
            p.Shot("toaster");
        }
        else
        {
            LocalServerGame.Wait(host, 2f);
            Assert.False(ToasterManager.Instance.displayingToaster, "a reminder the desktop showed was toasted too");
        }
        // Shown once: it is not shown again on later looks.
        LocalServerGame.Wait(host, 2f);
        if (fake != null) Assert.Single(fake.Bodies);
    }
}
