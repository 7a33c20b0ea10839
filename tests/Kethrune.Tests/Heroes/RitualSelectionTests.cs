/*
 * Plays through the fortify and retire popups, and the squad library, by handing them the cards a
 * player would tap. The constructor prepares a headless host, diverts outgoing transactions into a
 * list, and installs a small deck as the static GameState.Deck that the rituals work on. Tests
 * open a popup, call HandleCardClicked in the order of the taps, and check which target each hero
 * landed in. Refusals are recognised by an OK popup becoming current, and the sent list shows
 * whether anything was really committed.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Heroes.Rituals;
using Kethrune.Heroes.Widgets;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Tests.Player;
using Kethrune.Tests.UI.Widgets;
using Kethrune.UI;

namespace Kethrune.Tests.Heroes;

/// <summary>
/// Where a tapped hero goes in the fortify and retire rituals, on a roster of the shipped content: the commander and
/// a squad hero (s1) in the squad, three common heroes on the bench (b1 to b3).
/// </summary>
public sealed class RitualSelectionTests : IDisposable
{
    private readonly EngineHost _host;
    /// <summary>
    /// Receives each transaction the game writes, apart from the skin reports filtered out in the
    /// constructor; an empty list therefore means that a selection or preview stayed local.
    /// </summary>
    private readonly List<BaseTransaction> _sent = new();
    private readonly Deck _deck;

    public RitualSelectionTests()
    {
        _host = new EngineHost(new HeadlessBackend());
        WidgetShowcase.Prepare(_host);
        HeroCardsShowcase.EnsureRules(_host);
        // The manager is reached through a static Current and may already be filled by an earlier
        // test, so it is initialised only when it holds no curves.
        if (FortifyCurveManager.Current.LoadedCurves.Count == 0) FortifyCurveManager.Current.init();
        // The fixture ships no character art: the figures' reports of a missing skin are no game call.
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = t => { if (t is not LogBrokenSkinTransaction) _sent.Add(t); } };
        _deck = Deck.FromServerData(PlayerTestState.Obj("""
            {"bench": [
                {"template_name": "e_9014_rimeholmhuman_war_c1_1", "id": "b1", "persistentData": {"LevelUp": {"currentLevel": 4}}},
                {"template_name": "e_3007_runewooddwarf_kni_c1_1", "id": "b2"},
                {"template_name": "e_3014_rimeholmtroll_arc_c2_1", "id": "b3"}],
             "squad": {"primaryCommanderId": "cmd", "slots": [{"entityId": "cmd", "slotIndex": 0}, {"entityId": "s1", "slotIndex": 1}],
                "cards": [{"template_name": "e_0001_kethrune_war_h1_1", "id": "cmd"}, {"template_name": "e_3021_emberreachgoblin_clr_c1_1", "id": "s1"}]}}
            """), new GameObject(_host, "GameState"));
        // The deck is static state, so Dispose clears it again before the host that owns its
        // objects goes away.
        GameState.Deck = _deck;
        GameState.Player!._setResourceRaw(DeckRituals.EMBER, 10_000);
    }

    public void Dispose()
    {
        GameState.Deck = null;
        _host.Dispose();
    }

    /// <summary>
    /// Looks the card up in the deck, so tests can compare by reference with what a popup target
    /// holds.
    /// </summary>
    private GameObject Card(string id) => _deck.FindCard(id)!;

    [Fact]
    public void FortifyFillsRecipientThenBothSacrificesKeepsTheSquadOffThemAndPreviewsQuietly()
    {
        var popup = FortifyHeroPopup.Open(GameContext.Of(_host))!;
        Assert.DoesNotContain(popup.Library, c => c.Card == Card("cmd"));
        // The commander is missing from the library, and a tap handed in directly is refused too,
        // so the rule does not depend on the list alone.
        popup.HandleCardClicked(Card("cmd"));
        Assert.Null(popup.Recipient.TargetCard);

        // A squad hero may take the experience, never give it.
        popup.HandleCardClicked(Card("s1"));
        Assert.Same(Card("s1"), popup.Recipient.TargetCard);
        // A second tap on a chosen hero takes it off again; this frees the recipient's place for
        // b3.
        popup.HandleCardClicked(Card("s1"));
        Assert.Null(popup.Recipient.TargetCard);
        popup.HandleCardClicked(Card("b3"));
        // With b3 as recipient the next tap would fill a sacrifice. The same squad hero that was
        // accepted a moment ago is now refused, with a message.
        popup.HandleCardClicked(Card("s1"));
        Assert.Null(popup.SacrificeA.TargetCard);
        Assert.IsType<OKPopupBehavior>(ServiceLocator.Popups!.CurrentPopup);

        // Installed after the first taps and just before the preview, so that the empty count
        // below speaks for the preview and the two sacrifices.
        var analytics = RecordingAnalytics.Install();
        var levels = Card("b3").GetComponent<LevelUpComponent>()!;
        var before = (levels.CurrentLevel, levels.XpInLevel);
        popup.HandleCardClicked(Card("b1"));
        popup.HandleCardClicked(Card("b2"));
        Assert.Equal((Card("b1"), Card("b2")), (popup.SacrificeA.TargetCard, popup.SacrificeB.TargetCard));
        // The preview adds both sacrifices' experience on a quiet record: nothing moves, nothing is counted or sent.
        int xp = popup.AddXPToPreview();
        Assert.Equal(FortifyCurveManager.Current.GetBaseXpForCardSacrafice(Card("b1")) + FortifyCurveManager.Current.GetBaseXpForCardSacrafice(Card("b2")), xp);
        Assert.Equal(before, (levels.CurrentLevel, levels.XpInLevel));
        Assert.Empty(analytics.Counts);
        Assert.Empty(_sent);
        // The price is worked out from the two sacrifices; the recipient plays no part in it.
        Assert.Equal(DeckRituals.FortifyCost(ServiceLocator.EntityTemplates, [Card("b1"), Card("b2")]), popup.GetFortifyCosts());
        Assert.True(popup.ConfirmPanel!.ActiveSelf);

        // The recipient tapped again takes both sacrifices off with it.
        popup.HandleCardClicked(Card("b3"));
        Assert.All(popup.Targets, t => Assert.Null(t.TargetCard));
        Assert.Empty(popup.Selected);
    }

    /// <summary>
    /// One hero at 100 is enough, in either position; 99 is still below the limit, and an empty
    /// selection gives no warning.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 50 }, true)]
    [InlineData(new[] { 50, 100 }, true)]
    [InlineData(new[] { 99, 50 }, false)]
    [InlineData(new int[0], false)]
    public void TheEvolveWarningStandsOnlyForAHeroAboveLevel99(int[] levels, bool warned) =>
        Assert.Equal(warned, EvolveHeroPopup.WarnsOfBonus(levels));

    /// <summary>
    /// A minimal map run with a mission name and no loot, enough for the player to count as being
    /// inside a dungeon.
    /// </summary>
    private sealed class InADungeon : IMapRun
    {
        public string? MissionName => "e_mission_m1_d1";
        public List<TreasureChestLoot> CollectedLoot { get; } = new();
        public Dictionary<string, object?> PrefetchedLoot { get; } = new();
    }

    [Fact]
    public void InADungeonASquadHeroIsRefusedAsRecipientWithTheReasonAndABenchHeroIsNot()
    {
        // Set before the popup opens and reset in the finally block, so a failed assertion cannot
        // leave the player in the dungeon.
        GameState.Player!.CurrentMap = new InADungeon();
        try
        {
            var popup = FortifyHeroPopup.Open(GameContext.Of(_host))!;
            popup.HandleCardClicked(Card("s1"));
            Assert.Null(popup.Recipient.TargetCard);
            var said = Assert.IsType<OKPopupBehavior>(ServiceLocator.Popups!.CurrentPopup);
            Assert.Equal(HeroTexts.Loc("fortify_insquadindungeon_error_title"), said.TitleText);
            // The refusal has to be closed first: the last assertion expects the fortify popup
            // itself to be current, which shows that the bench hero raised no second message.
            said.Close();
            popup.HandleCardClicked(Card("b3"));
            Assert.Same(Card("b3"), popup.Recipient.TargetCard);
            Assert.Same(popup, ServiceLocator.Popups.CurrentPopup);
        }
        finally { GameState.Player!.CurrentMap = null; }
    }

    /// <summary>
    /// Answers from a fixed list of ids, and says no to a null id before looking in it.
    /// </summary>
    private sealed class AwayOnAQuest(params string[] ids) : Kethrune.Contracts.IQuestPresence
    {
        public bool CharacterIsAdventuring(string? entityId) => entityId != null && ids.Contains(entityId);
        public bool HasQuestToClaim => false;
    }

    [Fact]
    public void AHeroAwayOnAQuestIsMarkedAndRefusedByTheRitualsAndTheSquadsLibrary()
    {
        // Registered before either library is built, because both mark their heroes according to
        // this service.
        GameServices.Register<Kethrune.Contracts.IQuestPresence>(new AwayOnAQuest("b2"));
        string label = HeroTexts.Loc("hero_away_on_quest");

        var retire = RetireHeroPopup.Open(GameContext.Of(_host))!;
        var away = retire.Library.Single(c => c.Card == Card("b2"));
        Assert.False(away.Enabled);
        Assert.Equal(label, away.StatusText!.Text);
        // The disabled card is passed in along with its hero, which shows that the tap is refused
        // by the handler as well as dimmed in the list.
        retire.HandleCardClicked(Card("b2"), away);
        Assert.Empty(retire.GetRetireTargetCards());
        Assert.IsType<OKPopupBehavior>(ServiceLocator.Popups!.CurrentPopup);
        ServiceLocator.Popups.CurrentPopup!.Close();
        retire.HandleCardClicked(Card("b1"));
        Assert.Single(retire.GetRetireTargetCards());
        retire.Close();

        // The armory's library: dimmed with the mark, and a tap chooses nothing.
        var library = Kethrune.Heroes.Squads.LibraryPopup.Build(GameContext.Of(_host), new GameObject(_host, "Stage"));
        library.SetChiclets([Card("b1"), Card("b2"), Card("s1")]);
        Assert.Equal(label, library.Statuses[Card("b2")]);
        // Heroes who are free have no entry at all, so a missing key means that nothing stands in
        // the way.
        Assert.False(library.Statuses.ContainsKey(Card("b1")));
        library.updateCardSelection(Card("b2"));
        Assert.Null(library.SelectedCard);
        library.updateCardSelection(Card("b1"));
        Assert.Same(Card("b1"), library.SelectedCard);
        Assert.Empty(_sent);
    }

    [Fact]
    public void RetireTakesUpToThreeBenchHeroesForTheirCoinsAndNeverTheSquad()
    {
        var popup = RetireHeroPopup.Open(GameContext.Of(_host))!;
        Assert.DoesNotContain(popup.Library, c => c.Card == Card("cmd"));
        // Unlike the commander, who is left out, the squad hero stays in the library but is
        // disabled.
        Assert.False(popup.Library.Single(c => c.Card == Card("s1")).Enabled);
        popup.HandleCardClicked(Card("s1"));
        Assert.Empty(popup.GetRetireTargetCards());
        foreach (var id in new[] { "b1", "b2", "b3" }) popup.HandleCardClicked(Card(id));
        Assert.Equal(3, popup.GetRetireTargetCards().Count);
        // The expected reward is computed before confirming, while the three heroes are still in
        // the deck.
        int reward = _deck.ComputeRetireReward(popup.GetRetireTargetCards());
        Assert.Equal(reward, popup.Reward);
        // Emptying A keeps B and C; the next hero goes back to A.
        popup.HandleCardClicked(Card("b1"));
        // Targets keep their places when one is emptied: the gap stays at A and nothing moves up,
        // so the next tap fills A again.
        Assert.Equal((null, Card("b2"), Card("b3")), (popup.Targets[0].TargetCard, popup.Targets[1].TargetCard, popup.Targets[2].TargetCard));
        popup.HandleCardClicked(Card("b1"));
        Assert.Same(Card("b1"), popup.Targets[0].TargetCard);

        double coins = GameState.Player!.GetResourceValue(DeckRituals.COIN);
        popup.OnConfirmClicked();
        // The coins arrive and the heroes leave the deck within the confirm call itself, before
        // the sequence has played; one transaction covers all three.
        Assert.Equal(coins + reward, GameState.Player.GetResourceValue(DeckRituals.COIN));
        Assert.Equal([Card("cmd"), Card("s1")], _deck.GetAllCardsInDeck());
        Assert.IsType<RetireHeroTransaction>(Assert.Single(_sent));
        // The retirement's sequence plays first; its end shows the result.
        Assert.True(popup.Sequence is { Playing: true });
        Assert.False(popup.ResultPanel!.ActiveSelf);
        // At most 300 steps are taken, so a sequence that does not end fails the next assertion
        // instead of hanging the test.
        for (int i = 0; i < 5 * 60 && popup.Sequence.Playing; i++) _host.Step();
        Assert.True(popup.ResultPanel!.ActiveSelf);
    }
}
