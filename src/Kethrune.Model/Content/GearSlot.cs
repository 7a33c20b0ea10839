using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.Content;

/// <summary>One gear slot of a hero template and the condition that opens it.</summary>
public sealed class GearSlot
{
    public const string UNLOCK_SET = "Unlock";

    public string Name = "";
    public string? GearType;
    public int RequiredRank;
    public RequirementCollection Requirements = new();

    public void InitializeSlotConfiguration(Dictionary<string, object?> slotData)
    {
        Requirements = new RequirementCollection();
        if (slotData.GetValueOrDefault("Requirements") is Dictionary<string, object?> req) Requirements.Initialize(req);
    }

    /// <summary>The extra data every slot and equip check gets: a rank check on this hero card.</summary>
    public static Dictionary<string, object?> CheckData(GameObject? card) => new(StringComparer.Ordinal) { ["type"] = "rank", ["slot"] = card };

    public bool Unlocked(GameObject? card) =>
        !Requirements.HasRequirements(UNLOCK_SET) || Requirements.Check(UNLOCK_SET, null, CheckData(card)).Success;

    public bool CanUnlock(GameObject? card)
    {
        RequiredRank = Requirements.GetRequiredTrainValue(UNLOCK_SET, CheckData(card));
        return !Requirements.HasRequirements(UNLOCK_SET) || Requirements.CheckPossible(UNLOCK_SET, null, CheckData(card)).Success;
    }
}
