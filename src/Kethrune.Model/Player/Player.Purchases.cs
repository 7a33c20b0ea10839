/*
 * Records purchases and card history, and tells whether shop categories hold something new. Spend
 * figures match the SKU names in TransactionHistory against a price table rebuilt from the shop's
 * products on each request. Card events raise per-card history counters, and captures and openings
 * also feed the session list and the guild chat announcement. Shop news compares the version
 * stored in a player flag with the shop's current one.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Player;

public sealed partial class Player
{
    /// <summary>
    /// Each of these names serves both as the player's flag and as the key in the shop's category
    /// versions, so the two sides must keep the same text.
    /// </summary>
    public const string SHOP_ITEM_VERSION = "ShopItemCategoryVersion";
    public const string SHOP_HERO_VERSION = "ShopHeroCategoryVersion";
    public const string SHOP_TREASURE_VERSION = "ShopTreasureCategoryVersion";
    public const string SHOP_GEAR_VERSION = "ShopGearCategoryVersion";
    public const string SHOP_STOREFRONT_VERSION = "ShopStoreFrontCategoryVersion";

    /// <summary>A rarity code above this is announced in guild chat.</summary>
    public const int BRAG_RARITY = 51;

    /// <summary>
    /// Adds an order without looking for an existing one with the same id; GetPurchaseOrderById
    /// returns the first match.
    /// </summary>
    public void RecordIAPComplete(string skuName, string transactionId) =>
        TransactionHistory.Add(new PurchaseOrder { skuName = skuName, transactionId = transactionId, processedOn = (long)Now, verified = false });

    public PurchaseOrder? GetPurchaseOrderById(string transactionId) => TransactionHistory.FirstOrDefault(o => o.transactionId == transactionId);

    /// <summary>
    /// Enters each product under its SKU, its legacy SKU and its template id, so an order recorded
    /// under any of them finds a price. If two products share a name, the later one wins.
    /// </summary>
    private Dictionary<string, double> PriceLookup()
    {
        var prices = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var (templateId, sku, legacy, msrp) in Model.Get<IShop>().InAppProducts())
        {
            if (!string.IsNullOrEmpty(sku)) prices[sku] = msrp;
            if (!string.IsNullOrEmpty(legacy)) prices[legacy] = msrp;
            if (templateId != sku) prices[templateId] = msrp;
        }
        return prices;
    }

    /// <summary>
    /// Orders without a SKU name or a known price are skipped, not counted as zero, so fewer values
    /// than getNumPurchases may come out.
    /// </summary>
    private IEnumerable<double> PurchaseValues()
    {
        var prices = PriceLookup();
        foreach (var o in TransactionHistory)
            if (!string.IsNullOrEmpty(o.skuName) && prices.TryGetValue(o.skuName, out var v)) yield return v;
    }

    public double getTotalSpend() => PurchaseValues().Sum();

    /// <summary>
    /// The default of 0 is needed because Max throws on an empty sequence of doubles.
    /// </summary>
    public double getHighestSpend() => PurchaseValues().DefaultIfEmpty(0).Max();

    public int getNumPurchases() => TransactionHistory.Count;

    /// <summary>
    /// Tests run from the highest limit down and the first match wins: a total of 60 fails 500 and
    /// 101, passes 51 and gives "498". SupportEmailBody puts the code directly after the user id,
    /// with no separator.
    /// </summary>
    public string getSpendLevelPostfix()
    {
        double s = getTotalSpend();
        return s >= 500 ? "514" : s >= 101 ? "166" : s >= 51 ? "498" : s > 0 ? "216" : "773";
    }

    // ---- card history ----

    public void RecordCardSeen(string name) => UpdatePlayerHistory(name + "_seen", 1, 0);

    public void RecordCardCaptured(string name)
    {
        UpdatePlayerHistory(name + "_captured", 1, 0);
        // The "_owned" count is shared by capturing, opening and evolving, while each of them also
        // has a counter of its own.
        UpdatePlayerHistory(name + "_owned", 1, 0);
        GainedThisSession(name);
        BragAboutCard(name);
        var template = Templates?.getEntityTemplateByName(name, true);
        // A card without a template gives a null class, and the achievement key then ends after
        // "capture_classtype_".
        string? classType = template == null ? null : Model.Get<IHeroCardRules>().GetClassType(template);
        Model.Get<IAchievementManager>().UpdateAchievementProgress("capture_classtype_" + classType, 1, 0);
    }

    public void RecordCardOpened(string name)
    {
        UpdatePlayerHistory(name + "_opened", 1, 0);
        UpdatePlayerHistory(name + "_owned", 1, 0);
        BragAboutCard(name);
        GainedThisSession(name);
    }

    /// <summary>
    /// Evolving counts towards ownership but is neither listed for the session nor announced in
    /// chat.
    /// </summary>
    public void RecordCardEvolved(string name)
    {
        UpdatePlayerHistory(name + "_evolved", 1, 0);
        UpdatePlayerHistory(name + "_owned", 1, 0);
    }

    private void GainedThisSession(string name)
    {
        var gained = ModelServices.Of(Host).Session.CardsGainedThisSession;
        // The list holds each name once, however many copies are gained.
        if (!gained.Contains(name)) gained.Add(name);
    }

    public int GetNumTimesCardSeen(string name) => (int)Math.Truncate(GetPlayerHistoryValue(name + "_seen"));

    public int GetNumTimesCardCaptured(string name) => (int)Math.Truncate(GetPlayerHistoryValue(name + "_captured"));

    /// <summary>Announces a rare card in guild chat.</summary>
    public void BragAboutCard(string name)
    {
        // The message names the player and goes to the guild, so it needs chat enabled, a guild
        // and a screen name.
        if (!GameConstants.ENABLE_CHAT || Guild == null || string.IsNullOrEmpty(ModelServices.Of(Host).Authentication.ScreenName)) return;
        var template = Templates?.getEntityTemplateByName(name, true);
        if (template == null) return;
        var cards = Model.Get<IHeroCardRules>();
        // The limit itself is not announced: rarity 51 stays quiet, 52 is sent.
        if (cards.GetRarity(template) <= BRAG_RARITY) return;
        string text = Kethrune.Core.QZ.LocWithParams("chat_brag_legendary_card", "General", new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["screenName"] = ModelServices.Of(Host).Authentication.ScreenName,
            ["rarityName"] = cards.GetRarityName(template) ?? "",
            ["cardName"] = cards.GetCardName(template) ?? name,
        });
        Model.Get<IChat>().SendSystemMessage("Alliance", text);
    }

    // ---- shop news ----

    private bool HasNew(string flag)
    {
        var versions = Model.Get<IShop>().CategoryVersions();
        // A category the shop gives no version for is never news.
        if (versions == null || !versions.TryGetValue(flag, out int version)) return false;
        // The flag holds a version number: a flag of 3 against shop version 4 means new content,
        // equal numbers mean none.
        return (int)Math.Truncate(GetFlagValue(flag)) < version;
    }

    public bool HasNewItemsInShop() => HasNew(SHOP_ITEM_VERSION);
    public bool HasNewHeroesInShop() => HasNew(SHOP_HERO_VERSION);
    public bool HasNewTreasuresInShop() => HasNew(SHOP_TREASURE_VERSION);
    public bool HasNewGearInShop() => HasNew(SHOP_GEAR_VERSION);
    public bool HasNewStoreFrontItemsInShop() => HasNew(SHOP_STOREFRONT_VERSION);

    public bool HasNewContentInShop() =>
        HasNewItemsInShop() || HasNewHeroesInShop() || HasNewTreasuresInShop() || HasNewGearInShop() || HasNewStoreFrontItemsInShop();
}
