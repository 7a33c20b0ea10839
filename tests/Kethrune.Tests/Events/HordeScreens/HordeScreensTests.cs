/*
 * Exercises the horde's HUD, rest area and end results popups together with a real run and player
 * state, while FakeHordeBattleScene records what they ask of the battle. Tests put a run in place
 * with Run, create the screen under test, advance engine time with Wait, and then compare the
 * scene's Calls, the transactions in _s.Sent and the player's balances. RestArea and EndResults do
 * the setup for their popups. Many tests repeat a closing action on purpose, since a screen must
 * report, pay and leave only once however often it is asked.
 */
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Events;
using Kethrune.Events.Horde;
using Kethrune.Events.HordeScreens;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Tests.Player;
using Kethrune.UI;

namespace Kethrune.Tests.Events.HordeScreens;

/// <summary>The horde's HUD, rest area and end results over a stand-in battle scene, on a small horde event.</summary>
public sealed class HordeScreensTests : IDisposable
{
    private const string Event = "e_events_horde_t", Currency = "e_resource_marks", Key = HordeEndResultsPopup.HORDE_KEY;
    /// <summary>
    /// The order matters: the first entry is the one the free chest must give, whichever chest is
    /// tapped. The second and third fill the remaining slots in turn.
    /// </summary>
    private static readonly string[] Offered = { "e_hb_attack", "e_hb_defense", "e_hb_magic" };

    /// <summary>
    /// The skirmish event differs from the first by having no eventCurrency, which is what makes
    /// the HUD drop its counter. Attack and defense cost 50 gems each, the figure the purchase
    /// tests count on.
    /// </summary>
    private readonly PlayerTestState _s = new(
        """{"name": "e_events_horde_t", "tags": ["worldEvents"], "components": {"Events": {"eventType": "horde", "eventCurrency": "e_resource_marks", "linkedMission": "e_mission_h"}}}""",
        """{"name": "e_events_skirmish_t", "tags": ["worldEvents"], "components": {"Events": {"eventType": "horde"}}}""",
        """{"name": "e_resource_marks", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "MaxQuantity": 99999}}}""",
        """{"name": "e_resource_horde_key", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet", "InitialValue": 0, "MaxQuantity": 3, "Regen": true, "RegenDurationSecondsBase": 3600, "RegenDurationSecondsMin": 1800, "RegenDurationSecondsMax": 3600, "PremiumConversionRate": 5.0}}}""",
        """{"name": "e_hb_attack", "tags": ["hordeBonusBuff"], "components": {"HordeBonusBuff": {"GemCost": 50, "TargetAttribute": "Attack", "ValueType": "percent", "Value": 10}}}""",
        """{"name": "e_hb_defense", "tags": ["hordeBonusBuff"], "components": {"HordeBonusBuff": {"GemCost": 50, "TargetAttribute": "Defense", "ValueType": "percent", "Value": 10}}}""",
        """{"name": "e_hb_magic", "tags": ["hordeBonusBuff"], "components": {"HordeBonusBuff": {"GemCost": 30, "TargetAttribute": "Magic", "ValueType": "percent", "Value": 10}}}""");

    /// <summary>
    /// Built in the constructor because it needs the host of _s, and field initializers cannot
    /// refer to one another.
    /// </summary>
    private readonly FakeHordeBattleScene _scene;

    public HordeScreensTests() => _scene = new FakeHordeBattleScene(_s.Host);

    public void Dispose() => _s.Dispose();

