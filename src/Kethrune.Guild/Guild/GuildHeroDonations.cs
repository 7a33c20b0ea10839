using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Rituals;
using Kethrune.Player;

namespace Kethrune.Guild;

/// <summary>Heroes given to the guild leave the roster at once, their gear back with the player; a refusal brings them back.</summary>
public static class GuildHeroDonations
{
    /// <summary>Sends the donation and takes the heroes out of the roster; the call is returned for its callbacks.</summary>
    public static GuildDonateHeroesTransaction DonateCards(this Deck deck, GameContext game, IReadOnlyList<GameObject> cards)
    {
        var effect = DeviceEffect.Begin();
        var ids = new List<object?>();
        foreach (var card in cards)
        {
            game.Get<IAnalytics>().Count("Guild.Donate.Hero" + (card.GetStats()?.RarityAbbrev ?? StatisticsComponent.UnknownRarity));
            ids.Add(card.GetKethruneEntityId());
            DeckRituals.ReturnGear(card);
        }
        // The cards are let go once the server agrees: a refusal puts them back on the bench.
        var call = new GuildDonateHeroesTransaction(game, ids, cards);
        foreach (var card in cards) deck.RemoveCard(card, false);
        PlayerTransactions.Queue(call, effect);
        deck.SignalSquadDirty();
        return call;
    }

}
