using System.Numerics;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Reveal;
using Kethrune.Heroes.Widgets;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;
using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A pack of five heroes bought in the shop, staged: its tiles stacked in a shaft of light, the screen shaken, the
/// tiles thrown out to random slots under a flash, then turned over in rarity order, an epic one shaking first
/// with its effect and label; opened, the epic hero stands under its rarity's banner with its pip tinted. With
/// KETHRUNE_SHOTS set, a picture of each step ("reveal-staging-LANG-NN-*.png").
/// </summary>
[LongScenario]
public sealed class HeroRevealStagingScenarioTests : IDisposable
{
    private const string Pack = "e_card_pack_premium_multi";
    private readonly LocalServerGame _game = new("kethrune-staging-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private void SetStoredGems(double value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet.e_resource_premiumgem', " + value + ");";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static bool Rare(GameObject card) => card.GetStats()!.RarityAbbrev is "E" or "L" or "M";

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void APackFromTheShopIsStagedByTheRarityOfItsHeroes(string language)
    {
        _game.WalkTutorialMapThenRestart();
        // Packs enough that one holds an epic hero (a pack has none about one time in four).
        SetStoredGems(700 * 5);
        if (language != "EN")
        {
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using var p = new ScenarioDriver("reveal-staging-" + language + "-");
        var shop = OpenShopFromTown(p);
        Assert.Equal(language, Language.currentLanguage.ToString());
        ShowShopTab(p, shop, ShopPopup.HEROES);
        p.Tap(shop.Entries.Single(e => e.ItemId == Pack).BuyButton!.gameObject);
        p.Until(() => PopupManager.Instance.GetShownPopup<ConfirmPurchasePopupBehavior>() != null, "the confirmation");
        p.Wait(0.3f);
        p.Tap(PopupManager.Instance.GetShownPopup<ConfirmPurchasePopupBehavior>()!.gameObject, "PurchaseButton");

        HeroRevealPopup reveal;
        for (int pack = 1; ; pack++)
        {
            p.Until(() => PopupManager.Instance.CurrentPopup is HeroRevealPopup { RowStartedAt: >= 0 }, "the pack's row");
            reveal = (HeroRevealPopup)PopupManager.Instance.CurrentPopup!;
            if (reveal.CardEntities.Any(Rare)) break;
            Assert.True(pack < 5, "five packs without an epic hero");
            // No epic: the same pack again from the reveal, at its price.
            p.Until(() => reveal.m_LoadComplete, "the row turned");
            p.Until(() => PopupManager.Instance.CurrentPopup?.PopupName == "GenericRewardPopup", "the bonus rewards", 10);
            p.Press(Key.Escape);
            p.Until(() => PopupManager.Instance.CurrentPopup == reveal, "the row after its bonus", 10);
            p.Tap(reveal.BuyMoreButton!.gameObject);
            p.Until(() => !reveal.IsAlive, "the next pack");
        }
        float T() => p.Host.Time.Time - reveal.RowStartedAt;
        Assert.Equal(5, reveal.CardEntities.Count);
        var tiles = reveal.CardChiclets.Select(c => c.gameObject).ToList();
        GameObject Mask(int i) => tiles[i].Find("BlackMask")!;

        // Stacked and masked in the middle under the shaft of light; nothing shaken yet.
        p.Until(() => T() >= 1.0f, "the stacked tiles");
        Assert.All(tiles, t => Assert.Equal(Vector2.Zero, new Vector2(t.Transform.LocalPosition.X, t.Transform.LocalPosition.Y)));
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(Mask(i).ActiveInHierarchy));
        Assert.NotNull(reveal.MultiReveal);
        Assert.True(reveal.MultiReveal!.IsAlive && reveal.MultiReveal.ActiveInHierarchy, "no shaft of light over the stack");
        Assert.Equal(0, reveal.CameraShakes);
        Assert.False(reveal.rarityHeader!.ActiveInHierarchy);
        p.Shot("stack");
        p.Until(() => T() >= 1.45f, "the shake");
        Assert.Equal(1, reveal.CameraShakes);
        p.Until(() => T() >= 1.76f, "the fly-out");
        Assert.All(tiles, t => Assert.True(t.Find("BlueGlow")!.ActiveInHierarchy));
        p.Shot("fly-out");
        p.Until(() => reveal.RevealFlash!.ActiveInHierarchy, "the flash", 10);
        Assert.InRange(T(), RevealStaging.FlashAt, RevealStaging.FlashOffAt + 0.05f);
        p.Shot("flash");
        p.Until(() => !reveal.RevealFlash!.ActiveInHierarchy, "the flash over", 10);
        Assert.InRange(T(), RevealStaging.FlashOffAt, RevealStaging.FlashOffAt + 0.1f);

        // Each tile in its own random slot of the grid, still masked while the row waits for its 2.5 seconds.
        p.Until(() => T() >= 2.3f, "the grid");
        Assert.Equal(Enumerable.Range(0, 5), reveal.TileSlots.Order());
        for (int i = 0; i < 5; i++)
        {
            var slot = RevealStaging.SlotPosition(reveal.TileSlots[i], i);
            Assert.Equal(new Vector2(slot.X, slot.Y), new Vector2(tiles[i].Transform.LocalPosition.X, tiles[i].Transform.LocalPosition.Y));
            Assert.True(Mask(i).ActiveInHierarchy);
        }
        Assert.True(reveal.FlipsStartedAt < 0);
        p.Shot("grid");
        p.Until(() => reveal.FlipsStartedAt >= 0, "the turns");
        Assert.True(reveal.FlipsStartedAt - reveal.RowStartedAt >= RevealStaging.MinimumRowSeconds - 1e-3f);

        // The first epic or rarer tile shakes before it turns, then shows its effect and its rarity's word.
        int epic = reveal.CardEntities.FindIndex(c => Rare(c));
        string letter = reveal.CardEntities[epic].GetStats()!.RarityAbbrev;
        int shakesBefore = reveal.CardEntities.Take(epic).Count(Rare);
        p.Until(() => reveal.TileShakes > shakesBefore, "the epic tile's shake");
        Assert.True(Mask(epic).ActiveInHierarchy, "the epic tile turned before it shook");
        p.Until(() => !Mask(epic).ActiveInHierarchy, "the epic tile turned");
        Assert.Contains(tiles[epic].Children, c => c.Name == RevealStaging.FlipOf(letter)!.Effect);
        p.Until(() => tiles[epic].Find("RarityLabel") != null, "the epic tile's label");
        p.Wait(0.3f);
        Assert.Equal(HeroTexts.Loc(HeroRevealPopup.RarityLabelFor(letter)!.Value.Key), tiles[epic].Find("RarityLabel")!.GetComponent<TextMesh>()!.Text);
        // The tiles after it are still masked: the row holds on a rare card.
        if (epic < 4) Assert.True(Mask(4).ActiveInHierarchy);
        Assert.Empty(p.RawKeys());
        p.Shot("flip");

        p.Until(() => reveal.m_LoadComplete, "the row turned", 20);
        Assert.InRange(reveal.RowEndedAt - reveal.FlipsStartedAt, reveal.FlipsEnd, reveal.FlipsEnd + 0.1f);
        Assert.Equal(reveal.CardEntities.Count(Rare), reveal.TileShakes);
        Assert.Equal(1, reveal.CameraShakes);
        Assert.All(Enumerable.Range(0, 5), i => Assert.False(Mask(i).ActiveInHierarchy));
        p.Until(() => PopupManager.Instance.CurrentPopup?.PopupName == "GenericRewardPopup", "the bonus rewards", 10);
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == reveal, "the row after its bonus", 10);
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        p.Shot("row");

        // Opened, the epic hero stands under its rarity's banner, its pip in its rarity's colour.
        p.Tap(tiles[epic]);
        p.Until(() => reveal.CardEntity == reveal.CardEntities[epic] && reveal.TitleText!.gameObject.ActiveInHierarchy, "the epic hero");
        p.Wait(0.5f);
        var stats = reveal.CardEntities[epic].GetStats()!;
        Assert.True(reveal.rarityHeader.ActiveInHierarchy);
        Assert.Equal("HeaderTag_" + stats.RarityNameInternal, reveal.rarityHeaderSprite!.SpriteName);
        Assert.Equal(HeroRevealPopup.RarityLabel(stats), reveal.RarityText!.text);
        Assert.Contains(reveal.RarityText.text, p.Texts());
        Assert.Equal(RevealStaging.PipTint(letter) ?? Color.White, reveal.CardNavPips[epic].Color);
        Assert.Equal("img_pip_selected", reveal.CardNavPips[epic].SpriteName);
        Assert.Equal(0, reveal.TopLetterbox!.Transform.LocalPosition.Y);
        Assert.Empty(p.RawKeys());
        p.Shot("header");
        p.Press(Key.Escape);
        p.Until(() => !reveal.IsAlive, "the reveal closed");
    }

