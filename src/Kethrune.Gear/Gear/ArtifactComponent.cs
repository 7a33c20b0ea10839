/*
 * Holds an artifact's drop requirements, read from the "Visibility" list of its component data,
 * and its unique flag, set by the exact text "Yes".
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Gear;

/// <summary>Marks a resource as an artifact.</summary>
public sealed class ArtifactComponent : BaseComponent
{
    public RequirementCollection? DropRequirements;
    public bool Unique;

    public static readonly ComponentKind Kind = ComponentKind.For("Artifact", static () => new ArtifactComponent()).Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData == null)
        {
            GameLog.fatal("WTF " + entityName);
            return;
        }
        if (componentData.TryGetValue("Visibility", out var visibility))
        {
            DropRequirements = new RequirementCollection();
            if (visibility is List<object?> list)
                DropRequirements.Initialize(new Dictionary<string, object?>(StringComparer.Ordinal) { ["DropRequirements"] = new List<object?>(list) });
        }
        if (componentData.TryGetValue("unique", out var unique)) Unique = JsonValues.Text(unique) == "Yes";
    }

    protected override void CopyFrom(BaseComponent source)
    {
        // The copy shares the source's collection, so a change to it shows in both.
        DropRequirements = ((ArtifactComponent)source).DropRequirements;
        Unique = ((ArtifactComponent)source).Unique;
    }
}
