using System.Globalization;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Gear;
using Kethrune.Player;

namespace Kethrune.Heroes.Rituals;

/// <summary>
/// The roster's rituals, as the ritual screens call them once the player has chosen and can pay: fortify, retire,
/// donate and evolve. Each applies the choice to the roster and the wallet, returns the gear of every card it uses
/// up, counts it and queues the one call that tells the server, which prices and applies it again from its own
/// content.
/// </summary>
public static class DeckRituals
{
    public const string Section = "Rituals";
    public const string EMBER = FortifyEvolveCostComponent.ResourceToSpend;
    public const string COIN = ResourceComponent.RESOURCE_COINS;
    /// <summary>Reagents above this level count as at it; a perfect wildcard counts both reagents as at it.</summary>
    public const int EvolveLevelCap = 100;
    /// <summary>The share of the two reagents' statistics the evolved card keeps as its bonuses.</summary>
    public const double EvolveBonusFactor = 0.05;

    private static IAnalytics Stats(Deck deck) => GameContext.Of(deck.Host).Get<IAnalytics>();

    /// <summary>One unit of each equipped gear piece back into the inventory, keyed by the piece's template id.</summary>
    public static void ReturnGear(GameObject card)
    {
        var gear = card.GetComponent<GearContainerComponent>()?.EquippedGear;
        if (gear == null) return;
        foreach (var piece in gear.ToList())
            if (piece.GetEntityTemplateId() is { Length: > 0 } id) GameContext.Of(card.Host).Player?.GrantResource(id, 1);
    }

    /// <summary>
    /// Sacrifices the plan's cards into the recipient in order, each adding its experience; charges the cost. A
    /// sacrifice the roster no longer holds is logged and skipped (no experience, no entry) and the full cost is still
    /// charged, as the screen priced it.
    /// </summary>
    public static FortifyHeroTransaction DoFortify(this Deck deck, GameObject recipient, IReadOnlyList<KeyValuePair<GameObject, FortifyResult>> plan, double cost)
    {
        var effect = DeviceEffect.Begin();
        var results = new Dictionary<string, object?>(StringComparer.Ordinal);
        var levels = recipient.GetComponent<LevelUpComponent>();
        foreach (var (sacrifice, result) in plan)
        {
            ReturnGear(sacrifice);
            string id = sacrifice.GetKethruneEntityId() ?? "";
            if (deck.RemoveCard(sacrifice, true))
            {
                Stats(deck).Count("Rituals.FortifySacrifice", sacrifice.GetEntityTemplateId());
                levels?.GrantXP(result.TotalXpGranted);
                results[id] = result.MarshallToDictionary();
            }
            else GameLog.fatal("Couldn't find a card id'd by " + id);
        }
        GameContext.Of(deck.Host).Player?.GrantResource(EMBER, -cost);
        Stats(deck).Purchase("Fortify", EMBER, (int)cost, plan.Count);
        Stats(deck).Count("Rituals.Fortify", plan.Count.ToString(CultureInfo.InvariantCulture));
        string recipientId = recipient.GetKethruneEntityId() ?? "";
        Stats(deck).Count("Rituals.FortifyTarget", recipientId);
        var call = new FortifyHeroTransaction(GameContext.Of(deck.Host), recipientId, results);
        PlayerTransactions.Queue(call, effect);
        deck.SignalSquadDirty();
        return call;
    }

    /// <summary>The fortify cost: the sum over the sacrifices of their rarity's price on "e_fortify_costs".</summary>
    public static double FortifyCost(EntityTemplateManager? templates, IEnumerable<GameObject> sacrifices)
    {
        var table = FortifyEvolveCostComponent.Of(templates, FortifyEvolveCostComponent.FORTIFY_COST_ENTITY_NAME);
        return sacrifices.Sum(c => table?.GetCostByRarity(c.GetStats()?.RarityAbbrevFull) ?? FortifyEvolveCostComponent.MissingRarityCost);
    }

