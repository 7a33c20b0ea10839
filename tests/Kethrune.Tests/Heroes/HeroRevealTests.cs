using Kethrune.Contracts;
using Kethrune.Heroes.Reveal;
using Kethrune.Shop;
using Kethrune.Tests.Roster;
using Kethrune.UI;

namespace Kethrune.Tests.Heroes;

/// <summary>The hero reveal's answer to a reply that carries no cards.</summary>
public sealed class HeroRevealTests
{
    [Fact]
    public void AReplyWithoutCardsShowsTheFailureWithTheWayOutAndChargesNothing()
    {
        using var f = new RosterFixture();
        var player = f.S.Player;
        player.GrantResource("e_resource_coin", 500);
        double coins = player.GetResourceValue("e_resource_coin");
        int cards = f.Deck.CardCount;
        var reveal = HeroRevealPopup.Open(new HeroRevealRequest("e_card_pack_basic", "basic"));
        f.S.Host.Step();
        var call = Assert.Single(f.S.Sent.OfType<OpenCardPackTransaction>());
        Assert.Equal("openCardPack", call.Method);
        Assert.True(reveal.Waiting);
        // Nothing is charged before the server answers.
        Assert.Equal(coins, player.GetResourceValue("e_resource_coin"));

        call.SuccessCallback!(call);
        Assert.True(reveal.Failed);
        Assert.True(reveal.CloseButton!.gameObject.ActiveInHierarchy, "no way out of the failed reveal");
        Assert.Equal(coins, player.GetResourceValue("e_resource_coin"));
        Assert.Equal(cards, f.Deck.CardCount);
        reveal.HandleEscapeIntent();
        f.S.Host.Step();
        Assert.False(reveal.IsAlive);
        Assert.Null(PopupManager.Instance.CurrentPopup as HeroRevealPopup);
    }

    [Theory]
    [InlineData("e_card_pack_guild_aetherhunt_red_multi", "e_card_pack_guild_aetherhunt_red_collection")]
    [InlineData("e_card_pack_tier_1", "e_card_pack_tier_1_collection")]
    public void AClaimRaisesThePacksCounterWithoutMulti(string pack, string counter) =>
        Assert.Equal(counter, HeroRevealPopup.CollectionCounter(pack));
}
