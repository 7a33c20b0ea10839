namespace Kethrune.Contracts;

/// <summary>
/// What the hero reveal ("HeroRevealPopup") is asked to show: a card pack the server opens (or whose completed
/// collection it claims) and rolls, the cards it answers being revealed. Nothing is charged on the device: the
/// server charges the pack only with the cards it grants.
/// </summary>
public sealed record HeroRevealRequest(string CardPackId, string Rarity, bool Claim = false, string? SingleCardName = null);


/// <summary>
/// Another player's squad to show read-only ("SquadViewPopup"): the "player", "deck" and "battleStakes" objects of
/// the server's answer about that player.
/// </summary>
public sealed record SquadViewRequest(Dictionary<string, object?>? Player, Dictionary<string, object?>? Deck, Dictionary<string, object?>? BattleStakes);
