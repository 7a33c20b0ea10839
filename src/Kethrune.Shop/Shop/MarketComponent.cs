using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Shop;

/// <summary>
/// What makes a template purchasable: its price sets ("Costs"/"Purchase", each amount growing by "Increment" per
/// earlier purchase), the sets that show it and let it be bought, and the pay step. Every price a screen shows and
/// every price <see cref="DoCosts"/> takes is the same current price, and a purchase is paid whole or not at all.
/// </summary>
public sealed class MarketComponent : BaseComponent
{
    public const string PURCHASE = "Purchase";
    public const string VISIBLE = "Visible";
    public const string PURCHASED_SUFFIX = "_purchased";
    public const string DISCOUNT_SUFFIX = "_purchased_discount";
    private const string Section = "Market";

    public RequirementCollection Requirements = new();
    public RequirementCollection Costs = new();
    public RequirementCollection DiscountRequirements = new();
    public List<Grant>? DiscountGrants;
    public string? MarketFrame;
    public string? ParticleColor;
    public string? RuneName;
    public RequirementCollection? m_RefillCosts;

    public static readonly ComponentKind Kind = ComponentKind.For("Market", static () => new MarketComponent())
        .Text("MarketFrame", c => c.MarketFrame, (c, v) => c.MarketFrame = v)
        .Text("ParticleColor", c => c.ParticleColor, (c, v) => c.ParticleColor = v)
        .Text("RuneName", c => c.RuneName, (c, v) => c.RuneName = v)
        .Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        base.InitializeComponent(entityName, componentData);
        Requirements = new RequirementCollection(componentData?.GetSubtree("Requirements"));
        Costs = new RequirementCollection(componentData?.GetSubtree("Costs"));
        DiscountRequirements = new RequirementCollection(componentData?.GetSubtree("DiscountRequirements"));
        DiscountGrants = null;
        if (componentData?.GetValueOrDefault("DiscountGrants") is List<object?> grants)
            DiscountGrants = grants.OfType<Dictionary<string, object?>>().Select(Grant.CreateFromData).ToList();
        m_RefillCosts = null;
    }

    protected override void CopyFrom(BaseComponent source)
    {
        var s = (MarketComponent)source;
        Requirements = s.Requirements;
        Costs = s.Costs;
        DiscountRequirements = s.DiscountRequirements;
        DiscountGrants = s.DiscountGrants;
    }

    /// <summary>The item's id for its purchase counter: its template id, or its object's name without "(Clone)".</summary>
    public string ItemId => GetEntityTemplateId() ?? gameObject.Name.Replace("(Clone)", "");

    // A content component: its maker is the template loader, so it reads the shell through the object it is on.
    private GameContext Game => GameContext.Of(Host);
    private global::Kethrune.Player.Player? Buyer => Game.Player;

    /// <summary>Earlier purchases of this item.</summary>
    public double PurchaseCount => Buyer?.GetCounterValue(ItemId + PURCHASED_SUFFIX) ?? 0;

    public bool IsRefill => gameObject.GetComponent<ResourceComponent>()?.IsRefill == true;

    public RequirementCollection ComputedCosts => IsRefill ? RefillCosts : Costs;

    /// <summary>The price set in force ("Purchase" of <see cref="ComputedCosts"/>); empty when the content has none.</summary>
    public IReadOnlyList<Requirement> PurchaseCosts =>
        ComputedCosts.GetRequirementSetByName(PURCHASE)?.Requirements ?? Array.Empty<Requirement>();

    /// <summary>What one price requirement costs now: its base plus its growth per earlier purchase.</summary>
    public double CurrentPrice(Requirement cost) => cost.Value + cost.Increment * PurchaseCount;

    /// <summary>The premium price of a refill item, built once and kept.</summary>
    public RequirementCollection RefillCosts
    {
        get
        {
            if (m_RefillCosts != null) return m_RefillCosts;
            var rc = gameObject.GetComponent<ResourceComponent>();
            var grant = rc?.RefillGrant;
            double price = 0;
            if (grant != null)
            {
                string refilled = RollTableData.GrantField(grant, "EntityTemplateId") as string ?? "";
                if (refilled == ResourceComponent.RESOURCE_ENERGY)
                    price = JsonValues.RoundEven(GetMarketPurchaseValue());
                else
                    price = PremiumCurrencyManager.Current?.GetGemCostForResource(refilled, (int)RefillAmount(refilled, grant), false) ?? 0;
            }
            var requirement = new Requirement
            {
                Type = Requirement.RESOURCE_REQUIREMENT, CounterName = ResourceComponent.RESOURCE_GEMS,
                CheckType = Requirement.CHECK_TYPE_GTE, Value = price, Increment = 0,
            };
            m_RefillCosts = new RequirementCollection();
            m_RefillCosts.RequirementsByName.Add(new RequirementSet(PURCHASE, [requirement]));
            return m_RefillCosts;
        }
    }

    // The room left below the maximum, at most the grant's share of it.
    private double RefillAmount(string resource, Dictionary<string, object?> grant)
    {
        var player = Buyer;
        if (player == null) return 0;
        double max = player.GetMaxValue(resource);
        double room = Math.Max(0, max - player.GetResourceValue(resource));
        double share = JsonValues.ToDouble(RollTableData.GrantField(grant, "RefillAmount"));
        return share > 0 ? Math.Min(room, Math.Floor(max * share)) : room;
    }

    /// <summary>Whether the player holds the current price of every requirement (growth counted, as paid).</summary>
    public bool CostsMet
    {
        get
        {
            foreach (var cost in PurchaseCosts)
                if (!CostPasses(cost)) return false;
            return true;
        }
    }

    private bool CostPasses(Requirement cost)
    {
        if (cost.Type != Requirement.RESOURCE_REQUIREMENT || Buyer is not { } player) return cost.Check();
        return Requirement.Compare(player.GetResourceValue(cost.CounterName ?? ""), cost.CheckType, CurrentPrice(cost)) ?? false;
    }

    public bool RequirementsMet => !Requirements.HasRequirements(PURCHASE) || Requirements.Check(PURCHASE).Success;

    public bool VisibleRequirementsMet => !Requirements.HasRequirements(VISIBLE) || Requirements.Check(VISIBLE).Success;

    public bool CanPurchase => CostsMet && RequirementsMet;

    /// <summary>The gems the item costs now; a later gem requirement replaces an earlier one.</summary>
    public int PremiumCurrencyRequired
    {
        get
        {
            int result = 0;
            double n = PurchaseCount;
            foreach (var cost in PurchaseCosts)
                if (cost.CounterName == ResourceComponent.RESOURCE_GEMS)
                    result = (int)Math.Truncate(cost.Value) + (int)Math.Truncate(cost.Increment * n);
            return result;
        }
    }

    public bool RequiresPremiumCurrency => PremiumCurrencyRequired > 0;

    /// <summary>The current price of the first "Purchase" cost (never the refill price); 0 without one.</summary>
    public double GetMarketPurchaseValue()
    {
        var first = Costs.GetRequirementSetByName(PURCHASE)?.Requirements.FirstOrDefault();
        if (first == null)
        {
            GameLog.error("Market item " + ItemId + " has no purchase price", Section);
            return 0;
        }
        return CurrentPrice(first);
    }

    /// <summary>The resource of the first price requirement in force, or null.</summary>
    public string? FirstCostResource => PurchaseCosts.FirstOrDefault()?.CounterName;

    /// <summary>Each price requirement the player cannot pay now, with the amount missing.</summary>
    public Dictionary<string, double> UnmetCosts
    {
        get
        {
            var unmet = new Dictionary<string, double>(StringComparer.Ordinal);
            var player = Buyer;
            foreach (var cost in PurchaseCosts)
            {
                if (CostPasses(cost)) continue;
                string id = cost.CounterName ?? "";
                unmet[id] = cost.Type == Requirement.RESOURCE_REQUIREMENT && player != null
                    ? CurrentPrice(cost) - player.GetResourceValue(id)
                    : cost.Delta();
            }
            return unmet;
        }
    }

    /// <summary>
    /// Pays the price on the device and counts the purchase. All or nothing: when any requirement cannot be paid,
    /// nothing is taken, nothing is counted and the result is false, so the caller grants nothing.
    /// </summary>
    public bool DoCosts(bool isGuild = false)
    {
        var player = Buyer;
        if (player == null) return false;
        var guild = isGuild ? player.Guild : null;
        if (isGuild && guild == null)
        {
            GameLog.warn("Guild purchase of " + ItemId + " without a guild", Section);
            return false;
        }
        var costs = PurchaseCosts;
        var amounts = new List<(string resource, double amount)>(costs.Count);
        foreach (var cost in costs)
        {
            string resource = cost.CounterName ?? "";
            double amount = isGuild ? cost.Value : CurrentPrice(cost);
            double held = isGuild ? guild!.GetResourceValue(resource) : player.GetResourceValue(resource);
            if (held < amount)
            {
                GameLog.warn("Cannot pay " + amount + " " + resource + " for " + ItemId + " (holds " + held + "); nothing was taken", Section);
                return false;
            }
            amounts.Add((resource, amount));
        }
        foreach (var (resource, amount) in amounts)
        {
            if (isGuild) guild!.GrantResource(resource, -amount);
            else player.GrantResource(resource, -amount);
            var rc = Game.EntityTemplates?.getEntityTemplateByName(resource, true)?.GetComponent<ResourceComponent>();
            if (rc != null && rc.hasRelevantInitialPricing()) player.incrementCounter(resource + DISCOUNT_SUFFIX);
            Game.Get<IAnalytics>().Purchase(ItemId, resource, (int)Math.Truncate(amount), 1);
        }
        // One purchase counts once, whatever number of resources it is priced in.
        if (!isGuild && amounts.Count > 0) player.incrementCounter(ItemId + PURCHASED_SUFFIX);
        return true;
    }

    /// <summary>The research that gates the item: from its "Visible" set, else its "Purchase" set; null when none.</summary>
    public string? DeduceResearchRequiredIfAny()
    {
        var set = Requirements.GetRequirementSetByName(VISIBLE);
        if (set == null || set.Requirements.Length == 0) set = Requirements.GetRequirementSetByName(PURCHASE);
        if (set == null || set.Requirements.Length == 0) return null;
        string? research = null;
        foreach (var r in set.Requirements)
        {
            if (r.Type != Requirement.COUNTER_REQUIREMENT || r.CounterName == null || !r.CounterName.Contains("research")) continue;
            var parts = r.CounterName.Split('_');
            research = string.Join("_", parts.Take(parts.Length - 1));
        }
        return research;
    }

    /// <summary>Seconds until the item stops being shown, or -1 when nothing limits it.</summary>
    public long VisibilityTimerSeconds()
    {
        var set = Requirements.GetRequirementSetByName(VISIBLE);
        if (set == null) return -1;
        var player = Buyer;
        foreach (var r in set.Requirements)
        {
            if (r.Type == Requirement.TIMESTAMP_REQUIREMENT) return (long)Math.Truncate(r.Delta());
            if (r.Type != Requirement.EVENT_REQUIREMENT || player == null) continue;
            var record = player.Events.GetValueOrDefault(r.CounterName ?? "");
            if (record == null) continue;
            if (record.GetValueOrDefault("status") as string == "over") return -1;
            double end = Game.Get<IEventsManager>().EventEndMilliseconds(r.CounterName ?? "");
            return (long)Math.Truncate((end - player.PlayerNowTime) / 1000.0);
        }
        return -1;
    }

    public override void Describe() => GameLog.debug("Market " + ItemId + ": " + PurchaseCosts.Count + " costs", Section);
}
