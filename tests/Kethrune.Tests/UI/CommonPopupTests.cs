/*
 * Exercises the shared popups on a host that has loaded the root scene: alert, OK, cross, delayed
 * confirm, waiting screen, icon, panic and lost connection. The usual path is to let the scene
 * settle for six frames, open a popup, step once so that it is drawn, then tap one of its buttons
 * and check that it is gone. Popups live in a static manager, which is why the constructor resets
 * the UI state before each test. Timed cases count frames at 60 to the second.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.UI;

public class CommonPopupTests
{
    public CommonPopupTests() => UITestState.Reset();

    /// <summary>
    /// Reads only what the last frame drew, so a popup opened or closed since then shows up only
    /// after another step.
    /// </summary>
    private static IEnumerable<string> Texts(CoreHost core) => core.Backend.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    [Fact]
    public void AnAlertIsDrawnOnTheTopLayerAndATapOnItsButtonClosesIt()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(6);
        var alert = MainGame.Alert("x")!;
        core.Steps(1);
        var texts = Texts(core).ToList();
        Assert.Contains("Alert", texts);
        Assert.Contains("x", texts);
        Assert.Contains("OK", texts);
        // A label drawn by a camera below the top layer could be covered by other popups, so the
        // camera is checked as well as the text.
        Assert.All(core.Backend.LastFrame.Where(c => c.ObjectName == "Label" && c.Text == "x"), c => Assert.Equal("ToasterCamera", c.Camera));

        // A tap beside the panel lands on the dim and closes nothing.
        core.Backend.Tap(40, 40);
        core.Steps(4);
        Assert.True(alert.IsAlive);

        UITestState.Tap(core, alert.OkButtonGO!);
        Assert.False(alert.IsAlive);
        Assert.Equal(0, PopupManager.Instance.Count);
        core.Steps(1);
        Assert.DoesNotContain("x", Texts(core));
    }

    [Fact]
    public void TheOkButtonClosesThenSendsItsMessageAndAnActionlessCrossOnlyCloses()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(6);
        var target = new GameObject(core.Host, "Target").AddComponent<Receiver>();
        // The message is bound to the OK button alone: the cross closes the popup and leaves the
        // count at 0.
        var popup = OKPopupBehavior.Open("T", "B", target.gameObject, "Got", true, "Fine", true)!;
        core.Steps(1);
        Assert.Equal("Fine", popup.OkButtonTextGO!.text);
        UITestState.Tap(core, popup.CloseButtonGO!);
        Assert.False(popup.IsAlive);
        Assert.Equal(0, target.Count);

        // With false in place of true the cross is hidden, leaving OK as the way out.
        popup = OKPopupBehavior.Open("T", "B", target.gameObject, "Got", false)!;
        core.Steps(1);
        Assert.False(popup.CloseButtonGO!.ActiveSelf);
        UITestState.Tap(core, popup.OkButtonGO!);
        Assert.Equal(1, target.Count);
        Assert.True(target.SawItClosed);
    }

    private sealed class Receiver : Behaviour
    {
        public int Count;
        public bool SawItClosed;
        public BasicButton? From;
        /// <summary>
        /// Records whether the popup had already left the stack when the message came. A handler
        /// may therefore open another popup without the closing one still being counted.
        /// </summary>
        public void Got()
        {
            Count++;
            SawItClosed = PopupManager.Instance.Count == 0;
        }
        public void Picked(BasicButton b) => From = b;
    }

    [Fact]
    public void ABasicButtonSendsItselfAndTheCrossPopupCloses()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(6);
        var target = new GameObject(core.Host, "Target").AddComponent<Receiver>();
        var basic = BasicButton.Create("Go", "d1", target.gameObject, "Picked")!;
        core.Steps(1);
        Assert.Equal("Go", UIFactory.LabelOf(basic.gameObject)!.text);
        UITestState.Tap(core, basic.gameObject);
        // The handler receives the button itself, so it can read Data to tell which one was
        // pressed.
        Assert.Same(basic, target.From);
        Assert.Equal("d1", basic.Data);

        var x = XPopupBehavior.Open("Title", "Body")!;
        core.Steps(1);
        Assert.Contains("Title", Texts(core));
        UITestState.Tap(core, x.gameObject.Find("CloseButton")!);
        Assert.False(x.IsAlive);
    }

    [Fact]
    public void TheDelayedConfirmCountsDownBeforeYesAnswers()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(6);
        bool yes = false, no = false;
        var popup = DelayedConfirmPopup.Open("T", "B", 2.5f, () => yes = true, () => no = true)!;
        var seen = new List<string>();
        // 180 frames are 3 s, enough for the 2.5 s countdown to finish. A label stays for many
        // frames, so it is recorded only when it changes.
        for (int i = 0; i < 60 * 3; i++)
        {
            core.Steps(1);
            string label = popup.YesButtonTextGo!.text;
            if (seen.Count == 0 || seen[^1] != label) seen.Add(label);
            // Frame 10 is well inside the countdown, so this press has to be ignored: no answer,
            // and the popup stays open.
            if (i == 10) popup.OnYesClicked();
        }
        Assert.Equal(new[] { "Yes(2.5)", "Yes(1.5)", "Yes(0.5)", "Yes" }, seen);
        Assert.False(yes);
        Assert.True(popup.IsActive);
        // Escape counts as No, not as a close without an answer.
        popup.HandleEscapeIntent();
        Assert.True(no);
        Assert.False(yes);
    }

    [Fact]
    public void TheWaitingScreenStaysUpForItsMinimumTime()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(6);
        int closed = 0, first = 0;
        // With no screen open there is nothing to wait for, so the callback runs at once.
        WaitingScreen.CloseScreen(() => closed++);
        Assert.Equal(1, closed);

        WaitingScreen.OpenScreen("Please wait");
        var screen = WaitingScreen.Instance!;
        core.Steps(24);   // 0.4 s
        WaitingScreen.CloseScreen(() => first++);
        // A second close while one is pending replaces its callback: first is never called, and
        // closed goes up once when the screen finally leaves.
        WaitingScreen.CloseScreen(() => closed++);
        core.Steps(30);
        // 24 + 30 frames are 0.9 s since opening, still short of the minimum.
        Assert.True(screen.IsAlive);
        WaitingScreen.OpenScreen("Again");   // restarts the minimum time, keeps the text
        core.Steps(50);
        // 104 frames after the first opening but only 50 after the second, so the restarted
        // minimum still holds the screen. The 15 frames that follow bring it to 65, and the
        // pending close goes through without being asked for again.
        Assert.True(screen.IsAlive);
        Assert.Equal("Please wait", screen.TextObject!.text);
        core.Steps(15);
        Assert.False(screen.IsAlive);
        Assert.Equal(2, closed);
        Assert.Equal(0, first);
        core.Steps(120);
        Assert.Equal(2, closed);

        WaitingScreen.OpenScreen("Later");
        core.Steps(90);
        // After 90 frames the minimum has passed, so the close, its callback and the clearing of
        // Instance all happen within the call.
        WaitingScreen.CloseScreen(() => closed++);
        Assert.Equal(3, closed);
        Assert.Null(WaitingScreen.Instance);
    }

    [Fact]
    public void TheIconPopupPutsItsCostOnTheLabelThatFitsIt()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(6);
        var icon = new GameObject(core.Host, "Icon");
        var popup = SimpleIconPopup.Open("Title", "Text", icon, null)!;
        // The popup adopts the icon that it is given, moving it under its own anchor.
        Assert.Same(popup.IconAnchor, icon.Parent);
        popup.addConfirm("12345", null, "", "");
        Assert.True(popup.ConfirmLabel!.gameObject.ActiveSelf);
        Assert.False(popup.SmallLabel!.gameObject.ActiveSelf);
        // Five characters fit the normal label and six go to the small one. Calling addConfirm
        // again on the same popup chooses the label afresh.
        popup.addConfirm("123456", null, "", "");
        Assert.True(popup.SmallLabel.gameObject.ActiveSelf);
        Assert.Equal("123456", popup.SmallLabel.text);
        popup.addConfirm("", null, "", "");
        Assert.False(popup.ConfirmCost!.ActiveSelf);
        Assert.Equal("Okay", popup.OKLabel!.text);
    }

    [Fact]
    public void ThePanicScreenShowsAOneLineDiagnosticAndDescribesExceptions()
    {
        string reason = string.Join("\n", Enumerable.Repeat(new string('r', 19), 10));
        string diagnostic = PanicPopupBehavior.ShortDiagnostic(reason);
        // The reason is 199 characters long with its line breaks. The limit of 110 includes the
        // dots, so 107 characters of text remain; a text of exactly 110 is left whole.
        Assert.Equal(110, diagnostic.Length);
        Assert.EndsWith("...", diagnostic);
        Assert.DoesNotContain('\n', diagnostic);
        Assert.Equal(new string('y', 110), PanicPopupBehavior.ShortDiagnostic(new string('y', 110)));
        Assert.Equal("", PanicPopupBehavior.ShortDiagnostic(""));

        Assert.Equal("unknown exception", PanicPopupBehavior.DescribeException(null));
        // The blank first line of the trace is skipped and the file part cut off. The 45-character
        // message becomes 37 characters and three dots, 40 in all.
        Assert.Equal("FakeException @ Game.Step.Run (a message that is certainly longer th...)",
            PanicPopupBehavior.DescribeException(new FakeException("\n   at Game.Step.Run (at /x.cs:4)\n   at Other", "a message that is certainly longer than forty")));
        Assert.Equal("FakeException @ Game.Step.Run() (m)",
            PanicPopupBehavior.DescribeException(new FakeException("   at Game.Step.Run() in /x.cs:line 4", "m")));
        Assert.Equal("FakeException (short)", PanicPopupBehavior.DescribeException(new FakeException(null, "short")));
    }

    /// <summary>
    /// An exception that was never thrown has no stack trace, so this one supplies its own. A null
    /// trace leaves out the "@" part.
    /// </summary>
    private sealed class FakeException(string? trace, string message) : Exception(message)
    {
        public override string? StackTrace => trace;
    }

    [Fact]
    public void TheLostConnectionNoticeShowsItsTextsAndRestartsFromItsButton()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(6);
        var popup = LostConnectionPopup.Instance!;
        Assert.False(popup.IsShown);
        // The texts are set before Show, which puts them on screen.
        popup.TitleText = "No Connection Found";
        popup.BodyText = "Check it";
        popup.Show();
        core.Steps(1);
        Assert.Contains("No Connection Found", Texts(core));
        Assert.Equal(GameConstants.TOP_LAYER, popup.gameObject.Layer);
        UITestState.Tap(core, popup.gameObject.Find("OkButton")!);
        core.Steps(1);
        // The first load came from the test's own setup, so 2 means that the button restarted the
        // game exactly once.
        Assert.Equal(2, core.Host.RootSceneLoads);
    }
}
