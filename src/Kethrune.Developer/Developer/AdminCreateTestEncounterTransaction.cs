using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Developer;

/// <summary>A developer's test encounter; the sender starts the battle on success.</summary>
public sealed class AdminCreateTestEncounterTransaction : AdminServiceTransaction
{
    public AdminCreateTestEncounterTransaction(string encounterTemplateId)
        : base("createTestEncounterTransaction")
    {
        Args["encounterTemplateId"] = encounterTemplateId ?? "";
    }
}
