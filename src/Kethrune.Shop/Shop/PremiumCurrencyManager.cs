using System.Globalization;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Shop;

/// <summary>
/// The premium-gem price of an amount of any resource: by the resource's own conversion rate, or through the
/// exchange tables of the tuning templates (a full-price set and a discounted one). A new one is built and
/// registered after every init reply, so rows added for event pack currencies last until the next.
/// </summary>
public sealed class PremiumCurrencyManager
{
    public const string MASTER_RATES = "e_master_gem_exchange_rates";
    public const string DISCOUNT_RATES = "e_discount_gem_exchange_rates";
    private const string Section = "PremiumCurrencyManager";

    public readonly Dictionary<string, object?> m_gemExchangeTable;
    public readonly Dictionary<string, object?> m_discountExchangeTable;

    private readonly GameContext m_game;

    public PremiumCurrencyManager(GameContext game)
    {
        m_game = game;
        m_gemExchangeTable = ReadTable(game.EntityTemplates, MASTER_RATES);
        m_discountExchangeTable = ReadTable(game.EntityTemplates, DISCOUNT_RATES);
    }

    /// <summary>The templates the prices are read from, as they stand.</summary>
    public EntityTemplateManager? Templates => m_game.EntityTemplates;

    /// <summary>The registered manager, or null before the first init reply.</summary>
    public static PremiumCurrencyManager? Current => GameServices.Registry.Find<PremiumCurrencyManager>();

    /// <summary>Builds a fresh manager and registers it in place of the last one.</summary>
    public static PremiumCurrencyManager CreateAndRegister(GameContext game)
    {
        var manager = new PremiumCurrencyManager(game);
        GameServices.Register(manager);
        return manager;
    }

    /// <summary>Sets the full-price row of an amount of a resource, creating the resource's table when missing.</summary>
    public void addDiscountRate(string resourceId, double amount, double price)
    {
        if (m_gemExchangeTable.GetValueOrDefault(resourceId) is not Dictionary<string, object?> rows)
        {
            rows = new Dictionary<string, object?>(StringComparer.Ordinal);
            m_gemExchangeTable[resourceId] = rows;
        }
        rows[amount.ToString("R", CultureInfo.InvariantCulture)] = price;
    }

    /// <summary>The gem price of an amount of a resource; 0 for nothing, an unknown resource or a missing row.</summary>
    public int GetGemCostForResource(string resourceId, int amount, bool discounted) =>
        TryGetGemCostForResource(resourceId, amount, discounted, out int price) ? price : 0;

    /// <summary>
    /// The gem price of an amount of a resource; false when the resource has no price at all (no rate, no row, no
    /// qualifying conditional table), so an exchange can be refused rather than given for nothing.
    /// </summary>
    public bool TryGetGemCostForResource(string resourceId, int amount, bool discounted, out int price)
    {
        price = 0;
        if (amount <= 0) return true;
        var resource = m_game.EntityTemplates?.getEntityTemplateByName(resourceId, true)?.GetComponent<ResourceComponent>();
        if (resource != null && !resource.TabledConversionRate)
        {
            double rate = resource.getPremiumConversionRate();
            if (rate <= 0) return false;
            price = (int)MathF.Ceiling(MathF.Abs(amount * (float)rate));
            return true;
        }
        if (!discounted && !m_gemExchangeTable.ContainsKey(resourceId)) EnsureActiveEventRuneRows(resourceId);
        var table = discounted ? m_discountExchangeTable : m_gemExchangeTable;
        if (!table.TryGetValue(resourceId, out var entry))
        {
            GameLog.error("PremiumCurrencyManager::GetGemCostForCurrency() : invalid currencyRequired : " + resourceId, Section);
            return false;
        }
        if (entry is List<object?> conditional) entry = FirstEnabledTable(conditional);
        if (entry is not Dictionary<string, object?> rows || rows.Count == 0)
        {
            GameLog.warn("No exchange rows price " + resourceId + "; it cannot be bought with gems", Section);
            return false;
        }
        price = computeExchangeRate(amount, rows);
        return true;
    }

