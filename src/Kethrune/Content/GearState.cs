using Kethrune.Content.Delivery;
namespace Kethrune.Content;

/// <summary>What a hero has equipped, as the server stores it (slot name to equip data).</summary>
public sealed class GearState : BaseComponentPersistentData
{
    public Dictionary<string, object?> RawEquipData = new(StringComparer.Ordinal);

    public override void LoadPersistentData(Dictionary<string, object?> data)
    {
        if (data.TryGetValue("Slots", out var slots) && slots is Dictionary<string, object?> map)
            foreach (var (key, value) in map) RawEquipData[key] = value;
    }

    public override Dictionary<string, object?> SavePersistentData() => new()
    {
        ["Slots"] = new Dictionary<string, object?>(RawEquipData, StringComparer.Ordinal),
    };
}
