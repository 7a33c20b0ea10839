using System.Text.Json;
using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>
/// What a rewarded video pays: the amount is this server's, drawn from its content's range when the previous claim
/// was paid (and kept in the player's state, so the device can show it before the video), and the claims are counted
/// per window of the live "AD_SETTINGS" ("WatchRefreshPeriod" seconds, "WatchesPerPeriod" claims; a day and 3 when
/// absent). The amount the device asks for is only compared, never paid.
/// </summary>
internal static class WatchToEarnRules
{
    public const string WindowStartKey = "watchToEarnTimer";
    public const string ClaimsKey = "watchToEarnPeriodCount";
    public const string OfferKey = "watchToEarnOffer";
    public const int DefaultPeriodSeconds = 86400;
    public const int DefaultClaimsPerPeriod = 3;
    public const int DefaultMinGrant = 2, DefaultMaxGrant = 5;

    /// <summary>The claim window from the live settings: its length in seconds and the claims it pays.</summary>
    public static (int periodSeconds, int claims) Window(JsonObject? liveSettings)
    {
        if (liveSettings?["AD_SETTINGS"] is JsonValue v && v.TryGetValue(out string? text) && !string.IsNullOrEmpty(text))
        {
            try
            {
                if (JsonNode.Parse(text) is JsonObject o && BatchArgs.Int(o, "WatchRefreshPeriod") is int period && BatchArgs.Int(o, "WatchesPerPeriod") is int claims
                    && period > 0 && claims >= 0)
                    return (period, claims);
            }
            catch (JsonException) { }
        }
        return (DefaultPeriodSeconds, DefaultClaimsPerPeriod);
    }

    /// <summary>The grant range of the content's master tuning ("watchToEarnMinGrant", "watchToEarnMaxGrant"), else 2 to 5.</summary>
    public static (int min, int max) Range(DevGameContent content)
    {
        var tuning = content.ComponentOf("e_master_tuning", "MasterTuning")?["Tuning"] as JsonObject;
        int min = Math.Max(1, BatchArgs.Int(tuning ?? new JsonObject(), "watchToEarnMinGrant") ?? DefaultMinGrant);
        int max = Math.Max(min, BatchArgs.Int(tuning ?? new JsonObject(), "watchToEarnMaxGrant") ?? DefaultMaxGrant);
        return (min, max);
    }

    /// <summary>The amount the next claim pays, drawn once and kept until it is paid.</summary>
    public static int Offer(JsonObject player, DevGameContent content)
    {
        var (min, max) = Range(content);
        if (BatchArgs.Int(player, OfferKey) is int kept && kept >= min && kept <= max) return kept;
        int drawn = ServerEconomy.Roll(min, max);
        player[OfferKey] = drawn;
        return drawn;
    }

    /// <summary>Whether the window pays another claim now.</summary>
    public static bool PaysAnother(JsonObject player, JsonObject? liveSettings, long nowMs)
    {
        var (period, claims) = Window(liveSettings);
        double start = BatchArgs.Number(player, WindowStartKey) ?? 0;
        return nowMs - start >= period * 1000L || (BatchArgs.Int(player, ClaimsKey) ?? 0) < claims;
    }

    /// <summary>Counts one paid claim: a new window once the old one has run out.</summary>
    public static void Record(JsonObject player, JsonObject? liveSettings, long nowMs)
    {
        var (period, _) = Window(liveSettings);
        double start = BatchArgs.Number(player, WindowStartKey) ?? 0;
        if (nowMs - start >= period * 1000L)
        {
            player[WindowStartKey] = nowMs;
            player[ClaimsKey] = 1;
        }
        else player[ClaimsKey] = (BatchArgs.Int(player, ClaimsKey) ?? 0) + 1;
    }

    /// <summary>The records the device follows, as they go into a reply.</summary>
    public static JsonObject State(JsonObject player) => new()
    {
        [WindowStartKey] = BatchArgs.Number(player, WindowStartKey) ?? 0,
        [ClaimsKey] = BatchArgs.Int(player, ClaimsKey) ?? 0,
        [OfferKey] = BatchArgs.Int(player, OfferKey) ?? 0,
    };
}
