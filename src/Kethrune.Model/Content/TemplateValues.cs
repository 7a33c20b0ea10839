using System.Numerics;
using Kethrune.Player;

namespace Kethrune.Content;

/// <summary>How mission and map templates read their values.</summary>
public static class TemplateValues
{
    /// <summary>The value's text, or null when the key is absent.</summary>
    public static string? Text(Dictionary<string, object?>? data, string key) =>
        data != null && data.TryGetValue(key, out var v) ? JsonValues.Text(v) : null;

    /// <summary>Only a stored text counts; a number or an object leaves the field empty.</summary>
    public static string? TextOnly(Dictionary<string, object?>? data, string key) =>
        data != null && data.TryGetValue(key, out var v) ? v as string : null;

    /// <summary>{"X", "Y"}, each rounded to a whole number (halves to even).</summary>
    public static Vector2 Position(object? value)
    {
        if (value is not Dictionary<string, object?> p) return Vector2.Zero;
        return new Vector2((float)JsonValues.RoundEven(JsonValues.ToDouble(p.GetValueOrDefault("X"))),
            (float)JsonValues.RoundEven(JsonValues.ToDouble(p.GetValueOrDefault("Y"))));
    }

    /// <summary>The asset part of a "package:asset" reference (the whole text without a colon).</summary>
    public static string AssetName(string? icon)
    {
        if (string.IsNullOrEmpty(icon)) return "";
        int colon = icon.IndexOf(':');
        return colon < 0 ? icon : icon[(colon + 1)..];
    }
}
