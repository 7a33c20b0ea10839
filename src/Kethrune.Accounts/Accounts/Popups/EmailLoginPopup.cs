/*
 * Signs a player in to an existing account by e-mail and password. Open builds the popup from its
 * layout and hands it to the popup manager. OnLoginClicked, which the keyboard's done key also
 * reaches, validates both fields, sends the credentials as a transaction and passes the reply to
 * OnChecked. That stores the address and the new credentials through the identification manager,
 * and the restart waits until the player confirms the success message.
 */
using System.Globalization;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Accounts.Popups;

/// <summary>Signs in to an existing account with its e-mail and password; success restarts the game on that account.</summary>
public sealed class EmailLoginPopup : AccountPopupBase
{
    public EmailLoginPopup(GameContext game) : base(game) { }

    public const string NAME = "EmailLoginPopup";

    public GameObject? BackButton, LoginButton;
    public TextField? EmailTextField, PasswordTextField;
    public GameTextMesh? EmailErrorGO, PasswordErrorGO, ForgetYourPasswordGO;
    public string fbid = "";

    public override string PopupName => NAME;
    public override bool ShowHUD => Game.SceneManager?.getActiveScene()?.HUDEnabled ?? true;

    public static EmailLoginPopup? Open() => Open(showBack: true);

    /// <summary>Commander selection opens it without the way back to account creation.</summary>
    public static EmailLoginPopup? Open(bool showBack)
    {
        var popup = AccountPopupLayouts.Create<EmailLoginPopup>(NAME);
        if (popup == null) return null;
        // Only the button goes: escape still works, since it closes the popup and does not lead
        // back to account creation.
        if (!showBack) popup.BackButton?.SetActive(false);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected override void Start()
    {
        SetupUI(EmailTextField, EmailErrorGO, PasswordErrorGO);
        UIFactory.SetText(ForgetYourPasswordGO, QZ.Loc("forgot_password"));
    }

    /// <summary>Hides both labels, then shows each failing field's message; true when both pass.</summary>
    public static bool Prevalidate(string email, string password, GameTextMesh? emailError, GameTextMesh? passwordError)
    {
        Hide(emailError);
        Hide(passwordError);
        // Both checks run before either result is used, so two bad fields show two messages at
        // once. Each returns a text key, or null for a valid value: a bad address with a good
        // password fills only the e-mail label and gives false.
        string? e = AccountValidation.EmailError(email), p = AccountValidation.PasswordError(password);
        if (e != null) ShowError(emailError, QZ.Loc(e));
        if (p != null) ShowError(passwordError, QZ.Loc(p));
        return e == null && p == null;
    }

    public override void onKeyboardDone() => OnLoginClicked();

    public void OnLoginClicked()
    {
        if (Waiting) return;
        Hide(EmailErrorGO);
        Hide(PasswordErrorGO);
        GameLog.warn("loginclicked ", Section);
        string email = EmailTextField?.Text ?? "";
        string password = PasswordTextField?.Text ?? "";
        if (!Prevalidate(email, password, EmailErrorGO, PasswordErrorGO)) return;
        var call = new CheckCredentialsTransaction(email, UserIdentificationManager.EMAIL_MAPPING_TYPE, CredentialMappings.EmailData(password));
        // The lambda keeps the address that was sent, so editing the field during the wait cannot
        // change which address gets stored.
        call.TransactionCompleteCallback = data => Answered(() => OnChecked(email, data));
        Send(call, ShowNoAnswer);
    }

    private void OnChecked(string email, Dictionary<string, object?>? data)
    {
        if (data == null)
        {
            Count("Account.LoginFail.Email");
            OKPopupBehavior.Open(QZ.Loc("login_error_title"), QZ.Loc("login_error_body"));
            return;
        }
        // Values under secret keys are logged as empty text, so "authHash" appears by name only.
        foreach (var (key, value) in data)
            GameLog.warn("logincomplete " + key + ": " + (UserIdentificationManager.IsSecretKey(key) ? "" : Text(value)), Section);
        Count("Account.LoginSuccess.Email");
        Manager?.StoreMapping(UserIdentificationManager.EMAIL_MAPPING_TYPE, email);
        // Records the token and user id that identifyUser looks up at start-up, so this has to
        // come before the restart.
        Manager?.LoadUserData(data);
        Play("sfx_short_victroy_chime");
        OKPopupBehavior.Open(QZ.Loc("login_success_title"), QZ.Loc("login_success_body"), gameObject, nameof(onLoginSuccessfulClicked), false);
    }

    /// <summary>
    /// Numbers take the invariant culture, so 1.5 logs as "1.5" under any locale. Dictionaries and
    /// lists go through Json because their ToString gives only a type name.
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        Dictionary<string, object?> or List<object?> => Json.Serialize(value),
        _ => value.ToString() ?? "",
    };

    public void OnFbClicked() => SocialLogin.Unavailable();

    public void OnForgotPasswordClicked() => ResetPasswordPopup.Open(EmailTextField?.Text ?? "");

    public void OnBackClicked()
    {
        Close();
        CreateAccountPopup.Open();
    }

    public void onExitClicked() => Close();

    public override void HandleEscapeIntent() => onExitClicked();

    /// <summary>Every service starts over with the account just signed in to.</summary>
    public void onLoginSuccessfulClicked()
    {
        // A restart replaces everything, so the popup is closed by hand only when there is no live
        // game.
        if (Game.MainGame is { } game && game.IsAlive) game.Restart();
        else Close();
    }
}
