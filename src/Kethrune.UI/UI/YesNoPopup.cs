/*
 * Asks a question with two answers. The shorter Open overloads add a null no callback and the
 * localized button texts and end in the longest one, which stores everything on the popup before
 * PopupManager opens it; Start then copies the texts into the labels.
 */
using Kethrune.Core;

namespace Kethrune.UI;

/// <summary>A yes/no question; each button closes the popup and then runs its callback. Escape answers no.</summary>
public sealed class YesNoPopup : PopupBehavior
{
    public string TitleText = "";
    public string BodyText = "";
    public string OKText = "";
    public string NoText = "";
    public GameTextMesh? TitleTextGO;
    public GameTextMesh? BodyTextGO;
    public GameTextMesh? YesButtonTextGo;
    public GameTextMesh? NoButtonTextGo;
    public Callback? YesClicked;
    public Callback? NoClicked;

    public override string PopupName => "YesNoPopup";

    public static YesNoPopup? Open(string title, string body, Callback? yesCallback) => Open(title, body, yesCallback, null);

    public static YesNoPopup? Open(string title, string body, Callback? yesCallback, Callback? noCallback) =>
        Open(title, body, yesCallback, noCallback, QZ.Loc("generic_yes_no_yes_option"), QZ.Loc("generic_yes_no_no_option"));

    public static YesNoPopup? Open(string title, string body, Callback? yesCallback, Callback? noCallback, string yesButtonText, string noButtonText)
    {
        var popup = CreateLayout<YesNoPopup>("YesNoPopup");
        // Without a layout no callback will run, and the caller learns of it only by the null
        // result.
        if (popup == null) return null;
        popup.TitleText = title ?? "";
        popup.BodyText = body ?? "";
        popup.OKText = yesButtonText ?? "";
        popup.NoText = noButtonText ?? "";
        popup.YesClicked = yesCallback;
        popup.NoClicked = noCallback;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected override void Start()
    {
        UIFactory.SetText(TitleTextGO, TitleText);
        UIFactory.SetText(BodyTextGO, BodyText);
        UIFactory.SetText(YesButtonTextGo, OKText);
        UIFactory.SetText(NoButtonTextGo, NoText);
    }

    public void OnYesClicked()
    {
        StatsLogOk();
        // Closing comes first so that a callback which opens another popup does so after this one
        // was told to close.
        Close();
        YesClicked?.Invoke();
    }

    public void OnNoClicked()
    {
        StatsLogCancel();
        Close();
        // A null callback is allowed: the answer is still logged and the popup closed.
        NoClicked?.Invoke();
    }

    public override void HandleEscapeIntent() => OnNoClicked();
}
