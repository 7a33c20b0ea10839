using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.Heroes;

/// <summary>The roster read straight from the reply; card art stays loaded and portraits are only hidden.</summary>
public class PlainHeroRoster : IHeroRoster
{
    public virtual IDeck? LoadDeck(Dictionary<string, object?> deck, GameObject? parent) => Deck.FromServerData(deck, parent);
    public virtual void UnloadCardAssets(GameObject card) { }
    public virtual void ReturnPortrait(GameObject portrait) => portrait.SetActive(false);
}
