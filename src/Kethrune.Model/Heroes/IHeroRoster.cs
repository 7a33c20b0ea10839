using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.Heroes;

/// <summary>How the hero roster is loaded and its cards' art released.</summary>
public interface IHeroRoster
{
    /// <summary>Builds the roster from the init reply's "deck" under the player's state object.</summary>
    IDeck? LoadDeck(Dictionary<string, object?> deck, GameObject? parent);
    /// <summary>Releases a card's loaded art.</summary>
    void UnloadCardAssets(GameObject card);
    /// <summary>Takes back a prefetched portrait.</summary>
    void ReturnPortrait(GameObject portrait);
}
