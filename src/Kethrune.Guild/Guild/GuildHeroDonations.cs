using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Rituals;
using Kethrune.Player;

namespace Kethrune.Guild;

/// <summary>Heroes given to the guild leave the roster at once, their gear back with the player.</summary>
public static class GuildHeroDonations
{
    /// <summary>Sends the donation and takes the heroes out of the roster; the call is returned for its callbacks.</summary>
    public static GuildDonateHeroesTransaction DonateCards(this Deck deck, IReadOnlyList<GameObject> cards)
    {
        var ids = new List<object?>();
        foreach (var card in cards)
        {
            GameServices.Get<IAnalytics>().Count("Guild.Donate.Hero" + (card.GetStats()?.RarityAbbrev ?? StatisticsComponent.UnknownRarity));
            ids.Add(card.GetKethruneEntityId());
            DeckRituals.ReturnGear(card);
        }
        var call = new GuildDonateHeroesTransaction(ids);
        PlayerTransactions.Queue(call);
        foreach (var card in cards)
        {
            deck.RemoveCard(card, false);
            if (card.IsAlive) card.Destroy();
        }
        deck.SignalSquadDirty();
        return call;
    }

}
