/*
 * Takes a login name and PIN from the separate AccountCredentialInputAnchor, checks them and
 * queues a CreateAccountTransaction. Instance hooks up the created and error callbacks when it
 * makes the popup; Hide unhooks them and empties the shared slot. SetInitialCardData must run
 * before the create click, or the card and hero key go out empty.
 */
using System.Globalization;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Accounts.Popups;

/// <summary>Gives the current account a login name and PIN, with which another device can then sign in to it.</summary>
public sealed class AccountCreationPopup : NameAndPinPopup
{
    public const string NAME = "AccountCreationPopup";
    public const string Creating = "Creating account";
    public const string NameTaken = "An account with that name already exists ";

    public string m_heroKey = "", m_initialCardId = "";
    public bool m_isProcessing;
    public GameTextMesh? StatusText;

    protected override float ForwardDepth => 500f;

    public static AccountCreationPopup? Instance
    {
        get
        {
            // Read before Single, which may fill the slot. Only a newly made popup subscribes, so
            // repeated reads of Instance do not add the callbacks again; a dead popup counts as
            // missing.
            bool made = S.Creation == null || !S.Creation.IsAlive;
            var popup = Single(ref S.Creation, NAME);
            if (made && popup != null) popup.Subscribe(popup.OnAccountCreated, popup.OnAccountCreateError);
            return popup;
        }
    }

    /// <summary>The creation popup with the input panel, as the tutorial's "AccountCreationPopup" action shows them.</summary>
    public static void ShowWithInput()
    {
        Instance?.Show();
        var input = AccountCredentialInputAnchor.Instance;
        input?.PopulateDefaults();
        input?.Show();
    }

    public void SetInitialCardData(string heroKey, string initialCardId)
    {
        m_heroKey = heroKey ?? "";
        m_initialCardId = initialCardId ?? "";
    }

    public void OnCreateAccountClicked()
    {
        var input = AccountCredentialInputAnchor.Instance;
        // Only the name is trimmed; the PIN is checked and sent exactly as typed.
        string name = input?.GetUserId().Trim() ?? "", pin = input?.GetUserPIN() ?? "";
        string? error = AccountValidation.NewAccountError(name, pin);
        if (error != null)
        {
            PinStatusLine.ShowError(StatusText, error);
            return;
        }
        // One request at a time: further clicks are dropped until OnAccountCreateError clears the
        // flag, which lets the player try again.
        if (m_isProcessing) return;
        m_isProcessing = true;
        ServiceLocator.SoundManager?.PlayClip("button_click");
        global::Kethrune.Player.PlayerTransactions.Queue(new CreateAccountTransaction(name, pin, m_initialCardId, m_heroKey));
    }

    protected override void Update()
    {
        if (m_isProcessing) PinStatusLine.Pulse(StatusText, Creating, Host.Time.Time);
    }

    public void OnAccountCreated()
    {
        AccountCredentialInputAnchor.Instance?.Hide(false);
        Hide(false);
    }

    public void OnAccountCreateError(int errorCode)
    {
        m_isProcessing = false;
        // The constant ends in a space so the code can follow it: error 12 reads "An account with
        // that name already exists 12".
        PinStatusLine.ShowError(StatusText, NameTaken + errorCode.ToString(CultureInfo.InvariantCulture));
    }

    public void OnBackClicked()
    {
        AccountSetupPopup.Instance?.Show();
        AccountCredentialInputAnchor.Instance?.Hide(false);
        Hide(false);
    }

    public override void Hide(bool hud)
    {
        Unsubscribe();
        // Cleared only while the slot still holds this popup, so hiding an older one cannot drop
        // its successor.
        if (S.Creation == this) S.Creation = null;
        base.Hide(hud);
    }
}