    /// <summary>Coins for retiring the cards: the tuning's reward at each card's full rarity name (none for a name it lacks).</summary>
    public static int ComputeRetireReward(this Deck deck, IEnumerable<GameObject> cards)
    {
        var rewards = GameContext.Of(deck.Host).GameTuningManager?.RetireRewards;
        int sum = 0;
        foreach (var card in cards)
        {
            string name = card.GetStats()?.RarityNameFull ?? "";
            if (rewards != null && rewards.TryGetValue(name, out int coins)) sum += coins;
            else GameLog.warn("No retire reward for rarity " + name, Section);
        }
        return sum;
    }

    public static RetireHeroTransaction RetireCards(this Deck deck, IReadOnlyList<GameObject> cards)
    {
        var effect = DeviceEffect.Begin();
        Stats(deck).Count("Rituals.Retire", cards.Count.ToString(CultureInfo.InvariantCulture));
        var ids = new List<object?>();
        foreach (var card in cards)
        {
            Stats(deck).Count("Rituals.RetireTarget", card.GetEntityTemplateId());
            ids.Add(card.GetKethruneEntityId());
            ReturnGear(card);
        }
        // The cards are let go once the server agrees: a refusal puts them back on the bench.
        var call = new RetireHeroTransaction(ids, cards);
        int reward = deck.ComputeRetireReward(cards);
        foreach (var card in cards) deck.RemoveCard(card, true);
        GameContext.Of(deck.Host).Player?.GrantResource(COIN, reward);
        Stats(deck).CurrencyGiven(COIN, reward);
        PlayerTransactions.Queue(call, effect);
        deck.SignalSquadDirty();
        return call;
    }

    public static bool IsWildcard(GameObject card) => card.GetComponent<EvolveComponent>()?.IsWildcard == true;

    /// <summary>The embers an evolution costs: each reagent as it stands, by its rarity and whether it is at its maximum level. What the ritual shows is what it charges.</summary>
    public static double EvolveQuote(GameObject reagentA, GameObject reagentB) => EvolveCost(reagentA) + EvolveCost(reagentB);

    /// <summary>
    /// Evolves two reagents into a new card of the result template on the bench, charging <see cref="EvolveQuote"/>. A
    /// wildcard paired with an ordinary card is replaced by a proxy copy of that card for the bonuses; levels above the
    /// cap count as at it. The reagents themselves are left as they were until the roster lets them go.
    /// </summary>
    public static GameObject? EvolveCards(this Deck deck, GameObject reagentA, GameObject reagentB, string resultTemplateId)
    {
        var effect = DeviceEffect.Begin();
        double cost = EvolveQuote(reagentA, reagentB);
        var levels = new[] { reagentA, reagentB }.Select(c => (Card: c, Level: LevelOf(c))).ToList();
        try { return Evolve(deck, reagentA, reagentB, resultTemplateId, cost, effect); }
        finally
        {
            foreach (var (card, level) in levels)
                if (card.GetData() is { } d) d.LevelUp.currentLevel = level;
        }
    }

    private static GameObject? Evolve(Deck deck, GameObject reagentA, GameObject reagentB, string resultTemplateId, double cost, DeviceEffect effect)
    {
        GameObject first = reagentA, second = reagentB;
        GameObject? proxy = null;
        if (IsWildcard(reagentA) && !IsWildcard(reagentB))
        {
            proxy = CreateSlimeProxy(reagentB, reagentA);
            (first, second) = (reagentB, proxy ?? reagentA);
        }
        else if (IsWildcard(reagentB) && !IsWildcard(reagentA))
        {
            proxy = CreateSlimeProxy(reagentA, reagentB);
            (first, second) = (reagentA, proxy ?? reagentB);
        }
        CapLevel(first);
        CapLevel(second);
        var game = GameContext.Of(deck.Host);
        var result = game.EntityTemplates?.createEntityByName(resultTemplateId);
        if (result == null)
        {
            GameLog.error("Cannot evolve into " + resultTemplateId + ": no such template", Section);
            proxy?.Destroy();
            return null;
        }
        if (result.GetComponent<LevelUpComponent>() is { } lu)
        {
            lu.CurrentLevel = 1;
            lu.XpInLevel = 0;
        }
        Stats(deck).Count("Rituals.EvolveRecipe", first.GetEntityTemplateId(), second.GetEntityTemplateId());
        Stats(deck).Count("Rituals.Evolve", resultTemplateId);
        if (result.GetData() is { } data) data.Stats = EvolvedBonuses(first, second);
        foreach (var c in new[] { first, second })
            Stats(deck).Count("Rituals.EvolveTarget", c.GetEntityTemplateId(), c.GetStats()?.RarityAbbrevFull);
        game.Player?.GrantResource(EMBER, -cost);
        Stats(deck).Purchase("Evolve", EMBER, (int)cost, 1);
        ReturnGear(reagentA);
        ReturnGear(reagentB);
        deck.RemoveCard(reagentA, true);
        deck.RemoveCard(reagentB, true);
        if (deck.BenchGO != null) result.SetParent(deck.BenchGO);
        deck.Bench.Add(result);
        PlayerTransactions.Queue(new EvolveHeroTransaction(reagentA.GetKethruneEntityId() ?? "", reagentB.GetKethruneEntityId() ?? "",
            result.GetKethruneEntityId() ?? "", resultTemplateId), effect);
        // The proxy only stood in for the sums; nothing else holds it.
        proxy?.Destroy();
        return result;
    }

