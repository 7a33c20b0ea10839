/*
 * Refuses a test battle by logging the requested encounter id and returning false, without
 * touching squad or scene state.
 */
using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.Developer;

/// <summary>No test battles in this build.</summary>
public class NoTestEncounters : ITestEncounters
{
    public virtual bool BeginTestEncounter(string encounterTemplateId)
    {
        GameLog.warn("No test battle for " + encounterTemplateId + " in this build", "Developer");
        return false;
    }
}
