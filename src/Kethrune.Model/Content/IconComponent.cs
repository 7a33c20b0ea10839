/*
 * Holds an entity's icon references, each bound by name to its field through a getter and setter
 * in the ComponentKind table. The class has no loading or copying code of its own; FillEmpty is a
 * separate step for templates that must not carry nulls.
 */
namespace Kethrune.Content;

/// <summary>References of an entity's icon assets.</summary>
public sealed class IconComponent : BaseComponent
{
    public string? Default;
    public string? Small;
    public string? Large;
    public string? Bundle;
    public string? CombatReward;
    public string? Icon100;

    public static readonly ComponentKind Kind = ComponentKind.For("Icon", static () => new IconComponent())
        .Text("Default", c => c.Default, (c, v) => c.Default = v)
        .Text("Small", c => c.Small, (c, v) => c.Small = v)
        .Text("Large", c => c.Large, (c, v) => c.Large = v)
        .Text("Bundle", c => c.Bundle, (c, v) => c.Bundle = v)
        .Text("CombatReward", c => c.CombatReward, (c, v) => c.CombatReward = v)
        .Text("Icon100", c => c.Icon100, (c, v) => c.Icon100 = v)
        .Build();

    /// <summary>Runtime templates have no null icon texts: the missing ones become empty.</summary>
    public void FillEmpty()
    {
        // Only null is replaced, so icons already set are kept and a second call changes nothing.
        Default ??= "";
        Small ??= "";
        Large ??= "";
        Bundle ??= "";
        CombatReward ??= "";
        Icon100 ??= "";
    }
}
