using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Reveal;
using Kethrune.Heroes.Widgets;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The hero reveal against the local server: a pack the wallet pays is charged and rolled there, its five heroes join
/// the bench and flip open in a row; a pack it cannot pay is refused, the reveal says so and closes, and nothing was
/// charged on the device or the server. With KETHRUNE_SHOTS set, the row, one hero, and the refusal.
/// </summary>
[LongScenario]
public sealed class HeroRevealScenarioTests : IDisposable
{
    private const string Gems = "e_resource_premiumgem";
    private readonly LocalServerGame _game = new("kethrune-reveal-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private JsonObject Stored(string table, string column)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT " + column + " FROM " + table + ";";
        return JsonNode.Parse(Assert.IsType<string>(command.ExecuteScalar()))!.AsObject();
    }

    private void SetStoredGems(double value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + Gems + "', " + value + ");";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    [Fact]
    public void APaidPackJoinsTheBenchAndARefusedOneClosesWithNothingCharged()
    {
        _game.WalkTutorialMapThenRestart();
        SetStoredGems(750);
        using var p = new ScenarioDriver("reveal-");
        TownPastItsFirstVisit(p);
        var deck = GameState.Deck!;
        int before = deck.CardCount;
        Assert.Equal(750, GameState.Player!.GetResourceValue(Gems));
        double crystalsBefore = GameState.Player.GetResourceValue("e_resource_xp_crystal");

        Assert.True(GameServices.Get<INavigation>().Open(ScreenNames.HeroRevealPopup, new HeroRevealRequest("e_card_pack_premium_multi", "Epic")));
        var reveal = Assert.IsType<HeroRevealPopup>(PopupManager.Instance.CurrentPopup);
        p.Until(() => reveal.m_LoadComplete, "the row of new heroes", 30);
        Assert.Equal(5, reveal.CardEntities.Count);
        Assert.Equal(before + 5, deck.CardCount);
        Assert.True(reveal.CardEntities.Zip(reveal.CardEntities.Skip(1)).All(x => x.First.GetStats()!.Rarity <= x.Second.GetStats()!.Rarity));
        // The server charged its own price and the device follows it; the cards are stored there too.
        Assert.Equal(50, GameState.Player.GetResourceValue(Gems));
        Assert.Equal(50, (double)Stored("player_state", "state_json")["wallet"]![Gems]!);
        var storedIds = Stored("deck_state", "deck_json")["bench"]!.AsArray().Select(c => (string)c!["id"]!).ToHashSet();
        Assert.All(reveal.CardEntities, c => Assert.Contains(c.GetKethruneEntityId()!, storedIds));
        Assert.Contains(p.Texts(), t => t == HeroTexts.Loc("hero_reveal_title"));
        Assert.Empty(p.RawKeys());
        // The pack's bonus rewards, given by the server with the heroes, listed a second after the row.
        p.Until(() => PopupManager.Instance.CurrentPopup?.PopupName == "GenericRewardPopup", "the bonus rewards", 10);
        p.Wait(0.5f);
        Assert.Contains(HeroTexts.Loc("hero_reveal_bonus_rewards"), p.Texts());
        Assert.Equal(3, (double)Stored("player_state", "state_json")["wallet"]!["e_resource_xp_crystal"]! - crystalsBefore);
        Assert.Equal(3, GameState.Player.GetResourceValue("e_resource_xp_crystal") - crystalsBefore);
        p.Shot("bonus-rewards");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == reveal, "the row after its bonus", 10);
        // An epic or rarer tile says its rarity under it in a burst; the others say nothing.
        for (int i = 0; i < 5; i++)
        {
            var label = reveal.CardChiclets[i].gameObject.Find("RarityLabel");
            if (HeroRevealPopup.RarityLabelFor(reveal.CardEntities[i].GetStats()!.RarityAbbrev) is var (key, _, _))
                Assert.Equal(HeroTexts.Loc(key), Assert.IsType<Kethrune.Engine.TextMesh>(label?.GetComponent<Kethrune.Engine.TextMesh>()).Text);
            else Assert.Null(label);
        }
        p.Shot("row");

        p.Tap(reveal.CardChiclets[4].gameObject);
        p.Wait(0.8f);
        Assert.Same(reveal.CardEntities[4], reveal.CardEntity);
        // One pip per card, the shown one lit; a tap on another goes to its hero.
        Assert.Equal(5, reveal.CardNavPips.Count);
        Assert.Equal(["img_pip", "img_pip", "img_pip", "img_pip", "img_pip_selected"], reveal.CardNavPips.Select(d => d.SpriteName).ToArray());
        p.Tap(reveal.CardNavPips[1].gameObject.Parent!);
        p.Wait(0.5f);
        Assert.Same(reveal.CardEntities[1], reveal.CardEntity);
        Assert.Equal("img_pip_selected", reveal.CardNavPips[1].SpriteName);
        p.Shot("pips");
        p.Tap(reveal.CardNavPips[4].gameObject.Parent!);
        p.Wait(0.5f);
        Assert.Contains(p.Texts(), t => t == HeroRevealPopup.NameOf(reveal.CardEntities[4]).ToUpper(System.Globalization.CultureInfo.CurrentCulture));
        p.Shot("hero");

        // The pack's collection: the heroes just opened count, the others wait as silhouettes.
        Assert.True(reveal.ViewCollectionButton!.gameObject.ActiveInHierarchy);
        p.Tap(reveal.ViewCollectionButton.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is CardCollectionPopup, "the collection");
        var collection = (CardCollectionPopup)PopupManager.Instance.CurrentPopup!;
        Assert.False(reveal.IsAlive);
        int distinct = reveal.CardEntities.Select(c => c.GetEntityTemplateId()).Distinct().Count();
        Assert.Equal(12, collection.Anchors.Count);
        Assert.Equal(distinct, collection.cardsOwned);
        Assert.Equal(12 - distinct, collection.Anchors.Count(a => a.Silhouette));
        p.Wait(1.5f);
        Assert.Empty(p.RawKeys());
        // The collection's reward hero beside it, and, while it is incomplete, the pack bought on at its own price.
        Assert.NotNull(collection.characterAnimationComponent);
        Assert.False(collection.ClaimButton!.gameObject.ActiveInHierarchy);
        Assert.True(collection.BuyButton!.gameObject.ActiveInHierarchy);
        Assert.Equal(700, collection.BuyPrice);
        Assert.Contains(HeroTexts.LocWithParams("card_collection_buy", ("price", 700.ToString("N0", System.Globalization.CultureInfo.CurrentCulture))), p.Texts());
        p.Shot("collection");
        p.Press(Key.Escape);
        p.Until(() => !collection.IsAlive, "the collection closed");

        // 50 gems do not pay the pack: refused on the server, said on the device, the way out open.
        GameServices.Get<INavigation>().Open(ScreenNames.HeroRevealPopup, new HeroRevealRequest("e_card_pack_premium_multi", "Epic"));
        var refused = Assert.IsType<HeroRevealPopup>(PopupManager.Instance.CurrentPopup);
        p.Until(() => refused.Failed, "the refusal", 30);
        Assert.True(refused.CloseButton!.gameObject.ActiveInHierarchy);
        Assert.Contains(p.Texts(), t => t == HeroTexts.Loc("error_message_card_pack_fail"));
        Assert.Equal(50, GameState.Player.GetResourceValue(Gems));
        Assert.Equal(50, (double)Stored("player_state", "state_json")["wallet"]![Gems]!);
        Assert.Equal(before + 5, deck.CardCount);
        p.Shot("refused");
        p.Press(Key.Escape);
        p.Until(() => !refused.IsAlive, "the refused reveal closed");

        // A hero another feature granted is only revealed: from its silhouette, with no request and no charge.
        int calls = _game.Server.Journal.Entries("api/batch").Count(e => e.Body.Contains("openCardPack", StringComparison.Ordinal));
        var given = deck.Bench.First();
        Assert.True(GameServices.Get<INavigation>().Open(ScreenNames.HeroRevealPopup, given));
        var single = Assert.IsType<HeroRevealPopup>(PopupManager.Instance.CurrentPopup);
        p.Wait(0.5f);
        Assert.False(single.m_LoadComplete);
        single.HandleEscapeIntent();
        Assert.True(single.IsAlive, "Escape closed the reveal in the middle of it");
        p.Until(() => single.m_LoadComplete, "the single hero revealed", 20);
        Assert.True(single.CloseButton!.gameObject.ActiveInHierarchy);
        Assert.False(single.ViewCollectionButton!.gameObject.ActiveInHierarchy);
        Assert.Equal(calls, _game.Server.Journal.Entries("api/batch").Count(e => e.Body.Contains("openCardPack", StringComparison.Ordinal)));
        Assert.Equal(before + 5, deck.CardCount);
        p.Wait(0.5f);
        p.Shot("given-hero");
        p.Press(Key.Escape);
        p.Until(() => !single.IsAlive, "the single reveal closed");

        // The starting heroes' preview: one button per hero of the tuning, the first chosen, a tap on another shows it.
        Assert.True(GameServices.Get<INavigation>().Open(Kethrune.Heroes.Squads.HeroSelectPopup.NAME));
        var select = Assert.IsType<Kethrune.Heroes.Squads.HeroSelectPopup>(PopupManager.Instance.CurrentPopup);
        Assert.Equal(5, select.StartingCards.Count);
        Assert.Same(select.StartingCards[0], select.m_SelectedButton);
        p.Until(() => select.RenderedCharacter != null, "the first starting hero's figure");
        p.Tap(select.StartingCards[2].gameObject);
        p.Until(() => select.m_SelectedCard == select.StartingCards[2].Card && select.RenderedCharacter != null, "the third starting hero's figure");
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        p.Shot("starting-heroes");
        int bench = deck.CardCount;
        p.Press(Key.Escape);
        p.Until(() => !select.IsAlive, "the starting heroes closed");
        Assert.Equal(bench, deck.CardCount);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AHeroFromAPackIsRevealedUnderItsOwnNameAboveItsClass(string language)
    {
        _game.WalkTutorialMapThenRestart();
        using (var connection = _game.Server.Database.OpenConnection())
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_coin', 1000);";
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        if (language != "EN")
        {
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using var p = new ScenarioDriver("reveal-named-" + language + "-");
        TownPastItsFirstVisit(p);
        Assert.Equal(language, Language.currentLanguage.ToString());
        p.Errors.Expect("Unknown rarity: basic", "the pack is opened under a key that names no rarity");
        Assert.True(GameServices.Get<INavigation>().Open(ScreenNames.HeroRevealPopup, new HeroRevealRequest("e_card_pack_basic", "basic")));
        var reveal = Assert.IsType<HeroRevealPopup>(PopupManager.Instance.CurrentPopup);
        // One hero's intro: the pack's effect over its silhouette, then its rarity's banner, then the bars closing in.
        p.Until(() => reveal.PlayedPackReveal != null, "the pack's effect", 30);
        Assert.Same(reveal.RarePackReveal, reveal.PlayedPackReveal);
        // "basic" names no rarity: the rare effect, with no layer hidden.
        Assert.Equal("basic", reveal.PlayedPackKey);
        Assert.True(reveal.RarePackReveal!.LegendaryFx!.ActiveSelf);
        p.Wait(0.6f);
        Assert.False(reveal.HeroPanel!.Transform.LocalPosition.X < HeroRevealPopup.PanelX + 1, "the panel came in before the hero was revealed");
        Assert.False(reveal.rarityHeader!.ActiveInHierarchy, "the banner came in before the hero was revealed");
        p.Shot("intro-effect");
        p.Until(() => reveal.rarityHeader!.Transform.LocalPosition.X >= HeroRevealPopup.HeaderX, "the rarity's banner", 10);
        Assert.Equal(HeroRevealPopup.Y_STARTING_OFFSET, reveal.TopLetterbox!.Transform.LocalPosition.Y);
        Assert.False(reveal.m_LoadComplete);
        p.Until(() => reveal.TopLetterbox.Transform.LocalPosition.Y <= 0, "the bars", 10);
        p.Shot("intro-header");
        p.Until(() => reveal.m_LoadComplete, "the new hero", 30);
        double crystals = GameState.Player!.GetResourceValue("e_resource_xp_crystal");
        // The pack's bonus, given by the server with the hero, listed a second after the reveal and given once.
        p.Until(() => PopupManager.Instance.CurrentPopup?.PopupName == "GenericRewardPopup", "the bonus rewards", 10);
        var bonus = PopupManager.Instance.CurrentPopup!;
        p.Wait(0.5f);
        Assert.Contains(HeroTexts.Loc("hero_reveal_bonus_rewards"), p.Texts());
        Assert.Equal(crystals, GameState.Player.GetResourceValue("e_resource_xp_crystal"));
        Assert.Equal(crystals, (double)Stored("player_state", "state_json")["wallet"]!["e_resource_xp_crystal"]!);
        Assert.Empty(p.RawKeys());
        p.Shot("bonus-rewards");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == reveal, "the reveal after its bonus", 10);
        p.Wait(0.5f);
        var hero = Assert.Single(reveal.CardEntities);
        var stats = hero.GetStats()!;
        // The name line holds the hero's own name in the player's language, the class line its class: never the class twice.
        string name = QZ.Loc(hero.GetEntityTemplateId()!, LangConstants.CARDS_SHEET);
        Assert.NotEqual(hero.GetEntityTemplateId(), name);
        Assert.NotEqual(stats.ClassFriendlyName, name);
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        Assert.Contains(name.ToUpper(culture), p.Texts());
        Assert.Contains(stats.ClassFriendlyName, p.Texts());
        Assert.DoesNotContain(stats.ClassFriendlyName.ToUpper(culture), p.Texts());
        // Its flavour line in the player's language.
        string flavour = HeroTexts.Flavour(hero.GetEntityTemplateId());
        Assert.NotEqual("", flavour);
        Assert.Contains(flavour, string.Join(" ", p.Texts()));
        // Its abilities under its stats; the modifiers' legend a tap away.
        Assert.True(reveal.abilitiesUI!.numAbilities > 0);
        Assert.Contains(p.Input.LastFrame, d => d.ObjectName == "ability1Icon");
        Assert.Empty(p.RawKeys());
        p.Shot("named-hero");
        // Its first ability tapped says what it does, over the reveal.
        p.Tap(reveal.abilitiesUI.abilityTiles[0]!.Find("AbilityButton1")!);
        p.Until(() => reveal.AbilityInfo is SimpleIconPopup { IsAlive: true }, "the ability's info", 10);
        p.Wait(0.3f);
        string ability = hero.GetComponent<Kethrune.Content.ActionComponent>()!.GetAbilitiesFromScript()[0].AbilityName!;
        Assert.Contains(QZ.Loc(ability, "Abilities"), p.Texts());
        // The open ability's picture in colour, and its plain OK.
        var info = (SimpleIconPopup)reveal.AbilityInfo!;
        Assert.Equal(Kethrune.Engine.ShaderMode.Normal, info.IconAnchor!.Find("AbilityInfoIcon")!.Find("Icon")!.GetComponent<Kethrune.Engine.SpriteRenderer>()!.Shader);
        Assert.True(info.ConfirmButton!.ActiveInHierarchy);
        Assert.Empty(p.RawKeys());
        p.CheckCovered("the ability's info");
        p.Shot("ability-info");
        reveal.AbilityInfo!.Close();
        p.Until(() => PopupManager.Instance.CurrentPopup == reveal, "the reveal again", 10);
        p.Wait(0.5f);
        // The events running on the day of the test may list the hero; then their box takes the legend's place.
        Assert.NotEqual(reveal.EventBox!.gameObject.ActiveInHierarchy, reveal.ModifiersButton!.gameObject.ActiveInHierarchy);
        if (reveal.ModifiersButton.gameObject.ActiveInHierarchy)
        {
            p.Tap(reveal.ModifiersButton.gameObject);
            p.Until(() => PopupManager.Instance.CurrentPopup is ModifiersInfoPopup, "the modifiers' legend", 10);
            p.Wait(0.3f);
            Assert.Contains(HeroTexts.Loc("modifiersinfo_title"), p.Texts());
            Assert.Empty(p.RawKeys());
            p.Shot("modifiers");
            p.Press(Key.Escape);
            p.Until(() => PopupManager.Instance.CurrentPopup == reveal, "the reveal again", 10);
        }

        // The same pack again at its price: a new reveal whose server call charges it and hands out one more hero.
        Assert.True(reveal.BuyMoreButton!.gameObject.ActiveInHierarchy, "the reveal offers no second pack");
        Assert.Equal(300, reveal.BuyMorePrice);
        Assert.Contains(HeroTexts.LocWithParams("hero_reveal_buy_more", ("price", "300")), p.Texts());
        Assert.Contains(p.Input.LastFrame, d => d.ObjectName == "PriceIcon");
        Assert.Empty(p.RawKeys());
        p.Shot("buy-more");
        int bench = GameState.Deck!.CardCount;
        double coins = GameState.Player!.GetResourceValue("e_resource_coin");
        p.Tap(reveal.BuyMoreButton.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is HeroRevealPopup { m_LoadComplete: true } again && again != reveal, "the second pack's hero", 30);
        Assert.False(reveal.IsAlive);
        Assert.Equal(bench + 1, GameState.Deck.CardCount);
        p.Until(() => GameState.Player.GetResourceValue("e_resource_coin") <= coins - 300, "the second pack charged", 30);
        p.Until(() => PopupManager.Instance.CurrentPopup?.PopupName == "GenericRewardPopup", "the second pack's bonus", 10);
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is HeroRevealPopup, "the second reveal after its bonus", 10);
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        p.Shot("bought-again");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is not HeroRevealPopup, "the second reveal closed", 10);
    }
}
