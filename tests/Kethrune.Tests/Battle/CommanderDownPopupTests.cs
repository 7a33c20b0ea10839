/*
 * Drives the commander-down popup through its click handlers on a headless host and counts the
 * callbacks given in its request. A revive spends a held scroll, or leads to a purchase offer or a
 * plain note when none is held. Leaving by escape runs neither callback, while a confirmed abandon
 * clears the run and calls its own. When the request has a third callback, the revive is handed to
 * it and completes only after the rise animation has played.
 */
using Kethrune.App;
using Kethrune.Heroes;
using Kethrune.Battle.Defeat;
using Kethrune.Contracts;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Tests.Battle;

/// <summary>The commander-down popup: which scroll a revive takes, when one may be bought, and the two ways out.</summary>
public sealed class CommanderDownPopupTests
{
    private const string R1 = CommanderDownPopup.SCROLL_PREFIX + "1", R2 = CommanderDownPopup.SCROLL_PREFIX + "2";

    /// <summary>
    /// A bare run with nothing collected, enough to make the player's current map non-null so that
    /// abandoning has something to clear.
    /// </summary>
    private sealed class Run : Kethrune.Player.IMapRun
    {
        public string? MissionName => null;
        public List<Kethrune.Player.TreasureChestLoot> CollectedLoot { get; } = new();
        public Dictionary<string, object?> PrefetchedLoot { get; } = new();
    }

    /// <summary>
    /// The player is created inside the stage callback and captured from there. The host is
    /// returned still open, so each caller has to dispose it.
    /// </summary>
    private static (EngineHost Host, Kethrune.Player.Player Player) Open()
    {
        var host = new EngineHost(new HeadlessBackend());
        Kethrune.Player.Player? player = null;
        var r = ShowcaseCatalog.Open(host, "CommanderDownTest", stage =>
        {
            player = WidgetShowcase.Prepare(stage.Host, null);
            return stage.AddChild("Stage");
        }, ShowcaseCatalog.UiEnglish);
        Assert.True(r.Ok, r.ToString());
        return (host, player!);
    }

