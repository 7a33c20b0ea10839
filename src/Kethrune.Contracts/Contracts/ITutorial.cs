namespace Kethrune.Contracts;

/// <summary>The tutorial: its triggers and its spotlight.</summary>
public interface ITutorial
{
    /// <summary>
    /// A trigger: the template ("e_triggerevents_popup_open" or "..._close"), the trigger data ({"popup_id": name}) and
    /// whether a missing template may be warned about.
    /// </summary>
    void ProcessTrigger(string template, Dictionary<string, object?> data, bool warnMissing);
    bool SpotlightVisible();
}
