/*
 * Puts the slot, the card and the gear into the inherited Args under fixed keys, sending the
 * gear's template id beside its own entity id.
 */
namespace Kethrune.Content;

/// <summary>"attachProceduralGear": a generated item went into a hero's slot.</summary>
public sealed class ProceduralGearEquipTransaction : GearServiceTransaction
{
    public ProceduralGearEquipTransaction(string slotName, string cardEntityId, string gearEntityId, string gearEntityTemplateId) : base("attachProceduralGear")
    {
        Args["slotName"] = slotName;
        Args["cardEntityId"] = cardEntityId;
        Args["gearEntityId"] = gearEntityId;
        Args["gearEntityTemplateId"] = gearEntityTemplateId;
    }
}
