/*
 * Checks the two layers of text markup: RichText.Parse, which turns bracket codes into a plain
 * string and style spans, and GameTextMesh, which also fills in macros and draws one text command
 * for each run. The constructor resets static state, because the screen name used by the macro is
 * global.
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

public class RichTextTests
{
    public RichTextTests() => UITestState.Reset();

    [Fact]
    public void CodesStyleRunsAndUnknownBracketsShowAsTheyAre()
    {
        // [-] ends the colour but not the bold, so "d" is bold without colour. The unknown [x]
        // stays as text, and "[[" gives one literal bracket, so "[[g]" shows as "[g]".
        var (plain, spans) = RichText.Parse("a[FF0000]b[b]c[-]d[/b][u]e[/u][x]f[[g]");
        Assert.Equal("abcde[x]f[g]", plain);
        Assert.Equal(new[] { "a", "b", "c", "d", "e", "[x]f[g]" }, spans.Select(s => plain.Substring(s.Start, s.Length)));
        Assert.Equal(Color.Red, spans[1].Color);
        Assert.True(spans[2].Bold && spans[2].Color == Color.Red);
        Assert.True(spans[3].Bold && spans[3].Color == null);
        Assert.True(spans[4].Underline && !spans[4].Bold);
    }

    [Fact]
    public void AScreenNameWithCodesAndMacrosShowsLiterallyAndStylesNothing()
    {
        using var core = CoreHost.WithRootScene();
        core.Steps(1);
        GameState.Authentication.ScreenName = "[00FF00]Evil[b]<red>[-]";
        var go = new GameObject(core.Host, "Greeting") { Layer = GameConstants.DIALOG_LAYER };
        var text = go.AddComponent<GameTextMesh>();
        text.maxLines = 0;
        text.text = "Hello {screenname}! <gold>Welcome</gold>";
        text.Commit();
        core.Steps(1);

        Assert.Equal("Hello [00FF00]Evil[b]<red>[-]! Welcome", text.ProcessedText);
        var drawn = core.Backend.LastFrame.Where(c => c.ObjectName == "Label" && c.Kind == DrawKind.Text).ToList();
        // The name's codes would have split this run or coloured it; one white run up to the gold
        // text shows that they were taken literally.
        Assert.Equal("Hello [00FF00]Evil[b]<red>[-]! ", drawn[0].Text);
        Assert.Equal(Color.White, drawn[0].Color);
        Assert.Equal("FFCC33FF", drawn[1].Color.ToHex());
        // Only the opening bracket is doubled; a closing one needs no escape.
        Assert.Equal("[[b]]", GameTextMesh.EscapeMarkup("[b]]"));
    }
}
