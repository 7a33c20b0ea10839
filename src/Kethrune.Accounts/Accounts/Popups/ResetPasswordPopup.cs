/*
 * Lets a player ask for a password-reset mail. Open keeps the address it is given, Start copies it
 * into the field, and OnResetClicked validates it and sends the request through the identification
 * manager. The outcome returns to OnCheckComplete, which picks a message from the success flag and
 * the reason. Only a confirmed success closes the popup by itself, so after a refusal the player
 * can correct the address and try again.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Accounts.Popups;

/// <summary>Asks the server to mail a password reset to the typed address.</summary>
public sealed class ResetPasswordPopup : AccountPopupBase
{
    public ResetPasswordPopup(GameContext game) : base(game) { }

    public const string NAME = "ResetPasswordPopup";

    public GameTextMesh? BodyTextGO, TitleTextGO, ResetButtonTextGO;
    public TextField? EmailTextField;
    public GameTextMesh? EmailErrorGO;
    public string InitialEmail = "";

    public override string PopupName => NAME;
    public override bool ShowHUD => Game.SceneManager?.getActiveScene()?.HUDEnabled ?? true;

    public static ResetPasswordPopup? Open(string email)
    {
        var popup = AccountPopupLayouts.Create<ResetPasswordPopup>(NAME);
        if (popup == null) return null;
        // Has to be set before Start runs, because Start is what copies it into the text field.
        popup.InitialEmail = email ?? "";
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected override void Start()
    {
        UIFactory.SetText(BodyTextGO, QZ.Loc("forgot_password_popup_body"));
        UIFactory.SetText(TitleTextGO, QZ.Loc("forgot_password_popup_title"));
        UIFactory.SetText(ResetButtonTextGO, QZ.Loc("forgot_password_popup_button"));
        if (EmailTextField != null) EmailTextField.Text = InitialEmail;
        Hide(EmailErrorGO);
        EmailTextField?.Focus();
    }

    public override void onKeyboardDone() => OnResetClicked();

    public void OnResetClicked()
    {
        if (Waiting) return;
        Hide(EmailErrorGO);
        string email = EmailTextField?.Text ?? "";
        string? error = AccountValidation.ResetEmailError(email);
        if (error != null)
        {
            ShowError(EmailErrorGO, error);
            return;
        }
        var manager = Manager;
        if (manager == null)
        {
            GameLog.error("No identification service; the reset cannot be sent", Section);
            // Reported like a request that got no answer: the null reason selects the generic
            // message. Waiting is not yet set here, so the player can press the button again.
            OnCheckComplete(false, null);
            return;
        }
        // Set only after the checks above, so none of their early returns leaves the popup
        // blocked. The manager calls back for a failed request too, with false and null.
        Waiting = true;
        WaitingScreen.OpenScreen(QZ.Loc(WaitingKey));
        manager.RequestPasswordReset(email, (success, message) => Answered(() => OnCheckComplete(success, message)));
    }

    /// <summary>The server's answer: success, a refusal with its reason, or anything else.</summary>
    public void OnCheckComplete(bool success, string? errorMessage)
    {
        if (success)
            OKPopupBehavior.Open(QZ.Loc("forgot_password_reset_successful_title"), QZ.Loc("forgot_password_reset_successful_body"),
                gameObject, nameof(onResetSuccessfulClicked));
        else if (errorMessage != null)
            OKPopupBehavior.Open(QZ.Loc("forgot_password_error_title"), ErrorBody(errorMessage));
        else
            OKPopupBehavior.Open(QZ.Loc("forgot_password_error_title"), QZ.Loc("forgot_password_error_body_unknown"));
    }

    // A reason with no text of its own falls back to the generic one rather than showing a raw key.
    private static string ErrorBody(string reason)
    {
        // The reason "pace" would look up "forgot_password_error_body_pace". A reason that was not
        // text arrives as an empty string, which leaves just the prefix as the key.
        string key = "forgot_password_error_body_" + reason;
        return QZ.HasKey(key, LangConstants.GENERAL_SHEET) ? QZ.Loc(key) : QZ.Loc("forgot_password_error_body_unknown");
    }

    /// <summary>
    /// The success message calls this by name on the popup's own object, so the popup has to stay
    /// open until then.
    /// </summary>
    public void onResetSuccessfulClicked() => Close();

    public void onExitClicked() => Close();

    public override void HandleEscapeIntent() => Close();
}
