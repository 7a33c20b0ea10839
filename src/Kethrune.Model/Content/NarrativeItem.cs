using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.Content;

/// <summary>One speech bubble of a narrative: who speaks, from which side, and in which place of the sequence.</summary>
public sealed class NarrativeItem
{
    public const string SHEET = "Narrative";
    public string NarrativeItemName = "";
    public string? CollectionName;
    public string? Icon;
    public double Order;
    public string NarratorSide = "left";

    public static NarrativeItem Setup(Dictionary<string, object?> item)
    {
        string? side = JsonValues.Text(item.GetValueOrDefault("NarratorSide"));
        return new NarrativeItem
        {
            NarrativeItemName = JsonValues.Text(item.GetValueOrDefault("EntityName")) ?? "",
            CollectionName = JsonValues.Text(item.GetValueOrDefault("CollectionName")),
            Icon = JsonValues.Text(item.GetValueOrDefault("Icon")),
            Order = JsonValues.ToDouble(item.GetValueOrDefault("Order")),
            // Only the two exact words count; any other spelling speaks from the left.
            NarratorSide = side is "left" or "right" ? side : "left",
        };
    }

    /// <summary>The bubble's text; lines first written for the general sheet are found there.</summary>
    public string GetFreindlyText() =>
        QZ.HasKey(NarrativeItemName, SHEET) || !QZ.HasKey(NarrativeItemName, LangConstants.GENERAL_SHEET)
            ? Language.Get(NarrativeItemName, SHEET)
            : Language.Get(NarrativeItemName, LangConstants.GENERAL_SHEET);
}
