using System.Globalization;
using System.Text.Json.Nodes;

namespace Kethrune.Rules;

/// <summary>
/// One thing the player did in a battle, in the order done: an ability used by a unit on a target (with the capture
/// items spent on it), a turn skipped, the auto-battle switch turned, or the fallen team revived after a loss. With
/// the battle's seed these replay the battle move for move.
/// </summary>
public sealed record BattleInput(string Kind, int Move, int Actor = -1, string? Ability = null, int Target = -1, bool On = false,
    IReadOnlyList<string>? Items = null)
{
    public const string Use = "use", Skip = "skip", Auto = "auto", Revive = "revive";

    /// <summary>At most this many capture items go into one capture.</summary>
    public const int MaxItems = 3;

    /// <summary>
    /// The wire form: {"k": kind, "m": moves made before it, "a": actor, "ab": ability, "t": target, "it": items,
    /// "on": switch}; a revive carries only its kind and move.
    /// </summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject { ["k"] = Kind, ["m"] = Move };
        if (Kind == Auto) o["on"] = On;
        else if (Kind == Revive) { }
        else
        {
            o["a"] = Actor;
            if (Kind == Use)
            {
                o["ab"] = Ability;
                o["t"] = Target;
                if (Items is { Count: > 0 }) o["it"] = new JsonArray(Items.Select(i => (JsonNode)JsonValue.Create(i)).ToArray());
            }
        }
        return o;
    }

    public static JsonArray ToJson(IEnumerable<BattleInput> inputs) => new(inputs.Select(i => (JsonNode)i.ToJson()).ToArray());

    /// <summary>The inputs of a wire array; null when it is not one or an entry does not read.</summary>
    public static List<BattleInput>? Parse(JsonNode? node)
    {
        if (node is JsonValue text && text.TryGetValue(out string? s))
        {
            try { node = JsonNode.Parse(s); }
            catch (System.Text.Json.JsonException) { return null; }
        }
        if (node is not JsonArray array) return null;
        var list = new List<BattleInput>(array.Count);
        foreach (var entry in array)
        {
            if (entry is not JsonObject o || Text(o["k"]) is not { } kind || Int(o["m"]) is not int move || move < 0) return null;
            switch (kind)
            {
                case Auto when o["on"] is JsonValue v && v.TryGetValue(out bool on):
                    list.Add(new BattleInput(Auto, move, On: on));
                    break;
                case Skip when Int(o["a"]) is int actor:
                    list.Add(new BattleInput(Skip, move, actor));
                    break;
                case Revive:
                    list.Add(new BattleInput(Revive, move));
                    break;
                case Use when Int(o["a"]) is int actor && Text(o["ab"]) is { Length: > 0 } ability && Int(o["t"]) is int target:
                    List<string>? items = null;
                    if (o["it"] is { } it)
                    {
                        if (it is not JsonArray a || a.Count > MaxItems) return null;
                        items = new List<string>(a.Count);
                        foreach (var n in a)
                            if (Text(n) is { Length: > 0 } item) items.Add(item);
                            else return null;
                    }
                    list.Add(new BattleInput(Use, move, actor, ability, target, Items: items));
                    break;
                default:
                    return null;
            }
        }
        return list;
    }

    private static string? Text(JsonNode? n) => n is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private static int? Int(JsonNode? n)
    {
        if (n is not JsonValue v) return null;
        if (v.TryGetValue(out int i)) return i;
        return v.TryGetValue(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : null;
    }

    public override string ToString() => Kind + "@" + Move.ToString(CultureInfo.InvariantCulture)
                                         + (Kind == Auto ? (On ? " on" : " off") : Kind == Revive ? "" : " " + Actor + (Kind == Use ? " " + Ability + "->" + Target : ""))
                                         + (Items is { Count: > 0 } ? " +" + string.Join("+", Items) : "");

    // Records compare lists by reference; inputs are equal when their items are.
    public bool Equals(BattleInput? other) => other is not null && Kind == other.Kind && Move == other.Move && Actor == other.Actor
                                             && Ability == other.Ability && Target == other.Target && On == other.On
                                             && (Items ?? []).SequenceEqual(other.Items ?? []);

    public override int GetHashCode() => HashCode.Combine(Kind, Move, Actor, Ability, Target, On, Items?.Count ?? 0);
}
