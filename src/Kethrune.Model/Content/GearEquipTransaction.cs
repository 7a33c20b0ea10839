namespace Kethrune.Content;

/// <summary>"attachGear": a template item went into a hero's slot.</summary>
public sealed class GearEquipTransaction : GearServiceTransaction
{
    public GearEquipTransaction(string slotName, string cardEntityId, string gearEntityTemplateId) : base("attachGear")
    {
        Args["slotName"] = slotName;
        Args["cardEntityId"] = cardEntityId;
        Args["gearEntityTemplateId"] = gearEntityTemplateId;
    }
}
