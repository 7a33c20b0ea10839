
namespace Kethrune.Content;

/// <summary>The template of generated gear; each item's level and buffs live in its own record.</summary>
public sealed class ProceduralGearComponent : GearComponent
{
    public static new readonly ComponentKind Kind = Members(ComponentKind.For("ProceduralGear", static () => new ProceduralGearComponent())).Build();
}
