/*
 * Drives ability banners frame by frame on a headless host and checks their stacking, timing and
 * info button. Time passes only when the host is stepped, so each check depends on the seconds run
 * before it. A banner goes through a delay, its text showing and a fade, and the tests look at it
 * between these points.
 */
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Tests.Battle;

/// <summary>The ability banners' stack, their fading and the info button of a prompt's banner.</summary>
public sealed class ShoutTextTests : IDisposable
{
    private readonly BattleFixture _f = new(7);

    /// <summary>
    /// xUnit builds a new instance for each test case, so the shared UI state is reset and the
    /// English texts are loaded before each one; the popup test compares exact English strings.
    /// </summary>
    public ShoutTextTests()
    {
        Kethrune.Tests.UI.UITestState.Reset();
        GameConstants.CurrentLanguage = (int)LanguageCode.EN;
        Assert.True(LocalizationInitDependencyAction.Load());
    }

    public void Dispose() => _f.Dispose();

    private EngineHost Host => _f.S.Host;

    private sealed class Listener : Behaviour
    {
        public int Calls;
        public void showBattleInventoryFtue() => Calls++;
    }

    /// <summary>
    /// Steps whole frames until the clock has passed the wanted time, so it can overshoot by up to
    /// a frame. The waits in the tests keep clear of the exact switching moments for that reason.
    /// </summary>
    private void Run(float seconds)
    {
        float until = Host.Time.Time + seconds;
        while (Host.Time.Time < until) Host.Step();
    }

    private static ShoutTextAnimationBehavior Prompt(ShoutTextManager shouts, string text) =>
        shouts.addShout(text, false, 0f, 0.25f, 0.5f, 0.5f, 0.5f)!;

    [Fact]
    public void BannersStackOldestOnTopAndAPromptsBannerFadesOnlyAfterItsTextShowed()
    {
        var shouts = ShoutTextManager.Create(new GameObject(Host, "Hud"), default);
        Assert.Null(shouts.addShout(null, true, 0.25f, 0.5f, 0.5f, 0.5f, 0.5f));
        var a = Prompt(shouts, "One");
        var b = Prompt(shouts, "Two");
        var c = Prompt(shouts, "Three");
        Run(0.6f);
        // Banners are 50 units apart with the newest at 0, so the first of three has been pushed
        // up to 100.
        Assert.Equal([100f, 50f, 0f], new[] { a, b, c }.Select(s => MathF.Round(s.transform.LocalPosition.Y)));
        // Finished before its text showed (at its delay or when its unfolding ends, whichever comes first): it fades stayOnScreen after the text, not at once.
        var late = shouts.addShout("Late", false, 1f, 1f, 0.5f, 0.5f, 0.5f)!;
        // The three prompts have shown their text by now, but the late banner has not, so the same
        // call must treat them differently.
        shouts.finishShouts();
        // At 0.9 seconds the late banner is still inside its delay of 1; at about 1.3 its text is
        // up, and at about 2.5 it has faded.
        Run(0.9f);
        Assert.True(late.IsAlive && !late.TextShown);
        Run(0.4f);
        Assert.True(late.TextShown);
        Run(1.2f);
        Assert.False(late.IsAlive);
        Assert.False(a.IsAlive);
    }

    [Fact]
    public void ThePromptsInfoButtonDescribesTheAbilityOrSendsTheNamedMessageInstead()
    {
        var scene = new GameObject(Host, "BattleScene");
        // The listener sits on the same object that is later passed as the callback's target,
        // where its method is looked up by name.
        var listener = scene.AddComponent<Listener>();
        var shouts = ShoutTextManager.Create(scene, default);
        var banner = Prompt(shouts, "Barbed Arrow");
        banner.showInfoButton = true;
        banner.entityId = "e_ability_arc_art";
        // Runs past the prompt's text time of 0.25 seconds before the button is checked.
        Run(0.3f);
        Assert.True(banner.InfoButton!.ActiveSelf);
        banner.onClickInfo();
        var popup = Assert.IsType<SimpleIconPopup>(banner.InfoPopup);
        Assert.Equal("Barbed Arrow", popup.TitleField!.text);
        Assert.Equal("A barbed arrow that makes one foe bleed for 3 turns.", popup.DescriptionField!.text);
        Assert.True(popup.ConfirmButton!.ActiveSelf);
        Assert.NotNull(popup.IconAnchor!.Find("ResistanceIcon"));
        // In front of a lifted unit, which stands far forward on the stage.
        Assert.True(popup.transform.Position.Z <= BattleScene.SelectUnitZ);
        popup.onConfirmClicked();

        // Re-targeted: the tap goes to the named method and no popup opens.
        int open = PopupManager.Instance.OpenPopups.Count;
        shouts.updateShoutsWithCallback(scene, nameof(Listener.showBattleInventoryFtue));
        banner.onClickInfo();
        Assert.Equal(1, listener.Calls);
        Assert.Equal(open, PopupManager.Instance.OpenPopups.Count);
    }
    [Theory]
    [InlineData(true, 0.25f, 0.5f)]
    [InlineData(false, 0f, 0.25f)]
    public void ABannerNeverStandsOpenWithoutItsName(bool foe, float delay, float textAt)
    {
        var shouts = ShoutTextManager.Create(new GameObject(Host, "Hud"), default);
        var banner = shouts.addShout("Cleave", foe, delay, textAt, 0.5f, 0.5f, 0.5f)!;
        bool opened = false;
        for (int frame = 0; frame < 120 && banner.IsAlive; frame++)
        {
            Host.Step();
            // The step may have ended the banner, so its background must not be read after that.
            if (!banner.IsAlive) break;
            // Below half its width the banner counts as folded, and a missing name is accepted.
            if (banner.Background!.gameObject.Transform.LocalScale.X < 0.5f) continue;
            opened = true;
            Assert.True(banner.TextShown && banner.ShoutText!.gameObject.ActiveInHierarchy, $"frame {frame}: the banner is open without its name");
        }
        // Without this, a banner that never opened would skip each check and still pass.
        Assert.True(opened);
    }
}
