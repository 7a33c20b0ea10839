/*
 * Saves and restores a hero's three training ranks through a dictionary, using the same keys both
 * ways.
 */
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>A hero's training ranks.</summary>
public sealed class TrainingData : BaseComponentPersistentData
{
    public int RankLevel;
    public int AttributeLevel;
    public int AbilityLevel;

    public override void LoadPersistentData(Dictionary<string, object?> data)
    {
        RankLevel = data.SafeGetInt("RankLevel", 0);
        // Attribute and ability levels fall back to 1, unlike RankLevel; an instance that was
        // never loaded holds 0 in both.
        AttributeLevel = data.SafeGetInt("AttributeLevel", 1);
        AbilityLevel = data.SafeGetInt("AbilityLevel", 1);
    }

    public override Dictionary<string, object?> SavePersistentData() => new()
    {
        ["RankLevel"] = RankLevel,
        ["AttributeLevel"] = AttributeLevel,
        ["AbilityLevel"] = AbilityLevel,
    };
}
