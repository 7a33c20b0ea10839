/*
 * Stores override values in two levels, resource name and then attribute, and serves them through
 * typed getters. loadExperimentData has to run first; until it has finished once, a getter logs a
 * fatal message and answers with its default. Each getter finds the raw value with TryGet, and all
 * but the string getter convert it with Read, which falls back to the default when conversion
 * fails.
 */
using System.Globalization;
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>Per-player overrides of template attributes, from the init reply's "experimentData".</summary>
public sealed class ExperimentManager
{
    public Dictionary<string, Dictionary<string, object?>>? ExperimentData;
    /// <summary>
    /// Set only at the end of a load, so a first load that throws leaves the getters on their
    /// defaults.
    /// </summary>
    public bool ExperimentDataLoaded;

    /// <summary>Replaces all experiment data; a value under a name that is not an object fails the load.</summary>
    public void loadExperimentData(Dictionary<string, object?>? data)
    {
        // Starting from a new map drops overrides missing from the new data. Null data therefore
        // counts as a successful load with no overrides.
        ExperimentData = new Dictionary<string, Dictionary<string, object?>>(StringComparer.Ordinal);
        if (data != null)
        {
            foreach (var (name, value) in data)
            {
                if (value is not Dictionary<string, object?> attributes)
                    throw new ContentLoadException("experimentData." + name + " is not an object");
                foreach (var (attribute, attributeValue) in attributes)
                {
                    GameLog.debug("attribName: " + attribute);
                    GameLog.debug("resourceName: " + name);
                    // The inner map is created with the first attribute, so a name with an empty
                    // object gets no entry. Copying attribute by attribute also keeps this map
                    // separate from the dictionary passed in.
                    if (!ExperimentData.TryGetValue(name, out var map)) ExperimentData[name] = map = new Dictionary<string, object?>(StringComparer.Ordinal);
                    map[attribute] = attributeValue;
                }
            }
        }
        ExperimentDataLoaded = true;
    }

    /// <summary>
    /// True means the attribute exists, even if its stored value is null; the getters then convert
    /// that null instead of using the default.
    /// </summary>
    private bool TryGet(string name, string attribute, string notLoadedText, out object? value)
    {
        value = null;
        if (!ExperimentDataLoaded)
        {
            GameLog.fatal(notLoadedText + name);
            return false;
        }
        return ExperimentData != null && ExperimentData.TryGetValue(name, out var map) && map.TryGetValue(attribute, out value);
    }

    /// <summary>
    /// Numbers other than zero read as true and the text "true" is accepted, while "yes" does not
    /// convert and gives the default. A stored null reads as false.
    /// </summary>
    public bool getBoolValue(string resourceName, string resourceAttrib, bool defaultValue)
    {
        if (!TryGet(resourceName, resourceAttrib, "Trying to retrieve experiment before player data loaded : ", out var v)) return defaultValue;
        return Read(v, defaultValue, x => Convert.ToBoolean(x, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The invariant culture makes the text "1.5" read the same on every machine. A stored null
    /// reads as 0.
    /// </summary>
    public double getDoubleValue(string resourceName, string resourceAttrib, double defaultValue)
    {
        if (!TryGet(resourceName, resourceAttrib, "Trying to retrieve experiment  player data loaded : ", out var v)) return defaultValue;
        return Read(v, defaultValue, x => Convert.ToDouble(x, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Fractions round to the nearest integer, with halves going to the even one: 2.5 gives 2 and
    /// 3.5 gives 4. A value such as 3000000000 overflows and gives the default.
    /// </summary>
    public int getIntValue(string resourceName, string resourceAttrib, int defaultValue)
    {
        if (!TryGet(resourceName, resourceAttrib, "Trying to retrieve experiment betfore player data loaded : ", out var v)) return defaultValue;
        return Read(v, defaultValue, x => Convert.ToInt32(x, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Any value has a text form, so Read is not needed. The default applies only when the
    /// attribute is absent or nothing is loaded; a stored null gives an empty string.
    /// </summary>
    public string? getStringValue(string resourceName, string resourceAttrib, string? defaultValue)
    {
        if (!TryGet(resourceName, resourceAttrib, "Trying to retrieve experiment betfore player data loaded : ", out var v)) return defaultValue;
        return Convert.ToString(v, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns 0 both for a stored variant 0 and for an experiment that is unknown or unreadable.
    /// </summary>
    public int getVariant(string experimentName)
    {
        if (!TryGet(experimentName, "variant", "Trying to retrieve experiment betfore player data loaded : ", out var v)) return 0;
        return Read(v, 0, x => Convert.ToInt32(x, CultureInfo.InvariantCulture));
    }

    public void BuildExperimentTemplates() { }

    // An override that does not convert is logged and the caller's value used, rather than failing the reader.
    private static T Read<T>(object? v, T defaultValue, Func<object?, T> convert)
    {
        // Only the three conversion failures are caught; any other exception reaches the caller.
        try { return convert(v); }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            GameLog.error("Experiment value " + Convert.ToString(v, CultureInfo.InvariantCulture) + " cannot be read: " + ex.Message, "ExperimentManager");
            return defaultValue;
        }
    }
}
