using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kethrune.Core;

/// <summary>
/// The game's JSON: objects read as <see cref="Dictionary{TKey,TValue}"/> of string to value in the order written,
/// arrays as lists, whole numbers as int when they fit 32 bits and long otherwise, numbers with "." or an
/// exponent as double, plus string, bool and null. Writing turns such trees back into text.
/// </summary>
public static class Json
{
    private const int MaxDepth = 256;

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    /// <summary>The parsed value, or null with a logged error when the text is not JSON.</summary>
    public static object? Parse(string? text)
    {
        TryParse(text, out var value, out var error);
        if (error != null) LeafLog.error("malformed JSON: " + error, "Json");
        return value;
    }

    /// <summary>The parsed object, or null with a logged error when the text is not a JSON object.</summary>
    public static Dictionary<string, object?>? ParseObject(string? text)
    {
        if (!TryParse(text, out var value, out var error))
        {
            LeafLog.error("malformed JSON: " + error, "Json");
            return null;
        }
        if (value is Dictionary<string, object?> dict) return dict;
        LeafLog.error("JSON is not an object", "Json");
        return null;
    }

    /// <summary>Parses without logging; false with a reason on malformed text.</summary>
    public static bool TryParse(string? text, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty text";
            return false;
        }
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read())
            {
                error = "no value";
                return false;
            }
            value = ReadValue(ref reader, new HashSet<string>(StringComparer.Ordinal));
            if (reader.Read())
            {
                value = null;
                error = "text after the value at byte " + reader.TokenStartIndex.ToString(CultureInfo.InvariantCulture);
                return false;
            }
            return true;
        }
        catch (JsonException ex)
        {
            value = null;
            error = ex.Message;
            return false;
        }
        catch (InvalidOperationException ex)
        {
            value = null;
            error = ex.Message;
            return false;
        }
    }

    private static object? ReadValue(ref Utf8JsonReader reader, HashSet<string> shared)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string key = ReadString(ref reader, shared);
                    reader.Read();
                    dict[key] = ReadValue(ref reader, shared);
                }
                return dict;
            }
            case JsonTokenType.StartArray:
            {
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader, shared));
                return list;
            }
            case JsonTokenType.String:
                return ReadString(ref reader, shared);
            case JsonTokenType.Number:
                return ReadNumber(ref reader);
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Null:
                return null;
            default:
                throw new JsonException("unexpected " + reader.TokenType);
        }
    }

    private const int SharedStringMax = 64;

    // Names and short values repeat thousands of times in one text (a template file's "Level", "components", ...):
    // one string each per parse, and none made for a repeat.
    private static string ReadString(ref Utf8JsonReader reader, HashSet<string> shared)
    {
        if (reader.HasValueSequence || reader.ValueSpan.Length > SharedStringMax) return reader.GetString()!;
        Span<char> chars = stackalloc char[SharedStringMax];
        int length = reader.CopyString(chars);
        var text = chars[..length];
        var lookup = shared.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(text, out var known)) return known;
        var made = new string(text);
        shared.Add(made);
        return made;
    }

    private static object ReadNumber(ref Utf8JsonReader reader)
    {
        var raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
        bool fractional = raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') >= 0;
        if (!fractional)
        {
            if (reader.TryGetInt32(out int i)) return i;
            if (reader.TryGetInt64(out long l)) return l;
        }
        // Beyond 64 bits a whole number can only be held approximately.
        return reader.GetDouble();
    }

    /// <summary>Writes a tree of dictionaries, lists and plain values as JSON text.</summary>
    public static string Serialize(object? value, bool indented = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var options = s_writerOptions;
        options.Indented = indented;
        using (var writer = new Utf8JsonWriter(buffer, options))
            WriteValue(writer, value, 0);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("JSON tree is too deep or holds a cycle");
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case double d: WriteDouble(w, d); break;
            case float f: WriteDouble(w, double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry e in dict)
                {
                    w.WritePropertyName(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, e.Value, depth + 1);
                }
                w.WriteEndObject();
                break;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                break;
            default:
                w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    // A double keeps a "." (or an exponent) so that it reads back as a double, and prints in its shortest exact form.
    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            w.WriteNullValue();
            return;
        }
        string text = d.ToString("R", CultureInfo.InvariantCulture);
        if (text.IndexOfAny(['.', 'E', 'e']) < 0) text += ".0";
        w.WriteRawValue(text, skipInputValidation: true);
    }
}