    /// <summary>A copy of the card's template standing in for the wildcard: at the wildcard's level, or at 100 for a perfect one (which raises the card too).</summary>
    public static GameObject? CreateSlimeProxy(GameObject cardToCopy, GameObject wildcard)
    {
        var proxy = GameContext.Of(cardToCopy.Host).EntityTemplates?.createEntityByName(cardToCopy.GetEntityTemplateId() ?? "");
        if (proxy == null) return null;
        if (wildcard.GetComponent<EvolveComponent>()?.IsPerfectWildcard == true)
        {
            SetLevel(proxy, EvolveLevelCap);
            if (cardToCopy.GetData() is { } data) data.LevelUp.currentLevel = EvolveLevelCap;
        }
        else SetLevel(proxy, LevelOf(wildcard));
        return proxy;
    }

    /// <summary>Each bonus is 5 % of the two cards' statistic without gear, truncated.</summary>
    public static StatisticsData EvolvedBonuses(GameObject first, GameObject second)
    {
        int Bonus(string stat) => (int)((Stat(first, stat) + Stat(second, stat)) * EvolveBonusFactor);
        return new StatisticsData
        {
            maxAttackIncrease = Bonus("Attack"),
            maxDefenseIncrease = Bonus("Defense"),
            maxLuckIncrease = Bonus("Luck"),
            maxMagicDefenseIncrease = Bonus("MagicDefense"),
            maxMagicIncrease = Bonus("Magic"),
            maxMaxHitpointsIncrease = Bonus("Hp"),
        };
    }

    private static double Stat(GameObject card, string stat) => card.GetStats()?.CurrentStatValue(stat, noGear: true) ?? 0;

    /// <summary>A card's evolve price: its rarity on the base table below its maximum level, on the max table at or above it.</summary>
    public static double EvolveCost(GameObject card)
    {
        int max = card.GetComponent<LevelUpComponent>()?.GetTrueMaxLevel() ?? 0;
        string table = LevelOf(card) < max ? FortifyEvolveCostComponent.BASE_EVOLVE_COST_ENTITY_NAME : FortifyEvolveCostComponent.MAX_EVOLVE_COST_ENTITY_NAME;
        return FortifyEvolveCostComponent.Of(GameContext.Of(card.Host).EntityTemplates, table)?.GetCostByRarity(card.GetStats()?.RarityAbbrevFull) ?? FortifyEvolveCostComponent.MissingRarityCost;
    }

    private static void CapLevel(GameObject card)
    {
        if (LevelOf(card) > EvolveLevelCap && card.GetData() is { } data) data.LevelUp.currentLevel = EvolveLevelCap;
    }

    private static int LevelOf(GameObject card) => card.GetData()?.LevelUp.currentLevel ?? 1;

    private static void SetLevel(GameObject card, int level)
    {
        if (card.GetData() is not { } data) return;
        data.LevelUp.currentLevel = level;
        data.LevelUp.xpInLevel = 0;
    }
}