    /// <summary>Two waves, a rest offering three bonuses, a wave; the run stands at <paramref name="position"/>.</summary>
    private Kethrune.Events.Horde.Horde Run(int position, string eventId = Event)
    {
        // Positions count from zero: 0 and 1 are the first two waves, 2 is the rest and 3 the last
        // wave. The rest's nextBG is the name expected later in the scene's "background" call.
        var nodes = new List<object?>
        {
            new Dictionary<string, object?> { ["type"] = "encounter" },
            new Dictionary<string, object?> { ["type"] = "encounter" },
            new Dictionary<string, object?> { ["type"] = "rest", ["data"] = new Dictionary<string, object?> { ["bonuses"] = Offered.Cast<object?>().ToList(), ["nextBG"] = "Crypt-Background1:Background1" } },
            new Dictionary<string, object?> { ["type"] = "encounter" },
        };
        // The run is loaded from a server-style dictionary and then made the player's current one,
        // which is where the HUD and popups look for it. It must therefore be called before they
        // are set up or shown.
        var run = new Kethrune.Events.Horde.Horde(GameContext.Of(Kethrune.Core.GameServices.Registry));
        run.loadFromServerObject(new Dictionary<string, object?> { ["mapName"] = "e_map_h", ["currentPosition"] = (double)position, ["eventId"] = eventId, ["nodes"] = nodes });
        _s.Player.CurrentHorde = run;
        return run;
    }

    private void Wait(float seconds)
    {
        // Time is the engine's own, moved on by stepping, so waits take no real time. The wait
        // ends on the first step at or past the target and may overshoot by part of a step.
        float start = _s.Host.Time.Time;
        while (_s.Host.Time.Time - start < seconds) _s.Host.Step();
    }

    /// <summary>A tap on a button: the message it is wired to.</summary>
    private static void Press(Kethrune.Engine.GameObject? button) => Assert.IsType<GameButton>(button?.GetComponent<GameButton>()).InvokeConfiguredAction();

    /// <summary>
    /// The list is a snapshot, so later transactions need a new call.
    /// </summary>
    private List<T> SentOf<T>() => _s.Sent.OfType<T>().ToList();

    // ---- the HUD ----

