/*
 * Tells the player which research a feature needs, in a small dialog with a title, a text and a
 * picture. Callers go through Open, which has Build make the frame and its children and then lets
 * Setup look the research up by name and fill them in. Only a successful Setup hands the popup to
 * the manager. The OK, exit, close and escape handlers all end in the same Close call.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

using Kethrune.Shell;

namespace Kethrune.Town;

/// <summary>Tells which research opens a locked feature: a fixed title, the caller's text and the research's picture.</summary>
public sealed class ResearchRequiredPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public ResearchRequiredPopup(GameContext game) => m_game = game;

    public const string NAME = "ResearchRequiredPopup";
    public const float Width = 640, Height = 420;

    public GameTextMesh? TitleText, BodyText;
    public GameObject? IconAnchor;
    public string? researchId;
    public ResearchComponent? researchObject;

    public override string PopupName => NAME;

    /// <summary>Builds the popup and opens it when the research exists; returns it either way.</summary>
    public static ResearchRequiredPopup Open(GameContext game, string researchRequired, string contextualText)
    {
        var popup = Build(game);
        // A failed Setup never reaches the popup manager; the caller then gets a popup whose
        // object is destroyed and whose researchObject is null.
        if (popup.Setup(researchRequired, contextualText)) PopupManager.Instance.OpenPopup(popup);
        else popup.gameObject.Destroy();
        return popup;
    }

    public bool Setup(string researchRequired, string contextualText)
    {
        // Stored before the lookup, so the id can still be read after a false return, while texts
        // and icon stay as Build left them.
        researchId = researchRequired;
        researchObject = ResearchComponent.Find(m_game.EntityTemplates, researchRequired);
        if (researchObject == null)
        {
            GameLog.error("Couldnt find: " + researchRequired, ResearchManagementPopup.Section);
            return false;
        }
        UIFactory.SetText(TitleText, QZ.Loc("e_research_blocked_title"));
        UIFactory.SetText(BodyText, contextualText);
        ResearchIcons.Place(IconAnchor, researchObject.Icon, 120);
        gameObject.SetLayerRecursively(gameObject.Layer);
        return true;
    }

    public void OnOKButtonClicked() => Close();
    public void onExitClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    private static ResearchRequiredPopup Build(GameContext game)
    {
        var (root, popup, _) = DialogFrame.Build(new ResearchRequiredPopup(game), NAME, null, Width, Height, "e_research_blocked_title");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.IconAnchor = root.AddChild("IconAnchor");
        popup.IconAnchor.Transform.LocalPosition = new Vector3(-200, 10, -2);
        popup.BodyText = UIFactory.Text(root, "BodyText", new Vector3(70, 10, -2), 24, "", 360, 180, 5);
        // The click is wired by method name to root; y is -420 / 2 + 56 = -154, which puts the
        // button's position 56 above the bottom edge.
        UIFactory.Button(root, "ConfirmButton", new Vector3(0, -Height / 2 + 56, -3), 220, 64, "button_green", root, nameof(OnOKButtonClicked), "e_academy_okay", 26);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
