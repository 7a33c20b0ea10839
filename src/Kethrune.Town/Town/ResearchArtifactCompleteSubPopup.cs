/*
 * Shows what a finished artifact study gave and decides what happens to the research once the
 * player leaves. Build lays the panel out once and leaves it hidden; Setup fills it for one
 * research and shows it; OnCloseClicked hides it and hands over to the research screen. The panel
 * only displays the grants: collecting goes through that screen's OnCollectResearcher, with the
 * researcher Setup stored.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>
/// A finished artifact study (a cache or a tome): the artifact's picture, an arrow, and what it gave. Closing it
/// collects the research from its researcher, or, over the open board, closes the board and leaves it to collect.
/// </summary>
public sealed class ResearchArtifactCompleteSubPopup : Behaviour
{
    private readonly GameContext m_game;

    public ResearchArtifactCompleteSubPopup(GameContext game) => m_game = game;

    public const float Width = 680, Height = 480;

    public ResearchManagementPopup? ResearchManagementPopupObj;
    public GameTextMesh? TitleText, RewardString;
    public GameObject? ArtifactIcon, BlueArrow, ResourceIcon;
    public GameButton? ExitButton, ClaimButton;
    public string? ResearchEntityId;
    public Researcher? Researcher;

    /// <summary>Artifact studies of these kinds end on this panel rather than on the research's own.</summary>
    public static bool IsArtifactReward(ResearchComponent? research) =>
        research is { Type: "artifact", SubType: "cache" or "knowledge" };

    /// <summary>
    /// A null researcher is allowed: the sound is skipped, and closing without an open board only
    /// refreshes the researchers' row.
    /// </summary>
    public void Setup(string templateId, Researcher? researcher)
    {
        var academy = ResearchManagementPopupObj;
        academy?.HideSpeechBubble();
        ResearchEntityId = templateId;
        Researcher = researcher;
        var research = ResearchComponent.Find(m_game.EntityTemplates, templateId);
        UIFactory.SetText(TitleText, QZ.Loc(templateId, LangConstants.RESEARCH_SHEET));
        // The large picture when the collection paints one, else the research's own.
        string? icon = research?.Icon;
        // An icon "a" is drawn as "a_large" if the town collection has that sprite, otherwise as
        // "a"; a null icon is passed on as it is.
        ResearchIcons.Place(ArtifactIcon, icon != null && TownArt.Has(gameObject.Host, icon + "_large") ? icon + "_large" : icon, 180);
        gameObject.SetActive(true);
        // Icons from an earlier Setup must go first, or they would lie under the new ones. ToList
        // copies the children, so destroying them cannot upset the loop.
        foreach (var c in ResourceIcon?.Children.ToList() ?? new List<GameObject>()) c.Destroy();
        var texts = new List<string>();
        int n = 0;
        // Grants of other types are neither drawn nor named here.
        var grants = research?.Grants.Where(g => g.GrantType == RewardManager.RESOURCE_GRANT).ToList() ?? new List<Grant>();
        foreach (var g in grants)
        {
            if (ResourceIcon != null)
            {
                WidgetArt.Ensure(gameObject.Host, WidgetArt.Icons);
                // Centres the row on its parent at 84 apart: two grants stand at -42 and 42, three
                // at -84, 0 and 84.
                var s = WidgetArt.Sprite(ResourceIcon, "ResourceIcon" + n, WidgetArt.ResourceIcon(g.EntityTemplateId ?? ""),
                    new Vector3((n - (grants.Count - 1) / 2f) * 84, 0, -10), 72, 72, WidgetArt.Icons);
                s.gameObject.Layer = ResourceIcon.Layer;
            }
            // Fractions are cut, not rounded: 12.9 is named as 12.
            texts.Add(ResearchDoSubPopup.AmountText(g.EntityTemplateId, Math.Truncate(g.Quantity)));
            n++;
        }
        // Every resource it gave is named, not only the last.
        UIFactory.SetText(RewardString, string.Join(", ", texts));
        // Comes after the icons are made, so that they take the panel's layer too.
        gameObject.SetLayerRecursively(gameObject.Layer);
        // The sound plays only while the research is complete and still with its researcher.
        if (researcher?.HasCompletedResearch() == true) m_game.SoundManager?.PlayClip("QZ Research_Start_End_Complete Stinger v1");
    }

    /// <summary>
    /// Serves both the exit and the claim button, so leaving by either one collects. An open board
    /// takes precedence and is closed without collecting; otherwise a researcher with completed
    /// research is collected, and failing that the row is redrawn.
    /// </summary>
    public void OnCloseClicked()
    {
        foreach (var c in ResourceIcon?.Children.ToList() ?? new List<GameObject>()) c.Destroy();
        gameObject.SetActive(false);
        var academy = ResearchManagementPopupObj;
        academy?.ShowSpeechBubble();
        if (academy?.TabMenu is { gameObject.ActiveSelf: true } board) board.OnCloseClicked();
        else if (Researcher is { ResearchName: not null } figure && figure.HasCompletedResearch()) academy?.OnCollectResearcher(figure);
        else academy?.updateResearchersRow();
    }

    /// <summary>
    /// The panel starts inactive and stays so until Setup; academy is kept for the speech bubble,
    /// the board and the collecting.
    /// </summary>
    public static ResearchArtifactCompleteSubPopup Build(GameContext game, GameObject parent, ResearchManagementPopup academy)
    {
        var go = parent.AddChild("ResearchArtifactCompleteSubPopup");
        go.Transform.LocalPosition = new Vector3(0, -20, -32);
        var panel = go.AddComponent(new ResearchArtifactCompleteSubPopup(game));
        panel.ResearchManagementPopupObj = academy;
        UIFactory.Blocker(go, 0.5f);
        UIFactory.Panel(go, "Panel", Width, Height, new Vector3(0, 0, -1), "panel");
        panel.TitleText = UIFactory.Text(go, "TitleText", new Vector3(0, Height / 2 - 40, -2), 28, "", Width - 140, 44, 1, bold: true);
        panel.ExitButton = UIFactory.Button(go, "ExitButton", new Vector3(Width / 2 - 34, Height / 2 - 34, -3), 50, 50, "button_red", go, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(panel.ExitButton.gameObject), "X");
        panel.ArtifactIcon = go.AddChild("ArtifactIcon");
        panel.ArtifactIcon.Transform.LocalPosition = new Vector3(-190, 30, -2);
        var arrow = UIFactory.Text(go, "BlueArrow", new Vector3(-20, 30, -2), 64, "", 80, 70, 1, bold: true);
        arrow.text = "»";
        arrow.color = new Color(0.45f, 0.75f, 1f, 1);
        arrow.Commit();
        panel.BlueArrow = arrow.gameObject;
        panel.ResourceIcon = go.AddChild("ResourceIcon");
        panel.ResourceIcon.Transform.LocalPosition = new Vector3(160, 30, -2);
        panel.RewardString = UIFactory.Text(go, "RewardString", new Vector3(0, -100, -2), 24, "", Width - 100, 60, 2, bold: true);
        panel.ClaimButton = UIFactory.Button(go, "ClaimButton", new Vector3(0, -Height / 2 + 60, -3), 260, 68, "button_green", go, nameof(OnCloseClicked), "e_academy_continue", 26);
        go.SetActive(false);
        return panel;
    }
}