    /// <summary>
    /// The lower tier wins whenever it is held, even beside the second, and with neither held the
    /// result is null.
    /// </summary>
    [Theory]
    [InlineData(1, 1, R1)]
    [InlineData(0, 1, R2)]
    [InlineData(2, 0, R1)]
    [InlineData(0, 0, null)]
    public void TheFirstTierHeldIsTheOneUsed(int tier1, int tier2, string? expected)
    {
        var (host, player) = Open();
        using var _ = host;
        // Resources are set by granting the difference, whatever the prepared player starts with:
        // holding 5 and wanting 1 grants -4.
        player.GrantResource(R1, tier1 - player.GetResourceValue(R1));
        player.GrantResource(R2, tier2 - player.GetResourceValue(R2));
        Assert.Equal(expected, CommanderDownPopup.HeldScroll(player));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void WithoutAScrollOneIsOfferedOnlyAfterTheSecondTradingResearch(int researched, bool offered)
    {
        var (host, player) = Open();
        using var _ = host;
        player.GrantResource(R1, -player.GetResourceValue(R1));
        player.GrantResource(R2, -player.GetResourceValue(R2));
        // The counters are filled in order from 1, so a value of 2 completes both the first and
        // the second research.
        for (int k = 1; k <= researched; k++) player.SetCounterValue("e_research_cmd_trading_" + k + "_complete", 1);
        int revived = 0;
        var popup = CommanderDownPopup.Show(Kethrune.Shell.GameContext.Of(host), new CommanderDownRequest(() => revived++));
        popup.onReviveClicked();
        host.Step();
        // The pattern fails on a missing popup as well as on one asking for another resource, so
        // the false case accepts either.
        Assert.Equal(offered, PopupManager.Instance.GetShownPopup<OutOfResourcePopupBehavior>() is { ResourceRequired: R1 });
        // Not yet offered: the research that opens the purchase is named (the content has no such research to
        // picture, so the plain note says it).
        Assert.Equal(!offered, PopupManager.Instance.GetShownPopup<OKPopupBehavior>() != null);
        // A purchase not made (closed) leaves the popup open and nothing revived.
        PopupManager.Instance.GetShownPopup<OutOfResourcePopupBehavior>()?.OnCloseClicked();
        host.Step();
        Assert.True(popup.IsAlive);
        Assert.Equal(0, revived);
    }

    [Fact]
    public void ExitRunsNoCallbackAndAbandoningForgetsTheRunAtOnce()
    {
        var (host, player) = Open();
        using var _ = host;
        int revived = 0, abandoned = 0;
        var request = new CommanderDownRequest(() => revived++, () => abandoned++);
        var popup = CommanderDownPopup.Show(Kethrune.Shell.GameContext.Of(host), request);
        // Escape closes the popup without touching either counter, which leaves the same request
        // usable for the second popup below.
        popup.HandleEscapeIntent();
        host.Step();
        Assert.Null(PopupManager.Instance.GetShownPopup<CommanderDownPopup>());
        Assert.Equal((0, 0), (revived, abandoned));

        // Both the run and the map node are set first, since the null checks after abandoning
        // would otherwise prove nothing.
        player.CurrentMap = new Run();
        GameState.CrossSceneState.MapNodePlayerOn = new Kethrune.Dungeon.MapNode();
        popup = CommanderDownPopup.Show(Kethrune.Shell.GameContext.Of(host), request);
        // The confirmation is called directly after the click with no frame stepped afterwards, so
        // the run must be cleared within the call itself.
        popup.onAbandonButtonClicked();
        popup.exitDungeonConfirmed();
        Assert.Null(player.CurrentMap);
        Assert.Null(GameState.CrossSceneState.MapNodePlayerOn);
        Assert.Equal((0, 1), (revived, abandoned));
    }

    [Fact]
    public void AScrollUsedWhereTheOpenerShowsTheRiseGoesOnOnlyOnceTheCommanderHasRisen()
    {
        var (host, player) = Open();
        using var _ = host;
        player.GrantResource(R1, 1 - player.GetResourceValue(R1));
        var deck = new GameObject(host, "Deck").AddComponent<Kethrune.Player.Deck>();
        var commander = new Kethrune.Rules.Slot();
        commander.loadFromEntity(ServiceLocator.EntityTemplates!.createEntityByName(DefeatShowcase.SAMPLE_COMMANDER, true)!,
            new Kethrune.Rules.SlotConfiguration { SlotIndex = 0, RowPosition = Kethrune.Heroes.Squad.ORIENTATION_BACK });
        // Health is zeroed after loading, so the later value can only come from the scroll: a
        // maximum of 101 would give floor(35.35) = 35.
        commander.CurrentHp = 0;
        commander.EntityId = "c1";
        deck.Squad.Slots.Add(commander);
        // The deck is made available both through the game state and as a registered service, so
        // either way of looking it up finds the same commander.
        GameState.Deck = deck;
        Kethrune.Core.GameServices.Register<Kethrune.Player.IDeck>(deck);
        int revived = 0;
        Action? handedOn = null;
        // The third callback receives the continuation and only stores it here. That lets the test
        // see that the scroll has acted and the popup has closed while the revive is still
        // uncounted.
        var popup = CommanderDownPopup.Show(Kethrune.Shell.GameContext.Of(host), new CommanderDownRequest(() => revived++, null, then => handedOn = then));
        popup.onReviveClicked();
        host.Step();
        Assert.Equal(R1, popup.UsedScroll);
        // The scroll's table acted on the commander's own unit: it stands at its share of its health.
        Assert.Equal((int)Math.Floor(0.35 * commander.MaxHp), commander.CurrentHp);
        Assert.Null(PopupManager.Instance.GetShownPopup<CommanderDownPopup>());
        // The revive's callback waits for the rise, which is handed it.
        Assert.Equal(0, revived);
        Assert.NotNull(handedOn);

        var stage = new GameObject(host, "Map");
        // The stored continuation becomes the animation's completion callback, which links the
        // popup's revive to the end of the rise.
        var rise = Kethrune.WorldMap.CommanderRevival.Play(stage, System.Numerics.Vector3.Zero, DefeatShowcase.SAMPLE_COMMANDER, handedOn);
        Assert.NotNull(rise.Portrait);
        // After 30 frames the rise must still be running; after 150 in total it must have
        // finished, run the callback and removed its object from the stage.
        for (int i = 0; i < 30; i++) host.Step();
        Assert.Equal(0, revived);
        for (int i = 0; i < 120; i++) host.Step();
        Assert.Equal(1, revived);
        Assert.True(rise.Done);
        Assert.Null(stage.Find(Kethrune.WorldMap.CommanderRevival.OBJECT_NAME));
        // Finishing a rise that is already done must not run the callback again, so the count
        // stays at 1.
        rise.Finish();
        Assert.Equal(1, revived);
    }
}
