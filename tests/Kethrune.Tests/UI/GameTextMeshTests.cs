/*
 * Checks how GameTextMesh turns its fields into a label: localised text, font, effects, anchor and
 * position. Field changes reach the label when Commit runs, so the tests set fields, commit and
 * then read the label. The constructor resets the shared UI state before each test, which matters
 * because the current language is static.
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

public class GameTextMeshTests
{
    public GameTextMeshTests() => UITestState.Reset();

    /// <summary>
    /// Builds a text that has been committed once, so its label exists when the caller gets it.
    /// </summary>
    private static GameTextMesh Text(EngineHost host, string key = "", string text = "")
    {
        var t = new GameObject(host, "T").AddComponent<GameTextMesh>();
        t.localizationString = key;
        t.text = text;
        t.Commit();
        return t;
    }

    /// <summary>
    /// The general key keeps its "plain" text until a language is loaded, and then needs another
    /// Commit to pick up "Yes". The part before ":|" names the sheet, and the System sheet answers
    /// without a loaded language.
    /// </summary>
    [Fact]
    public void KeysLocaliseOnceTheLanguageIsLoadedExceptSystemKeysWhichDoAtOnce()
    {
        using var core = CoreHost.WithRootObjectOnly();
        var general = Text(core.Host, "generic_yes_no_yes_option", "plain");
        var system = Text(core.Host, "System:|panic_button_ok");
        Assert.Equal("plain", general.text);
        Assert.Equal("Restart", system.text);
        Assert.True(LocalizationInitDependencyAction.Load());
        general.Commit();
        Assert.Equal("Yes", general.text);
        Assert.Equal("Yes", general.label!.Text);
    }

    [Fact]
    public void TheLookFollowsTheFieldsAndOnlyForceBuildMovesTheAnchor()
    {
        using var core = CoreHost.WithRootObjectOnly();
        // The text holds a backslash and an n, two characters, which the label shows as one line
        // break.
        var t = Text(core.Host, text: "line\\nbreak");
        Assert.Equal("line\nbreak", t.label!.Text);
        Assert.Equal(TextAnchor.LowerLeft, t.label.Pivot);
        t.Shadow = true;
        t.Outline = true;
        t.effectStrength = 3;
        t.useGradient = true;
        t.color2 = Color.Red;
        t.FontName = "Flavored1-Font";
        t.anchor = GameTextMeshAnchor.UpperRight;
        t.Commit();
        Assert.NotNull(t.label.ShadowOffset);
        // Shadow and Outline are both on, and the shadow wins: the label gets an offset but no
        // outline width.
        Assert.Equal(0f, t.label.OutlineWidth);
        Assert.Equal(Color.Red, t.label.GradientBottom);
        Assert.Equal(Fonts.Bold, t.label.FontName);
        Assert.Equal(TextAnchor.LowerLeft, t.label.Pivot);
        t.ForceBuild();
        Assert.Equal(TextAnchor.UpperRight, t.label.Pivot);
        Assert.True(t.label.transform.LocalPosition.Z <= GameTextMesh.LabelDepthBias);
    }

    /// <summary>
    /// Three commits in all must lower the label by 1 in total, not by 1 each. The expected face
    /// depends on whether the machine has a CJK font file.
    /// </summary>
    [Fact]
    public void NonLatinTextsMoveDownOnceAndUseTheSystemFaceWhenThereIsOne()
    {
        using var core = CoreHost.WithRootObjectOnly();
        GameConstants.CurrentLanguage = (int)LanguageCode.JA;
        var t = Text(core.Host, text: "確認");
        t.Commit();
        t.Commit();
        Assert.Equal(-1f, t.label!.transform.LocalPosition.Y);
        string expected = GameTextMeshExtensions.CjkFontPath != null ? GameTextMeshExtensions.CjkFontName : Fonts.Default;
        Assert.Equal(expected, t.label.FontName);
    }

    /// <summary>
    /// Even an unknown legacy name is converted, to the default font at size 16 with a shadow of
    /// strength 2. The old field ends as null.
    /// </summary>
    [Fact]
    public void ALegacyFontBecomesAFontNameSizeAndShadow()
    {
        using var core = CoreHost.WithRootObjectOnly();
        var t = new GameObject(core.Host, "T").AddComponent<GameTextMesh>();
        t.font = "unknown_font";
        t.Commit();
        Assert.Equal(GameTextMesh.DefaultFont, t.FontName);
        Assert.Equal(16, t.FontSize);
        Assert.True(t.Shadow);
        Assert.Equal(2f, t.effectStrength);
        Assert.Null(t.font);
    }
}
