/*
 * Opens popups through a shown battle scene and checks their type, their texts and what happens
 * once they close. The purchase popup carries a follow-up action that must wait for the close, so
 * the test looks at the capture texts both before and after it.
 */
using Kethrune.Rules;
using Kethrune.Battle.Scene;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Tests.Battle;

public sealed class BattlePopupTests : IDisposable
{
    private readonly BattleFixture _f = new(42);

    public void Dispose()
    {
        // Open popups live in a shared manager and would reach the next test. The list is copied
        // because closing a popup changes it.
        foreach (var p in PopupManager.Instance.OpenPopups.ToList()) PopupManager.Instance.ClosePopup(p);
        _f.Dispose();
    }

    [Fact]
    public void TheBattlesPopupsOpenAndAClosedPurchaseShowsTheCaptureChancesAgain()
    {
        var scene = _f.ShowScene(SampleBattle.Create(7));
        for (int i = 0; i < 120 && scene.Engine == null; i++) _f.S.Host.Step();
        Assert.NotNull(scene.Engine);

        scene.OpenPopup(new BattlePopupRequest(BattlePopupKind.Ok, "Roster full", "No room"));
        var ok = Assert.IsType<OKPopupBehavior>(Assert.Single(PopupManager.Instance.OpenPopups));
        Assert.Equal(("Roster full", "No room"), (ok.TitleText, ok.BodyText));
        PopupManager.Instance.ClosePopup(ok);
        _f.S.Host.Step();

        scene.OpenPopup(new BattlePopupRequest(BattlePopupKind.ImpulseBuy, "More room", "Buy it", BattleAbilityFeedback.LIBRARY_CAPACITY_ITEM,
            BattleAbilityFeedback.UPDATE_CAPTURE_RATES));
        var buy = Assert.IsType<ImpulseBuyPopup>(Assert.Single(PopupManager.Instance.OpenPopups));
        Assert.Equal(BattleAbilityFeedback.LIBRARY_CAPACITY_ITEM, buy.consumableName);
        Assert.Empty(scene.Hud!.CaptureTexts);
        PopupManager.Instance.ClosePopup(buy);
        for (int i = 0; i < 5; i++) _f.S.Host.Step();
        // Compared as sets: one text for each living foe, in no particular order.
        Assert.Equal(scene.Engine!.FoeTeam!.Slots.Where(s => s.Alive).ToHashSet(), scene.Hud.CaptureTexts.Keys.ToHashSet());
    }
}
