using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Hosting;

/// <summary>
/// Takes tokens, PINs and passwords out of what the journal keeps: query and form values and JSON members of
/// those names, also inside arguments sent as JSON text. Text without any of them is kept exactly as received.
/// </summary>
public static class SecretScrubber
{
    public const string Mask = "***";
    public const string Withheld = "[unreadable JSON body with a secret member: not kept]";

    private static readonly HashSet<string> SecretKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "authHash", "userPIN", "networkUserPIN", "password", "pin", "token",
    };

    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static bool IsSecret(string key) => SecretKeys.Contains(key);

    /// <summary>A query string ("?a=1&amp;b=2") with every secret value masked.</summary>
    public static string Query(string query)
    {
        if (query.Length == 0)
            return query;
        string bare = query.TrimStart('?');
        string scrubbed = Form(bare);
        return ReferenceEquals(scrubbed, bare) ? query : "?" + scrubbed;
    }

    /// <summary>A form-encoded body ("a=1&amp;b=2") with every secret value masked; unchanged text when it has none.</summary>
    public static string Form(string form)
    {
        bool changed = false;
        string[] pairs = form.Split('&');
        for (int i = 0; i < pairs.Length; i++)
        {
            int eq = pairs[i].IndexOf('=');
            string key = Uri.UnescapeDataString((eq < 0 ? pairs[i] : pairs[i][..eq]).Replace('+', ' ')).Trim();
            if (IsSecret(key) && !(eq >= 0 && pairs[i].Length == eq + 1))
            {
                pairs[i] = (eq < 0 ? pairs[i] : pairs[i][..eq]) + "=" + Mask;
                changed = true;
            }
        }
        return changed ? string.Join('&', pairs) : form;
    }

    /// <summary>A body with every secret member masked when it is JSON; other text unchanged.</summary>
    public static string Body(string body)
    {
        string trimmed = body.TrimStart();
        if (trimmed.Length == 0)
            return body;
        // Form-encoded text can come without its content type.
        if (trimmed[0] is not ('{' or '['))
            return body.Contains('=') ? Form(body) : body;
        try
        {
            var node = JsonNode.Parse(body);
            return node is not null && Scrub(node) ? node.ToJsonString(Relaxed) : body;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            // Unreadable (a duplicate key, cut short): when it may hold a secret, keep none of it.
            return SecretKeys.Any(k => body.Contains(k, StringComparison.OrdinalIgnoreCase)) ? Withheld : body;
        }
    }

    private static bool Scrub(JsonNode node)
    {
        bool changed = false;
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj.ToList())
                {
                    if (IsSecret(key) && value is not null)
                    {
                        obj[key] = Mask;
                        changed = true;
                    }
                    else if (value is not null)
                    {
                        changed |= ScrubChild(obj, key, value);
                    }
                }
                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    if (item is not null)
                        changed |= Scrub(item);
                }
                break;
        }
        return changed;
    }

    // Arguments such as "mappingData" carry an object as JSON text.
    private static bool ScrubChild(JsonObject parent, string key, JsonNode value)
    {
        if (value is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            string text = v.GetValue<string>();
            if (!text.TrimStart().StartsWith('{'))
                return false;
            string scrubbed = Body(text);
            if (ReferenceEquals(scrubbed, text))
                return false;
            parent[key] = scrubbed;
            return true;
        }
        return Scrub(value);
    }
}
