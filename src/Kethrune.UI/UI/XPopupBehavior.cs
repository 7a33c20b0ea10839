/*
 * Shows a title and a message: Open stores the texts on the new popup before PopupManager gets it,
 * and Start copies them into the labels.
 */
namespace Kethrune.UI;

/// <summary>A message with only a close cross.</summary>
public sealed class XPopupBehavior : PopupBehavior
{
    public string TitleText = "";
    public string BodyText = "";
    public GameTextMesh? TitleTextGO;
    public GameTextMesh? BodyTextGO;

    public override string PopupName => "XPopup";

    public static XPopupBehavior? Open(string title, string body)
    {
        var popup = CreateLayout<XPopupBehavior>("XPopup");
        // When the layout can't be created nothing is opened, so callers must expect null.
        if (popup == null) return null;
        popup.TitleText = title ?? "";
        popup.BodyText = body ?? "";
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected override void Start()
    {
        UIFactory.SetText(TitleTextGO, TitleText);
        UIFactory.SetText(BodyTextGO, BodyText);
    }

    public void OnCloseClicked() => Close();
}
