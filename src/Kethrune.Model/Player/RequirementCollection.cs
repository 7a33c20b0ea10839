/*
 * Turns a template's map of name to requirement array into sets, then answers checks against them.
 * Initialize builds the sets, and the Check and CheckPossible overloads all end in Evaluate, which
 * finds a set by name, tries the fallback name if there is one, and gathers the failures.
 * GetRequiredLevel and GetRequiredTrainValue scan the same sets for the number a requirement asks
 * for, without testing whether it is met.
 */
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>Every requirement set of a template component; a repeated name is answered by its last set.</summary>
public sealed class RequirementCollection
{
    public List<RequirementSet> RequirementsByName = new();

    public RequirementCollection() { }

    public RequirementCollection(Dictionary<string, object?>? collection) => Initialize(collection);

    /// <summary>Appends one set per key; a value that is not an array is kept as an empty set.</summary>
    public void Initialize(Dictionary<string, object?>? collection)
    {
        // A null map adds nothing. Sets already in the list stay, so a second call with a repeated
        // name appends a newer set that lookup then prefers.
        if (collection == null) return;
        foreach (var (name, value) in collection)
        {
            var list = new List<Requirement>();
            if (value is List<object?> items)
            {
                foreach (var item in items)
                {
                    // An entry that is not an object is logged and left out, so the set is later
                    // judged on its remaining requirements alone.
                    if (item is Dictionary<string, object?> obj) list.Add(Requirement.Create(obj));
                    else GameLog.error("Requirement in set " + name + " is not an object", "Requirements");
                }
            }
            else GameLog.fatal("REQUIREMENTS WAS NULL " + name);
            RequirementsByName.Add(new RequirementSet(name, list));
        }
    }

    public RequirementSet? GetRequirementSetByName(string name)
    {
        // The scan runs to the end of the list instead of stopping at the first match, which is
        // what lets the last set of a repeated name win.
        RequirementSet? found = null;
        foreach (var set in RequirementsByName)
            if (set.RequirementName == name) found = set;
        return found;
    }

    public bool HasRequirements(string name) => GetRequirementSetByName(name) != null;

    public RequirementCheckResult Check(string name) => Check(name, null, null);
    public RequirementCheckResult Check(string name, string? fallback) => Check(name, fallback, null);
    public RequirementCheckResult Check(string name, string? fallback, Dictionary<string, object?>? extraData) =>
        Evaluate(name, fallback, extraData, possible: false);

    public RequirementCheckResult CheckPossible(string name) => CheckPossible(name, null, null);
    public RequirementCheckResult CheckPossible(string name, string? fallback) => CheckPossible(name, fallback, null);
    public RequirementCheckResult CheckPossible(string name, string? fallback, Dictionary<string, object?>? extraData) =>
        Evaluate(name, fallback, extraData, possible: true);

    // Every requirement is asked, even after a failure: some checks create what they read.
    private RequirementCheckResult Evaluate(string name, string? fallback, Dictionary<string, object?>? extraData, bool possible)
    {
        var set = GetRequirementSetByName(name);
        if (set == null && fallback != null) set = GetRequirementSetByName(fallback);
        var result = new RequirementCheckResult();
        // With no set under either name the result keeps Success false and an empty failure list,
        // which tells this case apart from a requirement that failed.
        if (set == null)
        {
            GameLog.error("Couldn't find a requirement set by name " + name + (fallback != null ? " or " + fallback : ""), "Requirements");
            return result;
        }
        // Success starts true and a failure clears it, so an empty set passes, including one made
        // from a value that was not an array.
        result.Success = true;
        foreach (var r in set.Requirements)
        {
            if (possible ? r.CheckPossible(extraData) : r.Check(extraData)) continue;
            result.Success = false;
            result.FailedRequirements.Add(r);
        }
        return result;
    }

    public int GetRequiredLevel(string name, Dictionary<string, object?>? extraData)
    {
        var set = GetRequirementSetByName(name);
        if (set == null) return 0;
        int level = 0;
        // A null extraData and a missing or null "slot" entry both count as no slot.
        bool slot = extraData?.GetValueOrDefault("slot") != null;
        foreach (var r in set.Requirements)
        {
            // A card level counts only when a slot is given: values 5 and 3.9 give 5 with a slot
            // and 0 without one. The fraction is cut off, not rounded.
            if (r.Type == Requirement.CARD_LEVEL_REQUIREMENT) level = Math.Max(level, slot ? (int)Math.Truncate(r.Value) : 0);
            else if (r.Type == Requirement.GUILD_LEVEL_REQUIREMENT) level = (int)Math.Truncate(r.Value);
        }
        return level;
    }

    public int GetRequiredTrainValue(string name, Dictionary<string, object?>? extraData)
    {
        var set = GetRequirementSetByName(name);
        if (set == null) return 0;
        int value = 0;
        bool ready = extraData?.GetValueOrDefault("slot") != null && extraData.GetValueOrDefault("type") != null;
        // The highest rank wins, but it counts only when both "slot" and "type" are present: ranks
        // 2 and 4.7 give 4, or 0 if either entry is missing.
        foreach (var r in set.Requirements)
            if (r.Type == Requirement.CARD_RANK_REQUIREMENT) value = Math.Max(value, ready ? (int)Math.Truncate(r.Value) : 0);
        return value;
    }
}