    [Fact]
    public void EachLootAnimationCallsItsOwnCallbackOnceAtItsEndEvenWhenTheChestIconGoes()
    {
        Run(1);
        var hud = HordeHUDBehaviorScript.SetupHud(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry));
        // SetupHud also registers the HUD as the IHordeHud service, so game code asking for the
        // service gets this same object.
        Assert.Same(hud, GameServices.Get<IHordeHud>());
        hud.HUDEnabled = true;
        int treasure = 0, overflow = 0;
        hud.OnLootFound("TreasureChestUber", () => treasure++);
        Wait(0.3f);
        // An overflow chest found while the treasure's animation plays must not take the treasure's callback.
        hud.OnLootFound("TreasureChest", () => overflow++);
        // A chest may come without a callback; its animation still runs and counts towards
        // LootAnimationsRunning.
        hud.OnLootFound("EventTreasureChest", null);
        Wait(0.5f);
        // The treasure's animation is 0.8 seconds old and the other two 0.5, so none has reached
        // its end yet.
        Assert.Equal((0, 0), (treasure, overflow));
        // Losing the icon halfway must not swallow the callbacks, because whoever waits for them
        // would never go on.
        hud.activeChestIcon!.Destroy();
        Wait(1.5f);
        Assert.Equal((1, 1), (treasure, overflow));
        Assert.Equal(0, hud.LootAnimationsRunning);
        // The further two seconds would reveal a callback that fires a second time.
        Wait(2f);
        Assert.Equal((1, 1), (treasure, overflow));
    }

    /// <summary>
    /// An end of 0 means an endless run: the bar is full and current stays 3, even when a wave is
    /// ending. Otherwise an ending wave adds one to current, so 1 of 2 becomes "2 / 2" and the bar
    /// moves from 0.5 to 1. Without an ending wave, from and to are equal and nothing moves.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0, false, "3 / endless", 1f, 1f, 3)]
    [InlineData(3, 4, 0, true, "3 / endless", 1f, 1f, 3)]
    [InlineData(1, 2, 2, false, "1 / 2", 0.5f, 0.5f, 1)]
    [InlineData(1, 2, 2, true, "2 / 2", 0.5f, 1f, 2)]
    [InlineData(2, 1, 3, false, "2 / 3", 0f, 0f, 2)]
    [InlineData(2, 0, 2, true, "3 / 2", 1f, 1f, 3)]
    public void TheProgressCaptionAndFillComeFromTheRunsData(int current, int distance, int end, bool ending, string caption, float from, float to, int currentAfter)
    {
        var data = new Dictionary<string, int> { ["end"] = end, ["distance"] = distance, ["current"] = current };
        var shown = HordeHUDBehaviorScript.ProgressFor(data, ending);
        Assert.Equal((caption, from, to), (shown.caption, shown.from, shown.to));
        // ProgressFor writes the raised count back into the dictionary it was given, so calling it
        // twice with the same data and ending set would count the wave twice.
        Assert.Equal(currentAfter, data["current"]);
    }

    [Fact]
    public void TheCaptionChangesOnlyOnceTheBarHasMoved()
    {
        var run = Run(1);
        var hud = HordeHUDBehaviorScript.SetupHud(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry));
        hud.HUDEnabled = true;
        var data = run.CurrentProgressBarData;
        // The run stands at its second wave and that wave is ending, so the caption due is "2 /
        // 2".
        hud.UpdateProgressBar(data, true);
        Wait(0.6f);
        // The caption has not been set before, so an empty text after 0.6 seconds shows that the
        // bar is still on its way.
        Assert.Equal("", hud.ProgressBarText!.text);
        Wait(1f);
        Assert.Equal("2 / 2", hud.ProgressBarText.text);
        Assert.Equal(1f, hud.ProgressFill);
    }

    [Fact]
    public void TheCountersFollowTheRunShownAndASkirmishKeepsOnlyTheGems()
    {
        Run(1);
        var hud = HordeHUDBehaviorScript.SetupHud(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry));
        hud.HUDEnabled = true;
        // Both sides are sorted because the order of a dictionary's keys is not part of what is
        // checked.
        Assert.Equal(new[] { Currency, HordeHUDBehaviorScript.GEMS }.Order(), hud.Currencies.Keys.Order());
        Assert.True(hud.HordeCurrency!.ActiveSelf);
        // The next run is a skirmish: the same HUD drops the event's counter and its progress icon, and keeps the gems
        // its rest areas are paid in.
        hud.HUDEnabled = false;
        // The HUD is switched off, given another run and switched on again. It is the showing that
        // makes it read the current run, so the order of these three steps matters.
        Run(1, "e_events_skirmish_t");
        hud.HUDEnabled = true;
        Assert.Equal(new[] { HordeHUDBehaviorScript.GEMS }, hud.Currencies.Keys);
        Assert.False(hud.HordeCurrency.ActiveSelf);
        Assert.False(hud.ProgressIconSprite!.gameObject.ActiveSelf);
        // An event run after the skirmish counts its currency again, shown at once.
        hud.HUDEnabled = false;
        _s.Player.GrantResource(Currency, 40);
        Run(1);
        hud.HUDEnabled = true;
        Assert.Equal(new[] { Currency, HordeHUDBehaviorScript.GEMS }.Order(), hud.Currencies.Keys.Order());
        Assert.True(hud.HordeCurrency.ActiveSelf && hud.ProgressIconSprite.gameObject.ActiveSelf);
        // The counter must be bound to the currency again, not merely made visible after the
        // skirmish hid it.
        Assert.Equal(Currency, hud.GetHudElement(Currency)!.ResourceId);
    }

    [Fact]
    public void DefeatGreysTheHudAndLeavingHandsTheLossToTheSceneItServes()
    {
        var run = Run(1);
        // The bonus has to be in the run before SetupBuffs, which makes one icon for it; Single
        // below relies on that.
        run.CurrentBonuses.Add("e_hb_attack");
        var hud = HordeHUDBehaviorScript.SetupHud(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry));
        // The scene is assigned before Init, so that the HUD follows this scene's death and revive
        // events.
        hud.BattleScene = _scene;
        hud.Init();
        hud.HUDEnabled = true;
        hud.SetupBuffs();
        _scene.Die();
        Assert.True(hud.ExitBubbleBar!.IsGrayedOut());
        Assert.True(hud.BuffIcons.Single().BuffIcon!.GetComponent<Kethrune.Engine.SpriteDrawable>()!.IsGrayedOut());
        _scene.Revive();
        Assert.False(hud.ExitBubbleBar.IsGrayedOut());
        // No battle scene is active here: the loss still goes to the scene the HUD serves.
        hud.OnExitConfirm();
        // The whole list is compared, so the HUD may ask nothing else of the scene, such as a next
        // wave.
        Assert.Equal(new[] { "lost" }, _scene.Calls);
    }

    /// <summary>
    /// An empty scene is enough: it only has to be the active one without being the battle the HUD
    /// belongs to.
    /// </summary>
    private sealed class ElsewhereScene : BaseScene { }

    [Fact]
    public void AHudLeftShownOverAnotherSceneHidesItself()
    {
        Run(1);
        var hud = HordeHUDBehaviorScript.SetupHud(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry));
        hud.HUDEnabled = true;
        SceneManager.RegisterScene("ElsewhereScene", static go => go.AddComponent<ElsewhereScene>());
        ServiceLocator.SceneManager = new SceneManager();
        ServiceLocator.SceneManager.showScene("ElsewhereScene");
        // Nothing is called on the HUD itself. It has to notice the other scene while the host
        // steps.
        _s.Host.Step();
        _s.Host.Step();
        Assert.False(hud.HUDEnabled);
    }

    // ---- the rest area ----

    private (Kethrune.Events.Horde.Horde run, HordeRestAreaPopup popup) RestArea()
    {
        // Position 2 is the rest node, and the HUD is already showing when the popup takes it
        // over. The popup comes back with its chests not yet built; a test either waits for the
        // banner or finishes that step by hand.
        var run = Run(2);
        var hud = HordeHUDBehaviorScript.SetupHud(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry));
        hud.HUDEnabled = true;
        run.HitRestArea();
        var popup = HordeRestAreaPopup.Create(_scene);
        popup.Setup();
        return (run, popup);
    }

    [Fact]
    public void TheScreenIsBuiltOnceTheBannerHasGoneWhicheverComesFirst()
    {
        var (_, popup) = RestArea();
        Wait(0.2f);
        // The new background is asked for early, while the banner still covers the change and
        // before any chest exists.
        Assert.Contains("background Crypt-Background1:Background1", _scene.Calls);
        Assert.False(popup.hasRendered);
        Wait(4f);
        Assert.True(popup.hasRendered);
        Assert.Equal(3, popup.Items.Count());
        Assert.All(popup.Items, i => Assert.True(i.isLockedState));
        // There is no way on until the free chest has been picked.
        Assert.False(popup.ContinueButton!.ActiveSelf);
        Assert.Equal(HordeRestAreaPopup.LAYER, HordeHUDBehaviorScript.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.gameObject.Layer);
    }

    [Fact]
    public void TheFreeChestIsTheFirstOfferedBonusInThePickedSlotAndTheOthersFollowIt()
    {
        var (run, popup) = RestArea();
        // Setting the flag and calling MarqueeHiddenDelay stands for the banner's end, so the
        // chests are built at once without the wait of about four seconds.
        popup.marqueeDelayed = true;
        popup.MarqueeHiddenDelay();
        var items = popup.Items.ToList();
        Press(items[2].Cover);
        // Another chest tapped while the picked one opens buys nothing.
        items[0].PurchaseThisBuff();
        // Long enough for the picked chest to open and the bonuses to be revealed; before that the
        // remaining offers are not settled.
        Wait(2.5f);
        // Keyed by horizontal position, so the check does not lean on the order of Items. The tap
        // was on the right-hand chest at 300, which gets the first offer, and -300 and 0 take the
        // second and third.
        var bySlot = popup.Items.ToDictionary(i => i.transform.LocalPosition.X, i => i.BonusTemplateId);
        Assert.Equal(new Dictionary<float, string> { [300] = Offered[0], [-300] = Offered[1], [0] = Offered[2] }, bySlot);
        Assert.Equal(HordeBonusItem.ActiveText, popup.Items.First().Cost!.text);
        Assert.Equal(new[] { Offered[0] }, run.CurrentBonuses);
        // The free bonus joins the run without any purchase transaction.
        Assert.Empty(SentOf<HordeBuffPurchaseTransaction>());
        Assert.True(popup.ContinueButton!.ActiveSelf);
        Assert.Equal(new[] { Offered[0] }, HordeHUDBehaviorScript.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.BuffIcons.Select(b => b.BonusTemplateId));
    }

    /// <summary>
    /// Lists the chest pieces now showing on a cover, in child order. Inactive pieces are left out,
    /// so an exact comparison also proves that earlier pieces were put away.
    /// </summary>
    private static string[] Pieces(HordeBonusItem item) =>
        item.Cover!.Children.Where(c => c.ActiveSelf && c.Name.StartsWith("HordeChest", StringComparison.Ordinal)).Select(c => c.Name).ToArray();

    [Fact]
    public void TheChestsAreDrawnFromTheirPackageTheTreasureSpinsAndThePickedOneBurstsWhileTheOthersShut()
    {
        var (_, popup) = RestArea();
        popup.marqueeDelayed = true;
        popup.MarqueeHiddenDelay();
        var items = popup.Items.ToList();
        Assert.All(items, i => Assert.Equal(new[] { HordeBonusItem.CHEST_OPEN_START }, Pieces(i)));
        Wait(0.5f);
        // The spinning treasure is added to the opening piece and does not replace it.
        Assert.All(items, i => Assert.Equal(new[] { HordeBonusItem.CHEST_OPEN_START, HordeBonusItem.CHEST_SPINNING }, Pieces(i)));
        Assert.All(items, i => Assert.False(i.CoverChest!.gameObject.ActiveSelf));
        var spinning = items[0].Cover!.Find(HordeBonusItem.CHEST_SPINNING)!;
        // The angle is sampled twice and only has to differ, so the test does not fix the speed or
        // direction of the spin.
        float turned = spinning.Transform.LocalRotation;
        Wait(0.3f);
        Assert.NotEqual(turned, spinning.Transform.LocalRotation);

        Press(items[1].Cover);
        // Tapping one chest shuts them all at first, the picked one included. The others stay
        // shut, while the picked one has swapped to its opening burst by 1.1 seconds after the
        // tap.
        Assert.Equal(new[] { HordeBonusItem.CHEST_CLOSE_START }, Pieces(items[1]));
        Assert.Equal(new[] { HordeBonusItem.CHEST_CLOSE_START }, Pieces(items[0]));
        Wait(0.6f);
        Assert.Equal(new[] { HordeBonusItem.CHEST_CLOSE_START, HordeBonusItem.CHEST_CLOSE_END }, Pieces(items[0]));
        Assert.Equal(new[] { HordeBonusItem.CHEST_CLOSE_START, HordeBonusItem.CHEST_CLOSE_END }, Pieces(items[2]));
        Wait(0.5f);
        Assert.Equal(new[] { HordeBonusItem.CHEST_OPEN_ANIM }, Pieces(items[1]));
    }

    [Theory]
    [InlineData(3, new float[] { -300, 0, 300 })]
    [InlineData(4, new float[] { -450, -150, 150, 450 })]
    [InlineData(1, new float[] { 0 })]
    public void TheChestRowStandsAroundTheMiddleAndStaysOnTheScreen(int count, float[] xs)
    {
        // Slots are 300 apart and centred on zero. With four, the first is 1.5 spacings left of
        // the middle, at -450, and the last at 450. The limit below is half of 1280, so half a
        // chest may take up at most 640 - 450 = 190.
        var (_, popup) = RestArea();
        var placed = Enumerable.Range(0, count).Select(slot => popup.SlotX(slot, count)).ToArray();
        Assert.Equal(xs, placed);
        // The shipped rest areas offer four: every chest is inside the 1280-wide screen.
        Assert.All(placed, x => Assert.InRange(Math.Abs(x) + HordeBonusItem.Width / 2, 0, 640));
    }

    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void ABonusIsBoughtOnlyWithTheGemsForIt(double gems, bool bought)
    {
        var (run, popup) = RestArea();
        popup.marqueeDelayed = true;
        popup.MarqueeHiddenDelay();
        // The free pick comes first, since bonuses are sold for gems only after it.
        popup.Items.First().PurchaseThisBuff();
        Wait(2.5f);
        // The balance is set after the free pick, right before the press, so 49 and 50 are exact
        // at the moment the price of 50 is checked.
        _s.Player._setResourceRaw(HordeHUDBehaviorScript.GEMS, gems);
        var defense = popup.Items.Single(i => i.BonusTemplateId == "e_hb_defense");
        Press(defense.CostButton);
        // A refused purchase leaves the gems untouched, and the lines below check that it also
        // sends nothing, adds no bonus and leaves the button's text as it was.
        Assert.Equal(bought ? 0 : gems, _s.Player.GetResourceValue(HordeHUDBehaviorScript.GEMS));
        Assert.Equal(bought ? 1 : 0, SentOf<HordeBuffPurchaseTransaction>().Count);
        Assert.Equal(bought, run.CurrentBonuses.Contains("e_hb_defense"));
        Assert.Equal(bought, defense.Cost!.text == HordeBonusItem.ActiveText);
    }

    [Fact]
    public void ShortOfGemsTheShortfallIsAskedForAndATopUpBuysAtOnce()
    {
        var (run, popup) = RestArea();
        // The layout is registered by hand so that the popup asking for more gems can be built in
        // this host.
        Kethrune.Engine.ObjectTemplates.Register(Kethrune.Shop.OutOfResourcePopupBehavior.LAYOUT, Kethrune.Shop.OutOfResourcePopupBehavior.BuildLayout);
        popup.marqueeDelayed = true;
        popup.MarqueeHiddenDelay();
        popup.Items.First().PurchaseThisBuff();
        Wait(2.5f);
        _s.Player._setResourceRaw(HordeHUDBehaviorScript.GEMS, 45);
        var defense = popup.Items.Single(i => i.BonusTemplateId == "e_hb_defense");
        Press(defense.CostButton);
        var oor = Assert.IsType<Kethrune.Shop.OutOfResourcePopupBehavior>(defense.oorPopup);
        // The price is 50 and 45 are in hand, so the popup asks for the missing 5 and not for the
        // full price.
        Assert.Equal((HordeHUDBehaviorScript.GEMS, 5), (oor.ResourceRequired, oor.AmountRequired));
        Assert.Same(defense.gameObject, oor.OnCloseTarget);
        Assert.Empty(SentOf<HordeBuffPurchaseTransaction>());
        // The top-up arrives and the popup reports it: the bonus is bought there and then.
        _s.Player._setResourceRaw(HordeHUDBehaviorScript.GEMS, 60);
        // Sends the message the popup itself would send after a successful top-up, to the bonus
        // item it was told to answer. There is no second press on the cost button.
        Kethrune.Engine.Messages.Send(oor.OnCloseTarget, oor.OnClosePurchaseSuccessfulMessageName);
        Assert.Single(SentOf<HordeBuffPurchaseTransaction>());
        // The 60 gems less the price of 50 leave 10, so the bonus was paid for exactly once.
        Assert.Equal(10, _s.Player.GetResourceValue(HordeHUDBehaviorScript.GEMS));
        Assert.Contains("e_hb_defense", run.CurrentBonuses);
    }

    [Fact]
    public void ContinueClosesTheNodeOnceWithoutABattleReportAndStartsTheNextWave()
    {
        var (run, popup) = RestArea();
        // Set as it would be during a rest, so the check below proves that continuing clears it.
        _scene.HordeRestState = true;
        // Earlier transactions are dropped so that only those sent by leaving the rest area are
        // counted.
        _s.Sent.Clear();
        Press(popup.ContinueButton);
        // The popup has already been left, so neither a second Continue nor a late Exit may send a
        // report, start a wave or hand over a loss.
        popup.OnContinue();
        popup.OnExit();
        var report = Assert.Single(SentOf<HordeRoundCompleteTransaction>());
        // No fight took place at a rest node, so the report carries no hit point changes.
        Assert.False(report.Args.ContainsKey("hpUpdates"));
        // Closing the rest moves the run from position 2 to 3, the last wave.
        Assert.Equal(3, run.EncounterPosition);
        Assert.Single(_scene.Calls, c => c == "next True");
        Assert.DoesNotContain("lost", _scene.Calls);
        Assert.False(_scene.HordeRestState);
        var hud = HordeHUDBehaviorScript.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!;
        Assert.Equal(GameConstants.HUD_LAYER, hud.gameObject.Layer);
        // The gem counter is only needed to pay for bonuses, so it goes away when the HUD is
        // handed back.
        Assert.False(hud.PremiumCurrency!.ActiveSelf);
        Assert.False(popup.IsAlive);
    }

    [Fact]
    public void ExitHandsTheLossToTheSceneOnceAndASecondCleanUpDoesNothing()
    {
        var (_, popup) = RestArea();
        popup.marqueeDelayed = true;
        popup.MarqueeHiddenDelay();
        // Taken before the exit, so that its destruction can still be checked once the popup is
        // gone.
        var dungeonHud = popup.DungeonExplorerHUD!;
        // The scene's own loss handling cleans an open rest area up; Exit then cleans up again.
        _scene.OnLost = popup.CleanUp;
        _s.Sent.Clear();
        // This runs CleanUp from inside itself: OnExit hands the loss to the scene, whose OnLost
        // calls back into the popup. The clean-up must therefore bear being entered again before
        // the first call has finished.
        popup.OnExit();
        popup.CleanUp();
        popup.OnContinue();
        // The filter drops unrelated calls, such as the background, and leaves one loss with no
        // next wave after it.
        Assert.Equal(new[] { "lost" }, _scene.Calls.Where(c => c is "lost" or "next True"));
        Assert.Empty(SentOf<HordeRoundCompleteTransaction>());
        Assert.False(popup.IsAlive);
        Assert.False(dungeonHud.IsAlive);
        // The HUD lent to the rest area's layer is back on its own for the next run.
        Assert.Equal(GameConstants.HUD_LAYER, HordeHUDBehaviorScript.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.gameObject.Layer);
    }

    [Fact]
    public void TheHudReturnsToItsLayerWhenTheSceneGoesWithTheRestAreaOpen()
    {
        RestArea();
        // Confirms that the HUD really was on the popup's layer; without this the last assertion
        // could pass with nothing having happened.
        Assert.Equal(HordeRestAreaPopup.LAYER, HordeHUDBehaviorScript.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.gameObject.Layer);
        // Neither OnExit nor OnContinue is called, so the layer has to be restored by the
        // destruction alone.
        _scene.SceneObject.Destroy();
        _s.Host.Step();
        Assert.Equal(GameConstants.HUD_LAYER, HordeHUDBehaviorScript.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.gameObject.Layer);
    }

    // ---- the end results ----

    private HordeEndResultsPopup EndResults(double keys, bool eventOver, int rewards = 0)
    {
        // The popup closes the run and empties the currency during Setup, so run, rewards,
        // balances and the event's state must all be in place before it is created. Rewards are
        // 10, 20, 30 and so on, one grant each.
        var run = Run(3);
        for (int i = 0; i < rewards; i++)
            run.TotalRewardsToShow.Add(Grant.CreateFromData(new() { ["GrantType"] = "ResourceGrant", ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = 10.0 * (i + 1) }));
        _s.Player._setResourceRaw(Currency, 135);
        _s.Player._setResourceRaw(Key, keys);
        _scene.HordeEventOver = eventOver;
        var popup = HordeEndResultsPopup.Create(_scene);
        popup.Setup();
        return popup;
    }

    /// <summary>
    /// An ended event hides both retry and the key countdown, whatever the key count. While it
    /// runs, retry stays visible even without a key, and the countdown joins it.
    /// </summary>
    [Theory]
    [InlineData(2, false, true, false)]
    [InlineData(0, false, true, true)]
    [InlineData(2, true, false, false)]
    [InlineData(0, true, false, false)]
    public void RetryShowsOnlyWhileTheEventRunsAndTheNextKeyOnlyWithoutOne(double keys, bool over, bool retry, bool nextKey)
    {
        var popup = EndResults(keys, over);
        Wait(1.2f);
        Assert.Equal((retry, nextKey), (popup.RetryButton!.ActiveSelf, popup.MoreKeyInContainer!.ActiveSelf));
        // Called directly and not through the button, so the handler itself must refuse when the
        // event is over or no key is left. Only the row with two keys and a running event sends a
        // start.
        popup.OnTryAgain();
        Assert.Equal(retry && keys > 0 ? 1 : 0, SentOf<HordeStartTransaction>().Count);
    }

    [Fact]
    public void TheRunsCurrencyIsShownAsItWasAndTheRunClosesOnce()
    {
        var popup = EndResults(1, false, rewards: 3);
        // The amount shown must be read before the run is closed, since the balance is already 0
        // by the next line.
        Assert.Equal("135", popup.CurrentCurrencyEarned!.text);
        Assert.Equal(0, _s.Player.GetResourceValue(Currency));
        Assert.Null(_s.Player.CurrentHorde);
        Assert.Single(SentOf<HordeEndTransaction>());
        // The exact list shows that the characters and the ability bar are hidden, once each, and
        // that nothing else is asked of the scene.
        Assert.Equal(new[] { "characters False", "abilities False" }, _scene.Calls);
        // Three rewards stand 200 apart around the middle, at -200, 0 and 200.
        Assert.Equal(new[] { -200f, 0f, 200f }, popup.RewardsContainer!.Children.Select(c => c.Transform.LocalPosition.X));
        Assert.True(popup.RewardsHeaderText!.ActiveSelf);
        // The popup keeps the event's name for a retry, because the player no longer has a current
        // run to read it from.
        Assert.Equal(Event, popup.EventName);
    }

    [Fact]
    public void TryAgainSpendsOneKeyAndStartsOneRunOfTheSameEvent()
    {
        var popup = EndResults(1, false);
        // Clears the end-of-run transaction that Setup sent, leaving only what the retry sends.
        _s.Sent.Clear();
        Press(popup.RetryButton);
        popup.OnTryAgain();
        var start = Assert.Single(SentOf<HordeStartTransaction>());
        Assert.Equal(("e_map_h", Event), ((string)start.Args["mapName"]!, (string)start.Args["eventID"]!));
        // The single key is gone, and the second OnTryAgain neither spent nor sent anything more.
        Assert.Equal(0, _s.Player.GetResourceValue(Key));
        // The request is kept in cross-scene state, where it outlives the battle scene and this
        // popup.
        Assert.Equal(Event, GameState.CrossSceneState.HordeBattleRequested);
        popup.OnContinue();
        // Once a retry is under way, Continue must not take the player out of the battle as well.
        Assert.DoesNotContain("leave", _scene.Calls);
    }

    [Fact]
    public void ContinueLeavesTheBattleAndNoRewardsHideTheHeader()
    {
        var popup = EndResults(1, false);
        Assert.False(popup.RewardsHeaderText!.ActiveSelf);
        Assert.Empty(popup.RewardsContainer!.Children);
        Press(popup.ContinueButton);
        // The second call comes after the popup has closed and must not ask the scene to leave
        // again.
        popup.OnContinue();
        Assert.Single(_scene.Calls, c => c == "leave");
        Assert.False(popup.IsAlive);
    }
}
