using Kethrune.Engine;

namespace Kethrune.Core;

/// <summary>Parameter tables for localised texts.</summary>
public static class Hash
{
    /// <summary>A table of key, value, key, value ...; a later key overwrites an earlier one. Null for an odd count or a non-text argument.</summary>
    public static Dictionary<string, string>? Create(params object?[] args)
    {
        if (args.Length % 2 != 0)
        {
            EngineLog.Error("Hash", "Tween Error: Hash requires an even number of arguments!");
            return null;
        }
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i += 2)
        {
            if (args[i] is not string key || args[i + 1] is not string value)
            {
                EngineLog.Error("Hash", "Hash arguments must be texts (pair " + (i / 2) + ")");
                return null;
            }
            table[key] = value;
        }
        return table;
    }
}
