using Kethrune.Content;
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>The story of a "narrative" node: who tells it, where the teller stands, its lines, and whether it repeats.</summary>
public sealed class NarrativeComponent : BaseComponent
{
    public string? NpcName;
    public float npcXOffset;
    public float npcYOffset;
    public bool RepeatShow;
    /// <summary>Text keys of the story's lines, in the sheet "General" that every language loads.</summary>
    public List<string> Lines = new();
    /// <summary>The bubbles the narrative popup plays; none without the key, empty for a null value.</summary>
    public NarrativeCollection? Narrative;

    public static readonly ComponentKind Kind = ComponentKind.For("Narrative", static () => new NarrativeComponent())
        .Text("NpcName", c => c.NpcName, (c, v) => c.NpcName = v)
        .Float("npcXOffset", c => c.npcXOffset, (c, v) => c.npcXOffset = v)
        .Float("npcYOffset", c => c.npcYOffset, (c, v) => c.npcYOffset = v)
        .Flag("RepeatShow", c => c.RepeatShow, (c, v) => c.RepeatShow = v)
        .Any("Lines", c => c.Lines, (c, v) => c.Lines = ReadLines(v))
        .Any("NarrativeCollection", c => c.Narrative, (c, v) => c.Narrative = v as NarrativeCollection)
        .Build();

    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        NpcName = componentData.SafeGetString("NpcName", null);
        npcXOffset = componentData.SafeGetFloat("npcXOffset", 0);
        npcYOffset = componentData.SafeGetFloat("npcYOffset", 0);
        RepeatShow = componentData.SafeGetBool("RepeatShow", false);
        Lines = ReadLines(componentData?.GetValueOrDefault("Lines"));
        Narrative = componentData != null && componentData.TryGetValue("NarrativeCollection", out var items)
            ? NarrativeCollection.From(items) : null;
    }

    // Read from the template's JSON list, or copied from another component's own list.
    private static List<string> ReadLines(object? value) =>
        (value as System.Collections.IEnumerable)?.OfType<string>().ToList() ?? new List<string>();
}