    /// <summary>
    /// No pack on sale holds legendary or mythic heroes in a row, so the row is dealt them directly in the running game:
    /// the legendary tile shakes and zooms, the mythic one bursts into fireworks, says so and buzzes twice.
    /// </summary>
    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void ALegendaryAndAMythicTileTurnWithTheirOwnEffects(string language)
    {
        _game.WalkTutorialMapThenRestart();
        if (language != "EN")
        {
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using var p = new ScenarioDriver("reveal-staging-top-" + language + "-");
        TownPastItsFirstVisit(p);
        var game = Kethrune.Shell.GameContext.Of(GameServices.Registry);
        var cards = new[] { "e_9014_rimeholmhuman_war_c1_1", "e_3133_runewoodelf_arc_l2_1", "e_3154_havenelf_war_m1_1" }
            .Select(id => game.EntityTemplates!.createEntityByName(id)!).ToList();
        Assert.Equal(["C", "L", "M"], cards.Select(c => c.GetStats()!.RarityAbbrev));
        var reveal = HeroRevealPopup.Build(game, null);
        PopupManager.Instance.OpenPopup(reveal);
        // Opened empty, it waits for its heroes like a pack's reply.
        p.Wait(0.1f);
        reveal.CardEntities.AddRange(cards);
        reveal.CardEntity = cards[0];
        reveal.renderHero();
        var tiles = reveal.CardChiclets.Select(c => c.gameObject).ToList();

        p.Until(() => reveal.FlipsStartedAt >= 0, "the turns");
        p.Until(() => !tiles[1].Find("BlackMask")!.ActiveSelf, "the legendary tile turned");
        Assert.Equal(1, reveal.TileShakes);
        Assert.Contains(tiles[1].Children, c => c.Name == RevealEffects.LegendaryFlip);
        p.Wait(0.1f);
        Assert.True(tiles[1].Transform.LocalScale.X > 1.5f, "the legendary tile did not zoom");
        p.Shot("legendary-zoom");
        p.Until(() => tiles[1].Transform.LocalScale.X <= 1 + 1e-3f, "the legendary tile settled");

        p.Until(() => tiles[2].Find("RarityLabel") != null, "the mythic tile's label", 10);
        Assert.Equal(2, reveal.TileShakes);
        Assert.Contains(tiles[2].Children, c => c.Name == RevealEffects.Fireworks);
        Assert.Contains(tiles[2].Children, c => c.Name == RevealEffects.LegendaryLabelBurst);
        var label = tiles[2].Find("RarityLabel")!.GetComponent<TextMesh>()!;
        Assert.Equal(HeroTexts.Loc("hero_reveal_mythic_card"), label.Text);
        Assert.Equal(new Color(0, 1, 1), label.GradientBottom);
        // One buzz for the legendary tile, two for the mythic.
        Assert.Equal(3, reveal.Vibrations);
        p.Wait(0.2f);
        Assert.Empty(p.RawKeys());
        p.Shot("mythic-label");
        p.Until(() => reveal.m_LoadComplete, "the row turned", 10);
        Assert.Null(tiles[0].Find("RarityLabel"));
        reveal.Close();
        p.Until(() => !reveal.IsAlive, "the reveal closed");
    }
}