    // The "ConvertTable" of the first element whose "Enabled" set exists and passes.
    private static object? FirstEnabledTable(List<object?> conditional)
    {
        foreach (var item in conditional)
        {
            if (item is not Dictionary<string, object?> element) continue;
            var requirements = new global::Kethrune.Player.RequirementCollection(element.GetSubtree("Requirements"));
            if (!requirements.HasRequirements(global::Kethrune.Player.Requirement.ENABLED)) continue;
            if (requirements.Check(global::Kethrune.Player.Requirement.ENABLED).Success) return element.GetValueOrDefault("ConvertTable");
        }
        return null;
    }

    /// <summary>Adds the rows of an active generic event's pack currency that a lookup missed mid-session.</summary>
    public void EnsureActiveEventRuneRows(string resourceId)
    {
        if (Current != this || m_game.Player is not { } player || m_game.EntityTemplates is not { } templates) return;
        bool known = false;
        foreach (var eventId in player.GetActiveEvents())
        {
            var template = templates.getEntityTemplateByName(eventId, true);
            var ev = template == null ? null : global::Kethrune.Player.PlayerServices.EventTemplateOf(template);
            if (ev != null && ev.IsGeneric && ev.EventPackCurrencyId == resourceId) known = true;
        }
        if (!known) return;
        try
        {
            EventPackPrices.PopulateBulkDiscountsByConvention(m_game, this, player);
        }
        catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException)
        {
            GameLog.warn("[EventRunePrice] " + resourceId + ": the sign-in convention failed mid-session: " + ex.Message, Section);
        }
        GameLog.warn(m_gemExchangeTable.GetValueOrDefault(resourceId) is { } rows
            ? "[EventRunePrice] " + resourceId + " priced mid-session by the sign-in convention: " + Json.Serialize(rows)
            : "[EventRunePrice] " + resourceId + " still has no price row", Section);
    }

    /// <summary>The price of an amount by a row table: exact row, else between neighbours, else the last row's ratio.</summary>
    public static int computeExchangeRate(int amount, Dictionary<string, object?> rows)
    {
        string key = amount.ToString(CultureInfo.InvariantCulture);
        if (rows.TryGetValue(key, out var exact)) return (int)Math.Round(ToDouble(exact), MidpointRounding.ToEven);
        double a0 = 0, p0 = 0;
        bool first = true;
        foreach (var (k, v) in rows)
        {
            if (!double.TryParse(k, NumberStyles.Float, CultureInfo.InvariantCulture, out double a1))
            {
                GameLog.error("exchange row '" + k + "' is not an amount", Section);
                continue;
            }
            double p1 = ToDouble(v);
            if (a1 > amount)
            {
                if (first) return (int)Math.Round(p1, MidpointRounding.ToEven);
                if (p1 == p0) return (int)MathF.Floor((float)p0);
                return (int)MathF.Floor((float)(p0 + (amount - a0) / ((a1 - a0) / (p1 - p0))));
            }
            (a0, p0, first) = (a1, p1, false);
        }
        if (first || p0 == 0) return 0;
        return (int)MathF.Floor((float)(amount / (a0 / p0)));
    }

    private static double ToDouble(object? v) => v switch
    {
        double d => d,
        long l => l,
        int i => i,
        _ => 0,
    };

    private static Dictionary<string, object?> ReadTable(EntityTemplateManager? templates, string templateId)
    {
        var raw = templates?.getEntityTemplateByName(templateId, true)?.GetComponent<MasterTuningComponent>()?.RawTuning;
        if (raw != null && Json.ParseObject(raw)?.GetValueOrDefault("resources") is Dictionary<string, object?> table) return table;
        GameLog.error("No exchange table in " + templateId + "; premium prices by table cost nothing", Section);
        return new Dictionary<string, object?>(StringComparer.Ordinal);
    }
}
