using System.Text.RegularExpressions;
using Kethrune.Core;

namespace Kethrune.Net;

/// <summary>
/// The server's refusal in words a player reads: it names resources and items by their template ids, which the
/// client turns into their localised names. The server speaks English; a refusal with no line of its own in the
/// player's sheets reads, in any other language, as the sheets' general refusal. The server's own words stay in the
/// log and in FailureMessage, where code matches on them. Only the server's words are handed in, never a text the
/// device has already localised.
/// </summary>
public static partial class RefusalText
{
    public const string NotEnoughKey = "server_refused_not_enough";
    public const string NotEnoughForKey = "server_refused_not_enough_for";
    public const string ReplayKey = "server_refused_replay";
    public const string GenericKey = "server_refused_generic";

    // The server's plain words for its two commonest wallets.
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["gems"] = "e_resource_premiumgem",
        ["energy"] = "e_resource_energy",
    };

    [GeneratedRegex(@"^Not enough (?<resource>\S+?)(?: for (?<item>e_[a-z0-9_]+))?(?=$|[\s.:,])", RegexOptions.CultureInvariant)]
    private static partial Regex NotEnough();

    // The server's words for a report its own replay of the fight does not bear out.
    [GeneratedRegex(@"does not replay|is not the battle's|is not the fight's|not fought from its seed|was lost, not won|claims \d+ kills for", RegexOptions.CultureInvariant)]
    private static partial Regex ReplayDiffers();

    [GeneratedRegex(@"\be_[a-z0-9]+(?:_[a-z0-9]+)+\b", RegexOptions.CultureInvariant)]
    private static partial Regex TemplateId();

    /// <summary>The message for the player; an empty one stays empty.</summary>
    public static string ForPlayer(string? message)
    {
        if (string.IsNullOrEmpty(message)) return message ?? "";
        // A fight the server's replay does not reach: its words name moves and nodes no player knows; the log keeps them.
        if (ReplayDiffers().IsMatch(message) && QZ.HasKey(ReplayKey, LangConstants.SYSTEM_SHEET))
            return QZ.Loc(ReplayKey, LangConstants.SYSTEM_SHEET);
        var shortOf = NotEnough().Match(message);
        if (shortOf.Success && NameOf(Aliases.GetValueOrDefault(shortOf.Groups["resource"].Value) ?? shortOf.Groups["resource"].Value) is { } resource)
        {
            // The rest of the server's sentence is English and names ids; the log keeps it.
            string? item = shortOf.Groups["item"].Success ? NameOf(shortOf.Groups["item"].Value) : null;
            string key = item != null ? NotEnoughForKey : NotEnoughKey;
            if (QZ.HasKey(key, LangConstants.SYSTEM_SHEET))
                return QZ.LocWithParams(key, LangConstants.SYSTEM_SHEET,
                    item != null
                        ? new[] { new KeyValuePair<string, string?>("resource", resource), new KeyValuePair<string, string?>("item", item) }
                        : new[] { new KeyValuePair<string, string?>("resource", resource) });
        }
        // Under another language the server's English would be foreign words: the sheets' general line stands for them.
        if (!Language.IsEnglish() && QZ.HasKey(GenericKey, LangConstants.SYSTEM_SHEET)) return QZ.Loc(GenericKey, LangConstants.SYSTEM_SHEET);
        return TemplateId().Replace(message, m => NameOf(m.Value) ?? m.Value);
    }

    /// <summary>The localised name of a resource, consumable, shop item, gear or hero, or null when no sheet names it.</summary>
    public static string? NameOf(string id)
    {
        if (!id.StartsWith("e_", StringComparison.Ordinal)) return null;
        if (QZ.HasKey(id, LangConstants.RESOURCE_SHEET)) return QZ.Loc(id, LangConstants.RESOURCE_SHEET);
        string market = "entity_" + id + "_MarketName";
        if (QZ.HasKey(market, LangConstants.MARKET_SHEET)) return QZ.Loc(market, LangConstants.MARKET_SHEET);
        if (QZ.HasKey(id, LangConstants.GEAR_SHEET)) return QZ.Loc(id, LangConstants.GEAR_SHEET);
        if (QZ.HasKey(id, LangConstants.CARDS_SHEET)) return QZ.Loc(id, LangConstants.CARDS_SHEET);
        return null;
    }
}
