using System.Text.Json.Nodes;

namespace Kethrune.DevServer;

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
}
