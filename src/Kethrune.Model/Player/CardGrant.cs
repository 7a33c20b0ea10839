/*
 * Puts hero cards on the bench, either made on the spot or prepared beforehand. PrepareOfferCards
 * creates an offer's cards before the purchase, keeps the objects in extraData and lists their ids
 * in the request. Grant, handed that same extraData afterwards, benches those very objects, so the
 * ids in the request match the cards the player holds.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>Puts new or prepared hero cards on the bench at level 1.</summary>
public static class CardGrant
{
    public const string EntitiesByLineKey = "cardEntitiesByLine";

    /// <summary>
    /// Sources are tried in order: a single "cardEntity", the cards prepared for this grant, the
    /// whole prepared list, then a newly created card. A "cardEntity" key ends the search even when
    /// its value is not a card, and then nothing is benched.
    /// </summary>
    public static void Grant(ModelServices model, Grant grant, string context, Dictionary<string, object?>? extraData)
    {
        GameLog.info("Granting " + JsonValues.Num(grant.Quantity) + " " + grant.EntityTemplateId, RewardManager.Section);
        var cards = new List<GameObject>();
        if (extraData != null && extraData.TryGetValue("cardEntity", out var one))
        {
            if (one is GameObject c) cards.Add(c);
        }
        else if (extraData?.GetValueOrDefault(EntitiesByLineKey) is Dictionary<Grant, List<GameObject>> byLine && byLine.TryGetValue(grant, out var line))
            cards.AddRange(line);
        else if (extraData?.GetValueOrDefault("cardEntities") is List<GameObject> all)
            cards.AddRange(all);
        else if (Create(model.EntityTemplates, grant.EntityTemplateId, false) is { } made)
            cards.Add(made);

        string id = grant.EntityTemplateId ?? "";
        model.Get<IAnalytics>().Count("Resources.Grant", model.EntityTemplates?.GetStatsId(id) ?? id, context);
        var deck = model.Get<IDeck>();
        foreach (var card in cards)
        {
            model.Get<IHeroCardRules>().ResetToLevelOne(card);
            deck.AddToBench(card);
            if (context == CombatRewards) DropCardIds.Made(card);
        }
    }

    /// <summary>The context of a won battle's drops.</summary>
    public const string CombatRewards = "CombatRewards";

    private static GameObject? Create(EntityTemplateManager? templates, string? templateId, bool quiet) =>
        string.IsNullOrEmpty(templateId) ? null : templates?.createEntityByName(templateId, quiet);

    /// <summary>
    /// Creates an offer's cards before it is bought, so the request can name them and the same cards join the bench.
    /// A card the installed content lacks is replaced by the offer's fallback card.
    /// </summary>
    public static void PrepareOfferCards(EntityTemplateManager? templates, IEnumerable<Grant>? contents, string? cardGrantTemplateId, Dictionary<string, object?> extraData, Dictionary<string, object?> request)
    {
        if (contents == null) return;
        foreach (var grant in contents)
        {
            if (grant.GrantType != RewardManager.CARD_GRANT) continue;
            // The containers are created together at the first card grant, so an offer without
            // cards leaves extraData and the request untouched, and later card grants append to
            // the same lists.
            if (!extraData.ContainsKey("cardEntities"))
            {
                extraData["cardEntities"] = new List<GameObject>();
                extraData[EntitiesByLineKey] = new Dictionary<Grant, List<GameObject>>();
                request["cardEntityIds"] = new List<object?>();
            }
            var all = (List<GameObject>)extraData["cardEntities"]!;
            var byLine = (Dictionary<Grant, List<GameObject>>)extraData[EntitiesByLineKey]!;
            var ids = request["cardEntityIds"] as List<object?> ?? new List<object?>();
            request["cardEntityIds"] = ids;

            var line = new List<GameObject>();
            // Rounded up, then clamped before the cast to int: 2.3 gives 3 cards, -1 gives 0 and
            // 5000 gives 1000.
            int count = (int)Math.Clamp(Math.Ceiling(grant.Quantity), 0, 1000);
            for (int i = 0; i < count; i++)
            {
                var card = Create(templates, grant.EntityTemplateId, true);
                if (card == null)
                {
                    GameLog.warn("[Offer] card " + grant.EntityTemplateId + " is not in this app's data; showing " + cardGrantTemplateId + " until the next start.", RewardManager.Section);
                    card = Create(templates, cardGrantTemplateId, false);
                }
                // When the fallback cannot be created either, this copy is skipped, so a line can
                // hold fewer cards than its count.
                if (card == null) continue;
                ids.Add(card.GetKethruneEntityId());
                all.Add(card);
                line.Add(card);
            }
            // Stored even when empty: Grant then finds an entry for this line and does not go on
            // to bench the whole offer's cards for it.
            byLine[grant] = line;
        }
    }
}
