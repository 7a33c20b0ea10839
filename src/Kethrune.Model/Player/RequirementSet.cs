namespace Kethrune.Player;

/// <summary>A named list of requirements; it passes when every one passes.</summary>
public sealed class RequirementSet
{
    public string RequirementName = "";
    public Requirement[] Requirements = Array.Empty<Requirement>();

    public RequirementSet() { }

    public RequirementSet(string name, IEnumerable<Requirement> requirements)
    {
        RequirementName = name;
        Requirements = requirements.ToArray();
    }
}
