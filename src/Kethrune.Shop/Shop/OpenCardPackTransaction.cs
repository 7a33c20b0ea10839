using Kethrune.Contracts;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;

namespace Kethrune.Shop;

/// <summary>
/// "CardPackService"/"openCardPack" ("purchaseSingle" for the single-card pack): the server charges the pack's price
/// from the account's wallet, rolls it, and answers the cards and grants that the reveal then shows.
/// </summary>
public class OpenCardPackTransaction : ServiceCallTransaction
{
    public const string SinglePack = "e_card_pack_single";

    public readonly string thisCardPackName;
    public List<GameObject> cards = new();
    public List<Grant> grants = new();
    /// <summary>The resources whose amounts the reply set: a bonus of one of them is already in the wallet.</summary>
    public readonly HashSet<string> ServerAmounts = new(StringComparer.Ordinal);

    /// <summary>What the sender charged on the device before sending (the pack's price); given back when the server refuses.</summary>
    public Dictionary<string, double>? ChargedOnDevice;

    /// <param name="singleCardName">The single-card manager's active card; sent only for <see cref="SinglePack"/>.</param>
    private readonly GameContext m_game;

    public OpenCardPackTransaction(GameContext game, string cardPackName, string? singleCardName)
        : this(game, "CardPackService", cardPackName == SinglePack ? "purchaseSingle" : "openCardPack", cardPackName, singleCardName) { }

    private protected OpenCardPackTransaction(GameContext game, string service, string method, string cardPackName, string? singleCardName)
        : base(service, method)
    {
        m_game = game;
        thisCardPackName = cardPackName ?? "";
        if (thisCardPackName == SinglePack) Args["cardName"] = singleCardName ?? "";
        Args["cardPackName"] = thisCardPackName;
        FlushImmediately = true;
    }

    // The server charged nothing: the device's wallet goes back to what the server holds.
    public override void onFailed()
    {
        var player = m_game.Player;
        if (player == null || ChargedOnDevice == null) return;
        foreach (var (resource, amount) in ChargedOnDevice) player.GrantResource(resource, amount, true);
        ChargedOnDevice = null;
    }

    public override void onComplete()
    {
        cards = new List<GameObject>();
        grants = new List<Grant>();
        var player = m_game.Player;
        if (player != null && !player.HasSeenMorvane) player.HasSeenMorvane = true;
        m_game.State<GameEvents>().Publish(new CardPackOpened(thisCardPackName));
        if (ResultsRaw?.GetValueOrDefault("cards") is List<object?> records)
            foreach (var record in records)
                if (record is Dictionary<string, object?> r && m_game.EntityTemplates?.loadEntityFromPersistentRepresentation(r) is { } card)
                    cards.Add(card);
        if (ResultsRaw?.GetValueOrDefault("grants") is List<object?> list)
            foreach (var item in list)
                grants.Add(Grant.CreateFromData(item as Dictionary<string, object?> ?? throw new FormatException("a pack grant is not an object")));
        // The server charged its own price; the device's wallet follows what it answers.
        if (player != null && ReplyObject("wallet") is { } wallet)
            foreach (var (resource, amount) in wallet)
            {
                player._setResourceRaw(resource, JsonValues.ToDouble(amount));
                ServerAmounts.Add(resource);
            }
    }
}
