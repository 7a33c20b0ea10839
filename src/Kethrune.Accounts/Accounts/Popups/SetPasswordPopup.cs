/*
 * Sets a new password for the holder of a reset link. OpenLink parses the link first and creates
 * the popup only for a well-formed one, keeping its token for the request. OnSaveClicked checks
 * the two entries and sends token and password through the identification manager, and OnAnswer
 * handles the outcome. A refusal leaves the popup open with the same token; success closes it and,
 * once the message is closed, opens the e-mail sign-in.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Shell;

namespace Kethrune.Accounts.Popups;

/// <summary>
/// Opened by a password-reset link: the new password, typed twice, is set with the link's token. Success sends the
/// player on to the e-mail sign-in with the address filled in.
/// </summary>
public sealed class SetPasswordPopup : AccountPopupBase
{
    public SetPasswordPopup(GameContext game) : base(game) { }

    public const string NAME = "SetPasswordPopup";

    public TextField? PasswordTextField, RepeatTextField;
    public GameTextMesh? PasswordErrorGO, RepeatErrorGO;
    public GameObject? SaveButton;
    public string Token = "";

    public override string PopupName => NAME;

    /// <summary>Opens the popup for a link; a link of any other form is logged and answered with the invalid-link message.</summary>
    public static SetPasswordPopup? OpenLink(string? link)
    {
        if (!ResetLink.TryParse(link, out string token))
        {
            GameLog.error("Not a password-reset link: '" + (link ?? "").Split('?')[0] + "...'; nothing is opened", Section);
            OKPopupBehavior.Open(QZ.Loc("forgot_password_error_title"), QZ.Loc("reset_link_error_link_invalid"));
            return null;
        }
        var popup = AccountPopupLayouts.Create<SetPasswordPopup>(NAME);
        if (popup == null) return null;
        popup.Token = token;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected override void Start() => SetupUI(PasswordTextField, PasswordErrorGO, RepeatErrorGO);

    public override void onKeyboardDone() => OnSaveClicked();

    public void OnSaveClicked()
    {
        if (Waiting) return;
        Hide(PasswordErrorGO);
        Hide(RepeatErrorGO);
        string password = PasswordTextField?.Text ?? "", repeat = RepeatTextField?.Text ?? "";
        // The checks stop at the first failure, so a mismatch is reported only for a password that
        // is itself acceptable.
        if (AccountValidation.PasswordError(password) is { } error)
        {
            ShowError(PasswordErrorGO, QZ.Loc(error));
            return;
        }
        // The comparison is exact, so entries that differ only in case or by a trailing space do
        // not match.
        if (repeat != password)
        {
            ShowError(RepeatErrorGO, QZ.Loc("reset_password_mismatch"));
            return;
        }
        var manager = Manager;
        if (manager == null)
        {
            GameLog.error("No identification service; the new password cannot be sent", Section);
            ShowNoAnswer();
            return;
        }
        Waiting = true;
        WaitingScreen.OpenScreen(QZ.Loc(WaitingKey));
        manager.SetNewPassword(Token, password, (success, reason, email) => Answered(() => OnAnswer(success, reason, email)));
    }

    private void OnAnswer(bool success, string? reason, string? email)
    {
        if (!success)
        {
            // A null reason means no reason came back, and the key is then not used. An empty one
            // gives the bare prefix, and a key without a text falls back to the generic message.
            string key = "reset_link_error_" + reason;
            OKPopupBehavior.Open(QZ.Loc("forgot_password_error_title"),
                reason != null && QZ.HasKey(key, LangConstants.GENERAL_SHEET) ? QZ.Loc(key) : QZ.Loc("forgot_password_error_body_unknown"));
            return;
        }
        Game.Get<IAnalytics>().Count("Account.PasswordReset");
        Close();
        var ok = OKPopupBehavior.Open(QZ.Loc("reset_password_done_title"), QZ.Loc("reset_password_done_body"));
        if (ok == null) return;
        // Hooked to the message's closing, by which time this popup is already closed; the handler
        // therefore uses only the address from the answer and nothing of this popup.
        ok.OnPopupClosed += () =>
        {
            var login = EmailLoginPopup.Open();
            // Without an address in the answer the field is left as it is, and the focus still
            // goes to the password.
            if (login?.EmailTextField != null && !string.IsNullOrEmpty(email)) login.EmailTextField.Text = email;
            login?.PasswordTextField?.Focus();
        };
    }

    public void onExitClicked() => Close();

    public override void HandleEscapeIntent() => Close();
}
