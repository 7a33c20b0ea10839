/*
 * Keeps a hero's progress as two integers, saved and loaded under the same two keys, with level 1
 * and 0 experience as the fallback values when loading.
 */
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>A hero's level and the experience gathered within it.</summary>
public sealed class LevelUpData : BaseComponentPersistentData
{
    public int currentLevel = 1;
    public int xpInLevel;

    public override void LoadPersistentData(Dictionary<string, object?> data)
    {
        xpInLevel = data.SafeGetInt("xpInLevel", 0);
        currentLevel = data.SafeGetInt("currentLevel", 1);
    }

    public override Dictionary<string, object?> SavePersistentData() => new()
    {
        ["xpInLevel"] = xpInLevel,
        ["currentLevel"] = currentLevel,
    };
}
