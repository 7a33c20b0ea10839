using Kethrune.Contracts;

namespace Kethrune.UI;

/// <summary>No tutorial: no triggers, no templates, no spotlight.</summary>
public class NoTutorial : ITutorial
{
    public virtual void ProcessTrigger(string template, Dictionary<string, object?> data, bool warnMissing) { }
    public virtual bool SpotlightVisible() => false;
}
