/*
 * Asks the server to open a mystery chest and applies the reply to the player. The constructor
 * fills in the call, and onComplete walks two sets of parallel lists, items first and then heroes.
 * Items go to the player as resources, while heroes join the deck's bench or are granted by
 * template id. Both passes append to RewardIds and RewardQuantities.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Shop;

/// <summary>A mystery chest opened; the server rolls it, and the reply's items and cards are granted.</summary>
public sealed class ClaimMysteryChestTransaction : ServiceCallTransaction
{
    public readonly object? MysteryChestRecievePopup;
    public List<Kethrune.Engine.GameObject> cards = new();
    /// <summary>What the chest gave, for the popup: ids and amounts in reply order.</summary>
    public readonly List<string> RewardIds = new();
    /// <summary>
    /// Entry i is the amount for RewardIds[i]. Items precede heroes, so two items and one hero give
    /// indexes 0 and 1 for the items and 2 for the hero.
    /// </summary>
    public readonly List<int> RewardQuantities = new();

    private readonly GameContext m_game;

    public ClaimMysteryChestTransaction(GameContext game, string mysteryChestName, object? popup)
        : base("MysteryChestService", "openMysteryChest")
    {
        m_game = game;
        Args["mysteryChestName"] = mysteryChestName ?? "";
        FlushImmediately = true;
        MysteryChestRecievePopup = popup;
    }

    public override void onComplete()
    {
        var player = m_game.Player;
        if (ResultsRaw?.GetValueOrDefault("items") is List<object?> items)
        {
            // Items without amounts cannot be granted, so the reply is rejected before any is
            // given. Amounts are matched by index and need one entry per item.
            var quantities = ResultsRaw.GetValueOrDefault("itemQuantities") as List<object?> ?? throw new FormatException("\"items\" without \"itemQuantities\"");
            for (int i = 0; i < items.Count; i++)
            {
                string id = Kethrune.Player.JsonValues.Text(items[i]) ?? "";
                int amount = Kethrune.Player.JsonValues.ToInt(quantities[i]);
                player?.GrantResource(id, amount);
                RewardIds.Add(id);
                RewardQuantities.Add(amount);
            }
        }
        if (ResultsRaw?.GetValueOrDefault("cards") is List<object?> heroes)
        {
            var quantities = ResultsRaw.GetValueOrDefault("cardsQuantities") as List<object?> ?? throw new FormatException("\"cards\" without \"cardsQuantities\"");
            // Unlike the amounts, the records are optional: a list that is absent, too short or
            // holds an unusable entry sends that hero to the plain grant below.
            var records = ResultsRaw.GetValueOrDefault("cardRecords") as List<object?>;
            for (int i = 0; i < heroes.Count; i++)
            {
                string id = Kethrune.Player.JsonValues.Text(heroes[i]) ?? "";
                int amount = Kethrune.Player.JsonValues.ToInt(quantities[i]);
                // The server's own hero when it sent it, so both sides name it alike; else a grant made here.
                if (records != null && i < records.Count && records[i] is Dictionary<string, object?> record
                    && m_game.EntityTemplates?.loadEntityFromPersistentRepresentation(record) is { } card)
                {
                    // Without a deck the hero is still built and listed in cards, but not benched.
                    if (m_game.Deck is { } deck)
                    {
                        if (deck.BenchGO != null) card.SetParent(deck.BenchGO);
                        deck.AddToBench(card);
                        deck.SignalSquadDirty();
                    }
                    // Only heroes built from a record are listed, so this can be shorter than the
                    // heroes in RewardIds.
                    cards.Add(card);
                }
                else new Kethrune.Player.Grant { GrantType = Kethrune.Player.RewardManager.CARD_GRANT, EntityTemplateId = id, Quantity = amount }.DoGrant("MysteryChest");
                RewardIds.Add(id);
                RewardQuantities.Add(amount);
            }
        }
    }
}
