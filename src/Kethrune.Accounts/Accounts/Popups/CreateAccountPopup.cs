/*
 * Asks the server to map an e-mail address and password to the account. Open builds the popup from
 * its layout and passes it to PopupManager. The button and the Return key both lead to
 * OnCreateClicked, which checks the input and sends the call. The answer reaches OnCreated, which
 * shows an error and stays open or stores the mapping and closes.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Shell;

namespace Kethrune.Accounts.Popups;

/// <summary>Ties the device's account to an e-mail address and password (or a social id) so another device can sign in to it.</summary>
public sealed class CreateAccountPopup : AccountPopupBase
{
    public CreateAccountPopup(GameContext game) : base(game) { }

    public const string NAME = "CreateAccountPopup";

    public GameObject? CreateButton, ExistingLoginButton;
    public TextField? EmailTextField, PasswordTextField;
    public GameTextMesh? EmailErrorGO, PasswordErrorGO;

    public override string PopupName => NAME;

    public static CreateAccountPopup? Open()
    {
        var popup = AccountPopupLayouts.Create<CreateAccountPopup>(NAME);
        if (popup == null) return null;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected override void Start() => SetupUI(EmailTextField, EmailErrorGO, PasswordErrorGO);

    public override void onKeyboardDone() => OnCreateClicked();

    public void OnCreateClicked()
    {
        // Waiting stays set until the waiting screen has closed, so a second press cannot send a
        // second mapping request.
        if (Waiting) return;
        string email = EmailTextField?.Text ?? "";
        string password = PasswordTextField?.Text ?? "";
        if (!EmailLoginPopup.Prevalidate(email, password, EmailErrorGO, PasswordErrorGO)) return;
        Count("Account.Create.Email");
        Count("PopUp.CreateAccount.Yes");
        var call = new CreateMappingTransaction(email, UserIdentificationManager.EMAIL_MAPPING_TYPE, CredentialMappings.EmailData(password));
        // Set before Send, which queues the call. Send adds the failure path itself, and both
        // paths go through Answered, so neither result step runs once the popup is gone.
        call.TransactionCompleteCallback = result => Answered(() => OnCreated(result));
        Send(call, ShowNoAnswer);
    }

    private void OnCreated(string result)
    {
        // One string carries three outcomes: USER_EXISTS for a taken address, empty for a refusal,
        // and otherwise the value to store.
        if (result == CreateMappingTransaction.USER_EXISTS)
        {
            ShowError(SearchingText, QZ.Loc("error_message_email_taken"));
            return;
        }
        if (result.Length == 0)
        {
            ShowError(SearchingText, QZ.Loc("screenname_bad_email_body"));
            return;
        }
        OKPopupBehavior.Open(QZ.Loc("account_created_success_title"), QZ.Loc("account_created_success_body"));
        Play("title_up_stinger");
        Manager?.StoreMapping(UserIdentificationManager.EMAIL_MAPPING_TYPE, result);
        Close();
    }

    public void OnFbClicked() => SocialLogin.Unavailable();

    public void OnExistingClicked()
    {
        Close();
        EmailLoginPopup.Open();
    }

    public void onExitClicked()
    {
        Count("PopUp.CreateAccount.No");
        Close();
    }

    public override void HandleEscapeIntent() => onExitClicked();
}
