namespace Kethrune.Contracts;

/// <summary>
/// What the hero reveal ("HeroRevealPopup") is asked to show: a card pack the server opens (or whose completed
/// collection it claims) and rolls, the cards it answers being revealed. Nothing is charged on the device: the
/// server charges the pack only with the cards it grants.
/// </summary>
public sealed record HeroRevealRequest(string CardPackId, string Rarity, bool Claim = false, string? SingleCardName = null);

