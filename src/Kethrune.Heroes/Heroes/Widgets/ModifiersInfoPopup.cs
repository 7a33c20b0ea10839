/*
 * Shows a small dialog of fixed, localised texts explaining the modifiers. Open() builds the
 * frame, adds three empty text fields below the title, fills them all through HeroTexts and hands
 * the finished popup to PopupManager. The close handlers and the escape key all end in Close(),
 * and CleanUp() destroys the popup's object.
 */
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>What the hero modifiers mean (the skirmisher's), with the texts of its own layout.</summary>
public sealed class ModifiersInfoPopup : PopupBehavior
{
    public const string ResourceName = "ModifiersInfoPopup";
    public GameTextMesh? TitleText, FlavorText, SkirmishTitle, SkirmishInfo;

    public override string PopupName => ResourceName;

    public static ModifiersInfoPopup Open(GameObject? parent = null)
    {
        const float w = 700, h = 420;
        var (root, popup, _) = DialogFrame.Build<ModifiersInfoPopup>(ResourceName, parent, w, h, "");
        // The frame is built with an empty title, so its text object is looked up by name and
        // filled below; the field stays null if the lookup finds nothing.
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.FlavorText = UIFactory.Text(root, "FlavorText", new Vector3(0, 90, -2), 20, "", w - 80, 60, 2);
        popup.SkirmishTitle = UIFactory.Text(root, "SkirmishTitle", new Vector3(0, 10, -2), 26, "", w - 80, 36, 1, bold: true);
        popup.SkirmishInfo = UIFactory.Text(root, "SkirmishInfo", new Vector3(0, -70, -2), 20, "", w - 80, 100, 3);
        UIFactory.SetText(popup.TitleText, HeroTexts.Loc("modifiersinfo_title"));
        UIFactory.SetText(popup.FlavorText, HeroTexts.Loc("modifiersinfo_flavor"));
        UIFactory.SetText(popup.SkirmishTitle, HeroTexts.Loc("modifiersinfo_skirmish_title"));
        UIFactory.SetText(popup.SkirmishInfo, HeroTexts.Loc("modifiersinfo_skirmish_info"));
        root.SetLayerRecursively(root.Layer);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void OnCloseClicked() => OnCloseButtonClicked();
    public void OnCloseButtonClicked() => Close();
    public override void HandleEscapeIntent() => Close();
    public override void CleanUp() => gameObject.Destroy();
}
