using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Heroes.Reveal;
using Kethrune.Heroes.Widgets;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The Epic pack's collection from its shop tile, completed by openings the server draws, and its legendary reward
/// claimed and paid by the server; after the claim the next cycle starts and the reward stands greyed, owned. The
/// server's draw is its own: the pack is opened again until every hero of the collection has come. With
/// KETHRUNE_SHOTS set, pictures ("epic-collection-en-*.png", "epic-collection-de-*.png").
/// </summary>
public sealed class EpicCollectionScenarioTests : IDisposable
{
    private const string Pack = "e_card_pack_tier_4", Gems = "e_resource_premiumgem";
    // Five heroes each drawn at a fifth: past this many openings the draw is not the pack's.
    private const int MostOpenings = 80;
    private readonly LocalServerGame _game = new("kethrune-epiccoll-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    // The Epic pack's own tile, on whichever page of the heroes' shelf it stands, and its collection button.
    private static CardCollectionPopup OpenCollection(ScenarioDriver p, ShopPopup shop)
    {
        Assert.Same(shop, PopupManager.Instance.CurrentPopup);
        while (shop.Entries.All(e => e.ItemId != Pack))
        {
            Assert.True(shop.NextPageButton!.gameObject.ActiveInHierarchy, "the Epic pack has no tile on the heroes' shelf");
            int page = shop.Page;
            p.Tap(shop.NextPageButton.gameObject);
            p.Until(() => shop.Page == page + 1, "the shelf's next page");
            p.Wait(0.3f);
        }
        var tile = shop.Entries.Single(e => e.ItemId == Pack);
        Assert.Equal(MarketTexts.Loc("card_collection_string"), UIFactory.LabelOf(tile.PreviewButton!.gameObject)!.text);
        p.Tap(tile.PreviewButton.gameObject);
        return Collection(p);
    }

    private static CardCollectionPopup Collection(ScenarioDriver p)
    {
        p.Until(() => PopupManager.Instance.CurrentPopup is CardCollectionPopup, "the Epic pack's collection");
        var collection = (CardCollectionPopup)PopupManager.Instance.CurrentPopup!;
        p.Until(() => collection.RewardFigure != null && collection.CollectionStatus?.text.Length > 0, "the collection and its reward's figure", 20);
        p.Wait(0.5f);
        return collection;
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void TheEpicPacksCollectionIsCompletedByItsOpeningsAndItsRewardIsPaidByTheServer(string language)
    {
        _game.WalkTutorialMapThenRestart();
        _game.EditStored("player_state", "state_json", player =>
        {
            player["wallet"]![Gems] = 400.0 * MostOpenings;
            player["wallet"]!["e_resource_library_capacity"] = 200.0;
        });
        DeviceStore.Current.SetString("LANGUAGE", language);
        DeviceStore.Current.Save();
        using var p = new ScenarioDriver("epic-collection-" + language.ToLowerInvariant() + "-");
        var shop = OpenShopFromTown(p);
        ShowShopTab(p, shop, ShopPopup.HEROES);

        var collection = OpenCollection(p, shop);
        var heroes = collection.CardsInCollection.ToList();
        string reward = collection.rewardName!;
        Assert.Equal(5, heroes.Count);
        Assert.All(heroes, h => Assert.NotNull(ServiceLocator.EntityTemplates!.getEntityTemplateByName(h, true)?.GetComponent<StatisticsComponent>()));
        Assert.Equal(0, collection.cardsOwned);
        Assert.False(collection.ClaimButton!.gameObject.ActiveInHierarchy);
        Assert.False(collection.RewardInColour, "the reward not yet earned shows in colour");
        Assert.Empty(p.RawKeys());
        p.Shot("01-none-collected");

        // Bought from the collection, then again from each reveal until the server has drawn every hero of it.
        p.Tap(collection.BuyButton!.gameObject);
        int openings = 0;
        HeroRevealPopup? reveal = null;
        bool Complete() => heroes.All(h => GameState.Player!.GetPlayerHistoryValue(h + "_owned") > 0);
        while (true)
        {
            var before = reveal;
            p.Until(() => PopupManager.Instance.CurrentPopup is HeroRevealPopup { m_LoadComplete: true } r && r != before, "opening " + (openings + 1), 30);
            reveal = (HeroRevealPopup)PopupManager.Instance.CurrentPopup!;
            openings++;
            Assert.False(reveal.Failed);
            Assert.Contains(Assert.Single(reveal.CardEntities).GetEntityTemplateId(), heroes);
            Flush(p);
            if (Complete()) break;
            Assert.True(openings < MostOpenings, "the server never drew every hero of the collection");
            p.Until(() => reveal.BuyMoreButton!.gameObject.ActiveInHierarchy, "the pack offered again", 10);
            p.Tap(reveal.BuyMoreButton!.gameObject);
        }
        // The server charged each opening.
        Assert.Equal(400.0 * (MostOpenings - openings), (double?)_game.StoredPlayer()["wallet"]![Gems]);
        p.Wait(0.5f);
        p.Shot("02-last-opening");

        // From the reveal to the collection: every hero lit, the claim offered in place of the buy.
        p.Tap(reveal.ViewCollectionButton!.gameObject);
        collection = Collection(p);
        Assert.Equal(5, collection.cardsOwned);
        Assert.DoesNotContain(collection.Anchors, a => a.Silhouette);
        Assert.True(collection.ClaimButton!.gameObject.ActiveInHierarchy);
        Assert.False(collection.BuyButton!.gameObject.ActiveInHierarchy);
        Assert.Contains(HeroTexts.LocWithParams("card_collection_progress", ("cards", "5"), ("total", "5")), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("03-complete");

        // The claim: the reveal asks the server, which pays the reward hero and counts the cycle.
        int bench = GameState.Deck!.CardCount;
        p.Tap(collection.ClaimButton.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is HeroRevealPopup { m_LoadComplete: true } r && r != reveal, "the reward revealed", 30);
        var claimed = (HeroRevealPopup)PopupManager.Instance.CurrentPopup!;
        Assert.False(claimed.Failed);
        Assert.Equal(reward, Assert.Single(claimed.CardEntities).GetEntityTemplateId());
        Flush(p);
        Assert.Equal(bench + 1, GameState.Deck.CardCount);
        var stored = _game.StoredPlayer();
        Assert.Equal(1, (double?)stored["counters"]![Pack + "_collection"]);
        var deck = Stored("deck_state", "deck_json");
        Assert.Contains(deck["bench"]!.AsArray(), c => (string?)c!["templateId"] == reward || (string?)c!["template"] == reward
            || c!.ToJsonString().Contains(reward, StringComparison.Ordinal));
        // Claiming costs nothing.
        Assert.Equal(400.0 * (MostOpenings - openings), (double?)stored["wallet"]![Gems]);
        p.Wait(2.5f);
        Assert.Empty(p.RawKeys());
        p.Shot("04-reward");

        // The next cycle: only a hero opened twice counts, and the reward, owned now, stands greyed.
        p.Until(() => claimed.ViewCollectionButton!.gameObject.ActiveInHierarchy, "the reward's way to the collection", 10);
        p.Tap(claimed.ViewCollectionButton!.gameObject);
        collection = Collection(p);
        Assert.Equal(heroes.Count(h => GameState.Player!.GetPlayerHistoryValue(h + "_owned") > 1), collection.cardsOwned);
        Assert.False(collection.ClaimButton!.gameObject.ActiveInHierarchy);
        Assert.False(collection.RewardInColour);
        Assert.Equal(Kethrune.Engine.ShaderMode.Greyscale, collection.RewardFigure!.GetComponentInChildren<Kethrune.Rigs.SkeletonMeshRenderer>()!.Material!.Shader);
        p.Shot("05-next-cycle");
    }

    private System.Text.Json.Nodes.JsonObject Stored(string table, string column)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + column + " FROM " + table + ";";
        return System.Text.Json.Nodes.JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }
}
