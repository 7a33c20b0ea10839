/*
 * Builds one row of the rush list as a hidden object with its widgets laid out and its references
 * stored. Create leaves the texts, price and button message empty, so the row has to be filled and
 * activated before it is of use.
 */
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>One line of the rush list: the research's picture and name, its price and its finish-now button.</summary>
public sealed class ResearchInProgressLineItem : Behaviour
{
    public GameObject? Background, Icon, GemIcon;
    public GameButton? FinishButton;
    public GameTextMesh? CostText, Description;
    /// <summary>
    /// Starts as the row's index in Create.
    /// </summary>
    public int ResearcherID;
    public double GemCost;

    public static ResearchInProgressLineItem Create(GameObject parent, int index, Vector3 at)
    {
        var go = parent.AddChild("LineItem" + index);
        go.Transform.LocalPosition = at;
        var line = go.AddComponent<ResearchInProgressLineItem>();
        line.ResearcherID = index;
        line.Background = UIFactory.Panel(go, "Background", ResearchRushSubPopup.Width - 60, ResearchRushSubPopup.LineHeight - 8, Vector3.Zero, "panel").gameObject;
        line.Icon = go.AddChild("Icon");
        line.Icon.Transform.LocalPosition = new Vector3(-ResearchRushSubPopup.Width / 2 + 70, 0, -1);
        line.Description = UIFactory.Text(go, "Description", new Vector3(-80, 0, -1), 24, "", 320, 40, 1, bold: true);
        line.FinishButton = UIFactory.Button(go, "FinishNow", new Vector3(ResearchRushSubPopup.Width / 2 - 140, 0, -2), 200, 58, "button_gold", go, "", "", 24);
        // Carries the data of this row's purchase on the button itself, so a handler given the
        // button can read it there.
        line.FinishButton.gameObject.AddComponent<ResearchInProgressFinishButton>();
        line.CostText = UIFactory.LabelOf(line.FinishButton.gameObject);
        line.CostText!.gameObject.Transform.LocalPosition = new Vector3(18, 0, -1);
        // Hangs under the button, left of the price label that was moved right for it.
        line.GemIcon = UIFactory.Panel(line.FinishButton.gameObject, "GemIcon", 32, 32, new Vector3(-58, 0, -1), "icon_gem").gameObject;
        go.SetActive(false);
        return line;
    }
}
