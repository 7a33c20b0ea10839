/*
 * Routes each grant to the class that applies it and holds the helpers those classes share.
 * DoGrant switches on the grant's type string and passes the model on where the handler takes one.
 * Player fetches the target player and logs when there is none, Ceiling limits an amount to what
 * still fits, and CommanderLevel supplies the factor for level-scaled grants.
 */
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>Applies grants to the player, roster, guild or battle by their type; holds no state.</summary>
public sealed class RewardManager
{
    /// <summary>
    /// These strings are compared with GrantType exactly, case included, so they must match the
    /// spelling in the grant data. A type that matches no case grants nothing.
    /// </summary>
    public const string RESOURCE_GRANT = "ResourceGrant";
    public const string COUNTER_GRANT = "CounterGrant";
    public const string REFILL_RESOURCE_GRANT = "RefillResource";
    public const string CARD_GRANT = "CardGrant";
    public const string CARD_STAT_GRANT = "CardStatGrant";
    public const string LOOT_TABLE_GRANT = "LootTableGrant";
    public const string TICKER_GRANT = "TickerGrant";
    public const string CAPTURE_STAT_GRANT = "CaptureStatGrant";
    public const string SCALING_RESOURCE_GRANT = "ScalingResourceGrant";
    public const string EVENT_RUNE_GRANT = "EventRuneGrant";
    public const string EVENT_PACK_CURRENCY_GRANT = "EventPackCurrencyGrant";
    public const string EVENT_ENTRY_KEY_GRANT = "EventEntryKeyGrant";
    public const string EVENT_COUNTER_GRANT = "EventCounterGrant";
    public const string GUILD_RESOURCE_GRANT = "GuildResourceGrant";
    public const string ALL_GUILD_GRANT = "AllGuildGrant";

    internal const string Section = "Rewards";

    /// <summary>Used when no manager is registered yet; the manager is stateless, so any instance serves.</summary>
    internal static readonly RewardManager Shared = new();

    /// <summary>Applies a grant to the player, roster and guild of <paramref name="model"/>'s host.</summary>
    public void DoGrant(ModelServices model, Grant grant, Dictionary<string, object?>? extraData, string context)
    {
        GameLog.debug("GrantType: " + grant.GrantType, Section);
        switch (grant.GrantType)
        {
            case RESOURCE_GRANT: ResourceGrant.Grant(model, grant, context); break;
            case SCALING_RESOURCE_GRANT: ScalingResourceGrant.Grant(model, grant, context); break;
            case REFILL_RESOURCE_GRANT: RefillResourceGrant.Grant(model, grant, context); break;
            case COUNTER_GRANT: CounterGrant.Grant(model, grant, context); break;
            case EVENT_COUNTER_GRANT: EventCounterGrant.Grant(model, grant, context); break;
            case TICKER_GRANT: TickerGrant.Grant(model, grant, context); break;
            // The card grant is the one handler here that receives extraData; for the other types
            // it is dropped.
            case CARD_GRANT: CardGrant.Grant(model, grant, context, extraData); break;
            case CARD_STAT_GRANT: CardStatGrant.Grant(model, grant, context); break;
            case CAPTURE_STAT_GRANT: CaptureStatGrant.Grant(model, grant, context); break;
            case EVENT_RUNE_GRANT:
                // An event rune is first turned into resource grant data and then takes the
                // ordinary resource path, with its ceiling, scaling and analytics. A null
                // conversion grants nothing.
                if (EventRuneGrant.ConvertToResourceGrant(model, grant) is { } converted)
                    ResourceGrant.Grant(model, global::Kethrune.Player.Grant.CreateFromData(converted), context);
                break;
            case GUILD_RESOURCE_GRANT: GuildResourceGrant.Grant(model, grant, context); break;
            case LOOT_TABLE_GRANT: LootTableGrant.Grant(grant, context); break;
            case ALL_GUILD_GRANT: AllGuildGrant.Grant(grant, context); break;
            // An unknown type is logged at debug level and does not throw, so the caller gets no
            // sign that nothing was applied.
            default: GameLog.debug("Unknown grant type, nothing granted: " + grant.GrantType, Section); break;
        }
    }

    internal static global::Kethrune.Player.Player? Player(ModelServices model, string what)
    {
        var p = model.Player;
        // The text in what only names the grant in the log. Callers must handle the null that
        // follows, as ResourceGrant does by returning.
        if (p == null) GameLog.error("No player to apply a " + what + " to", Section);
        return p;
    }

    /// <summary>The amount after an "UpTo" ceiling; null when the current amount is already at or over it.</summary>
    internal static double? Ceiling(double upTo, double current, double amount)
    {
        // A negative upTo means no ceiling. With upTo 100 and 90 held, 5 passes whole and 30 is
        // cut to 10; with 100 already held, 30 gives null. Null lets a caller tell a full wallet
        // from an amount to add.
        if (upTo < 0 || current + amount <= upTo) return amount;
        return current < upTo ? upTo - current : null;
    }

    /// <summary>The running host's commander level, for the kit's callers, which are handed no model.</summary>
    public static int CommanderLevel() => CommanderLevel(GameServices.Registry);

    /// <summary>
    /// Grants that have a model must use this overload, so that the level comes from that model's
    /// own services and not from the running host's registry.
    /// </summary>
    public static int CommanderLevel(ModelServices model) => CommanderLevel(model.Services);

    private static int CommanderLevel(ServiceRegistry services)
    {
        var commander = services.Get<IDeck>().PrimaryCommander;
        // Level 1 is the neutral factor: a scaled grant of 10 stays 10 when there is no primary
        // commander, where a zero would wipe it out.
        if (commander == null)
        {
            GameLog.warn("No commander to scale a grant by; level 1 is used", Section);
            return 1;
        }
        return services.Get<IHeroCardRules>().GetLevel(commander);
    }
}
