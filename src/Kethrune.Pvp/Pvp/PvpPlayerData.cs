using Kethrune.Core;
using Kethrune.Heroes;
using Kethrune.Player;

namespace Kethrune.Pvp;

/// <summary>
/// Another player as the server hands them over for a fight or a look: who they are, their squad, the stakes of the
/// fight and their guild's summary. The three objects are the reply's own, kept as they came.
/// </summary>
public sealed class PvpPlayerData
{
    private const string Section = "Pvp";

    public bool MapPvp;
    public bool EventPvp;
    /// <summary>The opponent's guild summary ("guild"), or null.</summary>
    public Dictionary<string, object?>? Guild;
    public string UserId { get; set; } = "";
    public string CommanderEntityId { get; set; } = "";
    public Dictionary<string, object?>? playerData { get; set; } = new();
    public Dictionary<string, object?>? deckData { get; set; } = new();
    public Dictionary<string, object?>? battleStakes { get; set; }
    public bool Sparring { get; set; }
    public Squad Squad { get; set; } = new();
    /// <summary>The seed the server fights this opponent from ("battleSeed"), or null when it named none.</summary>
    public int? BattleSeed { get; set; }

    /// <summary>The display name: the player object's "screenName", else the id.</summary>
    public string ScreenName => playerData != null && playerData.TryGetValue("screenName", out var name) ? JsonValues.Text(name) ?? "" : UserId;

    public bool Valid => deckData != null && playerData != null && battleStakes != null && CommanderEntityId.Length > 0
                         && playerData.ContainsKey("screenName");

    /// <summary>The one-object form: "player", "deck", "battleStakes" and the optional "guild" of a reply.</summary>
    public void loadFromServerData(Dictionary<string, object?>? opponent, bool sparring)
    {
        Guild = opponent.GetSubtree("guild");
        BattleSeed = opponent?.GetValueOrDefault("battleSeed") is { } seed && JsonValues.ToDouble(seed) is var d && d >= 1 && d <= int.MaxValue && d == Math.Floor(d) ? (int)d : null;
        loadFromServerData(opponent.GetSubtree("player"), opponent.GetSubtree("deck"), opponent.GetSubtree("battleStakes"), sparring);
    }

    /// <summary>The four-part form; a missing part is logged and leaves the record as far as it got.</summary>
    public void loadFromServerData(Dictionary<string, object?>? player, Dictionary<string, object?>? deck, Dictionary<string, object?>? stakes, bool sparring)
    {
        if (deck == null)
        {
            GameLog.error("Deckdata null for pvp playerData", Section);
            return;
        }
        if (!deck.TryGetValue("id", out var id) || id == null) throw new FormatException("the opponent's deck has no \"id\"");
        UserId = JsonValues.Text(id) ?? "";
        GameLog.debug("Loaded " + UserId, Section);
        playerData = player;
        deckData = deck;
        if (player == null)
        {
            GameLog.error("playerData null for " + UserId, Section);
            return;
        }
        if (deck.GetSubtree("squad") is not { } squad) throw new FormatException("the opponent's deck has no \"squad\"");
        Squad = new Squad();
        Squad.loadFromServerData(squad, currUser: false);
        battleStakes = stakes;
        if (stakes == null)
        {
            GameLog.error("battleStakes null for " + UserId, Section);
            return;
        }
        CommanderEntityId = deck.TryGetValue("commanderEntityId", out var commander) ? JsonValues.Text(commander) ?? "" : "";
        Sparring = sparring;
    }
}
