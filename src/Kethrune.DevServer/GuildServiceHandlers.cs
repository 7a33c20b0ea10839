using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

/// <summary>
/// "GuildService" as far as this server keeps guilds: it keeps none, so a player is never a member and a call that
/// needs a guild is refused with that reason (the device shows it) after its arguments are checked.
/// </summary>
internal sealed class GuildServiceHandlers(PlayerStore players)
{
    public const string Service = "GuildService";
    public const string NotInGuild = "You are not in a guild";

    public void Register(BatchHandlerRegistry registry)
    {
        registry.Register(Service, "donateHeroes", DonateHeroes);
    }

    private JsonObject DonateHeroes(DevAccount account, JsonObject args, BatchCallContext context)
    {
        if (BatchArgs.JsonText(args, "donatedHeroes") is not JsonArray list || list.Count == 0)
            return Refusal.Of("donatedHeroes names no card");
        var ids = list.Select(n => n is JsonValue v && v.TryGetValue(out string? s) ? s : null).ToList();
        var deck = players.LoadDeck(account, context);
        var owned = DeckCards.EntityIds(deck);
        string? commander = (string?)deck["squad"]?["primaryCommanderId"];
        if (ids.Any(id => id is null || !owned.Contains(id) || id == commander) || ids.Distinct().Count() != ids.Count)
            return Refusal.Of("Only cards the player owns, other than the commander, can be donated");
        // Nothing is taken: the cards stay the player's.
        return Refusal.Of(NotInGuild + ": no heroes were donated");
    }
}
