using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// The panel of what sets a hero apart (a skirmisher, a dragonslayer), as the hero's details and its reveal show it
/// where the event box does not stand: a tray, its title and a hidden row per modifier.
/// </summary>
public static class ModifiersPanel
{
    public const int Rows = 2;

    private static readonly Color TitleColour = new(1f, 0.86f, 0.45f);

    /// <summary>The panel under <paramref name="root"/>, hidden; its rows and their labels are added to the lists given.</summary>
    public static (GameObject Panel, TextMesh Title, float Top) Build(GameObject root, Vector3 at, List<GameObject> rows, List<TextMesh> labels)
    {
        var panel = root.AddChild("ModifiersPanel");
        panel.Transform.LocalPosition = at;
        float height = EventBonusBox.TitleHeight + Rows * EventBonusBox.RowHeight + 12, top = height / 2;
        WidgetArt.Sliced(panel, "Backing", "tray", new Vector3(0, 0, 1), EventBonusBox.Width, height);
        var title = WidgetArt.Label(panel, "Title", new Vector3(0, top - 22, -1), 17, bold: true);
        title.Text = HeroTexts.Loc("modifiersinfo_title");
        title.Color = TitleColour;
        for (int i = 0; i < Rows; i++)
        {
            var row = panel.AddChild("Modifier" + (i + 1));
            row.Transform.LocalPosition = new Vector3(0, top - EventBonusBox.TitleHeight - EventBonusBox.RowHeight * (i + 0.5f), -1);
            var label = WidgetArt.Label(row, "Label", Vector3.Zero, 18, bold: true);
            label.WrapWidth = EventBonusBox.Width - 30;
            rows.Add(row);
            labels.Add(label);
        }
        panel.SetActive(false);
        return (panel, title, top);
    }

    /// <summary>One row per modifier, named in the player's language; the rows beyond them hidden.</summary>
    public static void Fill(List<GameObject> rows, List<TextMesh> labels, IReadOnlyList<string> modifiers)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            bool shown = i < modifiers.Count;
            rows[i].SetActive(shown);
            if (shown) labels[i].Text = Kethrune.Core.QZ.Loc(modifiers[i], "General");
        }
    }
}
