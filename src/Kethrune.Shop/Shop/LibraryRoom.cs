using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// The room a pack's heroes need in the library, checked before anything is asked of the server or paid: a library
/// without room offers its expansion (or says it cannot grow), and the purchase waits.
/// </summary>
public static class LibraryRoom
{
    public const string EXPANSION = CardPackOpenPopup.LIBRARY_EXPANSION;

    /// <summary>Whether the library holds <paramref name="cards"/> more heroes: its capacity against the roster's count.</summary>
    public static bool HasRoomFor(GameContext game, int cards)
    {
        if (game.Player is not { } player || game.Deck is not { } deck) return true;
        return (int)player.GetResourceValue(Deck.LIBRARY_CAPACITY) >= deck.CardCount + Math.Max(0, cards);
    }

    /// <summary>The number of heroes a pack yields: its quantity, one at least.</summary>
    public static int CardsOf(GameContext game, string packId) =>
        Math.Max(1, game.EntityTemplates?.getEntityTemplateByName(packId, true)?.GetComponent<CardPackComponent>()?.Quantity ?? 1);

    /// <summary>
    /// True when the pack's heroes fit. Otherwise the expansion is offered when it can be bought, its closing sent
    /// as <paramref name="replyMessage"/> to <paramref name="replyTo"/>; else the library's limit is told.
    /// </summary>
    public static bool Check(GameContext game, int cards, GameObject? replyTo, string replyMessage)
    {
        if (HasRoomFor(game, cards)) return true;
        GameLog.info("The library has no room for " + cards + " more heroes; nothing bought", "Shop");
        var expansion = game.EntityTemplates?.getEntityTemplateByName(EXPANSION, true)?.GetComponent<MarketComponent>();
        if (expansion is { RequirementsMet: true }
            && ImpulseBuyPopup.Open(EXPANSION, replyTo, replyMessage, MarketTexts.Loc("expand_library_standard_title"), MarketTexts.Loc("expand_library_standard_body")) != null)
            return false;
        OKPopupBehavior.Open(MarketTexts.Loc("expand_library_max_title"), MarketTexts.Loc("expand_library_max_body"));
        return false;
    }
}
