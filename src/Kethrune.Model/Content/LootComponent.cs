/*
 * Reads a loot template for previews. The icon and opening fields are bound through the
 * ComponentKind table, while InitializeComponent gathers Rolls from the roll contents, where an
 * entry is either a plain template id or a grant object with the id under "Params"; entries of
 * other shapes are skipped.
 */
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>A loot template: its chest icon and the templates it can give, for previews.</summary>
public sealed class LootComponent : BaseComponent
{
    public const string DEFER_OPEN = "Defer";
    public const string INSTANT_OPEN = "Immediate";

    public string? Icon;
    public string? IconOver;
    public double IconXOffset;
    public double IconYOffset;
    public List<string> Rolls = new();
    public string? Open;

    public static readonly ComponentKind Kind = ComponentKind.For("Loot", static () => new LootComponent())
        .Text("Icon", c => c.Icon, (c, v) => c.Icon = v)
        .Text("IconOver", c => c.IconOver, (c, v) => c.IconOver = v)
        .Double("IconXOffset", c => c.IconXOffset, (c, v) => c.IconXOffset = v)
        .Double("IconYOffset", c => c.IconYOffset, (c, v) => c.IconYOffset = v)
        .Text("Open", c => c.Open, (c, v) => c.Open = v)
        .Build();

    /// <summary>The previews list every template any roll can give, once each, in roll order.</summary>
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        base.InitializeComponent(entityName, componentData);
        Rolls = new List<string>();
        if (componentData?.GetValueOrDefault("Rolls") is not List<object?> rolls) return;
        foreach (var roll in rolls)
        {
            if (roll is not Dictionary<string, object?> r || r.GetValueOrDefault("Contents") is not List<object?> contents) continue;
            foreach (var item in contents)
            {
                string? id = item switch
                {
                    string s => s,
                    Dictionary<string, object?> grant => grant.GetSubtree("Params")?.GetValueOrDefault("EntityTemplateId") as string,
                    _ => null,
                };
                if (id != null && !Rolls.Contains(id)) Rolls.Add(id);
            }
        }
    }

    /// <summary>
    /// Takes only the roll list, which has no entry in Kind, and copies it so that the two
    /// components do not share one list.
    /// </summary>
    protected internal override void CopyFrom(BaseComponent source) => Rolls = new List<string>(((LootComponent)source).Rolls);
}
