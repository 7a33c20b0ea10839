/*
 * Drives MainGame's panic paths on a host that has only the root object, and checks popups,
 * restarts, quitting and the panic count. The count is static and outlives a restart, while the
 * Panicked flag belongs to one root object. Each test therefore starts from the reset in the
 * constructor, and tests that restart must step the host before reading the new root.
 */
using Kethrune.Core;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class MainGamePanicTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this reset also keeps the static panic count
    /// from leaking between tests.
    /// </summary>
    public MainGamePanicTests() => CoreTestState.Reset(CoreTestState.MakeResourceRoot(("Data/environment", "environment=prod\n")));

    // The panic screen stands outside the popup stack.
    private static int Shown() => PopupManager.Instance.Count + (PanicPopupBehavior.Current != null ? 1 : 0);

    /// <summary>
    /// The first loop raises five panics but counts four: "one", the version panic, "three" and
    /// "four" count, the manifest panic does not. "five" then brings the count to 5 and quits.
    /// </summary>
    [Fact]
    public void TheFifthPanicOfTheProcessQuitsWithoutAPopupCountingVersionButNotManifestPanics()
    {
        using var log = new GameLogCapture();
        using var core = CoreHost.WithRootObjectOnly();
        var raise = new Action<MainGame>[]
        {
            m => m.Panic("one"),
            m => m.VersionPanic(),
            m => m.ManifestVersionPanic(),
            m => m.PanicExplicit("three", "T", "B"),
            m => m.Panic("four"),
        };
        foreach (var r in raise)
        {
            // Read again on each pass, because the restart below replaces the root object.
            var root = core.Root;
            r(root);
            Assert.True(root.Panicked);
            Assert.Equal(1, Shown());
            Assert.False(core.Host.QuitRequested);
            root.Restart();
            core.Steps(1);
            Assert.False(core.Root.Panicked);
        }
        Assert.Equal(4, MainGame.PanicCount);

        core.Root.Panic("five");
        Assert.True(core.Host.QuitRequested);
        Assert.Equal(0, Shown());
        Assert.Equal(5, MainGame.PanicCount);
        Assert.True(log.Contains("[PANIC] five"));
        Assert.Equal(1, log.Count("TOO MANY PANICKS HARD QUITTING"));
    }

    [Fact]
    public void AVersionPanicRaisedFifthStillShowsItsPopup()
    {
        using var core = CoreHost.WithRootObjectOnly();
        // Starting at 4 makes the version panic the fifth. The count still rises to 5, but the
        // popup opens instead of the program quitting.
        GameConstants.PANIC_COUNTER = 4;
        core.Root.VersionPanic();
        Assert.False(core.Host.QuitRequested);
        Assert.Equal(5, MainGame.PanicCount);
        var popup = Assert.IsType<OKPopupBehavior>(PopupManager.Instance.CurrentPopup);
        Assert.Equal("new_version_title", popup.TitleText);
        Assert.Equal("RedirectToUpdate", popup.OkClickMessageName);

        popup.OnOkayClicked();   // to the store page, then quit
        Assert.True(core.Host.QuitRequested);
    }

    [Fact]
    public void LaterPanicsAreSuppressedAndRememberedOnlyWhenTheReasonChanges()
    {
        using var core = CoreHost.WithRootObjectOnly();
        var root = core.Root;
        string placeholder = root.PanicReason;
        root.Panic("first");
        Assert.Equal(placeholder, root.PanicReason);   // the panic that opened the popup is not a suppressed one

        // The suppression line is written exactly when the remembered reason changes.
        var remembered = new List<string>();
        // The repeated "second" adds no entry. The last "first" does, because the panic that
        // opened the popup never stored its reason.
        foreach (var reason in new[] { "second", "second", "third", "first" })
        {
            string before = root.PanicReason;
            root.Panic(reason);
            if (root.PanicReason != before) remembered.Add(root.PanicReason);
        }
        // With a popup already up, these two are suppressed as well: neither opens another popup
        // nor raises the count.
        root.VersionPanic();
        root.ManifestVersionPanic();

        Assert.Equal(new[] { "second", "third", "first" }, remembered);
        Assert.Equal(1, Shown());
        Assert.Equal(1, MainGame.PanicCount);
    }

    [Fact]
    public void ThePanicPopupRestartsAndTheSuspensionPopupQuits()
    {
        using var core = CoreHost.WithRootObjectOnly();
        core.Root.PanicExplicit("net", "Lost", "Body text");
        var popup = PanicPopupBehavior.Current!;
        Assert.Equal("Lost", popup.TitleText);
        Assert.Equal("Body text", popup.BodyText);
        popup.OnOkayClicked();
        core.Steps(1);
        // One load came from start-up and one from the restart.
        Assert.Equal(2, core.Host.RootSceneLoads);
        Assert.False(core.Host.QuitRequested);

        core.Root.DisplaySuspension();
        var suspended = PanicPopupBehavior.Current!;
        Assert.Equal("Account Suspended", suspended.TitleText);
        Assert.StartsWith("Your account has been suspended. Please contact <blue>", suspended.BodyText);
        Assert.EndsWith("</blue> for assistance.", suspended.BodyText);
        suspended.OnOkayClicked();
        Assert.True(core.Host.QuitRequested);
    }

    /// <summary>
    /// Outer white space is trimmed and the inner line break becomes a single space, so the
    /// bracketed reason stays on one line.
    /// </summary>
    [Theory]
    [InlineData("short", "short")]
    [InlineData("  two\nlines\r\n ", "two lines")]
    public void ThePanicPopupAppendsTheReasonOnOneLine(string reason, string expected)
    {
        using var core = CoreHost.WithRootObjectOnly();
        core.Root.Panic(reason);
        var popup = PanicPopupBehavior.Current!;
        Assert.Equal(expected, popup.DiagnosticText);
        Assert.Equal("", popup.BodyText);
        // The reason is not part of BodyText, which stays empty. It shows up only in the processed
        // text of the body label, read here after one frame.
        core.Steps(1);
        Assert.EndsWith("\n[" + expected + "]", popup.BodyTextGO!.ProcessedText);
        Assert.Equal(0, PopupManager.Instance.Count);
    }

    /// <summary>
    /// A reason of 110 characters is kept whole. At 111 it is cut to 107 plus three dots, which is
    /// 110 again.
    /// </summary>
    [Theory]
    [InlineData(110, 110)]
    [InlineData(111, 110)]
    public void LongReasonsAreCutTo107CharactersAndAnEllipsis(int length, int expectedLength)
    {
        string text = PanicPopupBehavior.ShortDiagnostic(new string('x', length));
        Assert.Equal(expectedLength, text.Length);
        Assert.Equal(length > 110, text.EndsWith("...", StringComparison.Ordinal));
    }
}
