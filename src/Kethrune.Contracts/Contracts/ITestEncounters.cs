namespace Kethrune.Contracts;

/// <summary>Starts a test battle against an encounter template; the town's battle set-up registers the real one.</summary>
public interface ITestEncounters
{
    /// <summary>False when this build cannot start one (nothing was sent).</summary>
    bool BeginTestEncounter(string encounterTemplateId);
}
