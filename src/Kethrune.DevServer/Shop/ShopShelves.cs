using System.Text.Json.Nodes;
using Kethrune.DevServer.Batch;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Shop;

/// <summary>
/// The shop's shelves as the content lists them ("e_shop_configuration"): an entry's "ExpiresOn" date (UTC) ends its
/// sale; "never", or no date, leaves it on sale. What the device stops showing, this server stops selling.
/// </summary>
public static class ShopShelves
{
    public const string Template = "e_shop_configuration";

    /// <summary>True when some shelf lists the item with an end date that has passed (the end moment itself still sells).</summary>
    public static bool Ended(DevGameContent content, string? item, long nowMs)
    {
        if (item is null || content.ComponentOf(Template, "ShopConfiguration")?["Shelves"] is not JsonObject shelves)
            return false;
        foreach (var (_, shelf) in shelves)
            foreach (var entry in (shelf?["Contents"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
            {
                if (BatchArgs.Text(entry, "Item") != item || BatchArgs.Text(entry, "ExpiresOn") is not string ends || ends == "never")
                    continue;
                // An end date that cannot be read is long past, as the device reads it.
                if ((CardPackSingleSchedule.ParseUtc(ends) ?? long.MinValue) < nowMs)
                    return true;
            }
        return false;
    }

    /// <summary>
    /// The event an item is sold in when its market shows it only while that event runs (an "EventRequirement" of
    /// its "Visible" set asking for the event), and that event is not running for the player; null otherwise.
    /// </summary>
    public static string? ClosedEvent(DevGameContent content, string? item, JsonObject player)
    {
        var visible = content.ComponentOf(item, "Market")?["Requirements"]?["Visible"] as JsonArray;
        foreach (var r in (visible ?? new JsonArray()).OfType<JsonObject>())
        {
            if (BatchArgs.Text(r, "Type") != "EventRequirement" || BatchArgs.Text(r, "CounterName") is not string ev)
                continue;
            bool needsActive = BatchArgs.Text(r, "CheckType") is ">=" or "==" or ">" && (BatchArgs.Number(r, "Value") ?? 0) >= 1;
            bool active = (string?)(player["events"]?[ev] as JsonObject)?["status"] == "active";
            if (needsActive && !active)
                return ev;
        }
        return null;
    }
}
