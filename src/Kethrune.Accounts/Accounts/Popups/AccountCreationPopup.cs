using System.Globalization;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Accounts.Popups;

/// <summary>Gives the current account a login name and PIN, with which another device can then sign in to it.</summary>
public sealed class AccountCreationPopup : NameAndPinPopup
{
    public AccountCreationPopup(GameContext game) : base(game) { }

    public const string NAME = "AccountCreationPopup";
    public const string Creating = "Creating account";
    public const string NameTaken = "An account with that name already exists ";

    public string m_heroKey = "", m_initialCardId = "";
    public bool m_isProcessing;
    public GameTextMesh? StatusText;
    /// <summary>Opened in play (from the settings), not by the tutorial: closing returns to the game with its HUD.</summary>
    public bool m_inPlay;

    protected override float ForwardDepth => 500f;

    /// <summary>The host's popup, made hidden the first time it is asked for.</summary>
    public static AccountCreationPopup? Of(GameContext game)
    {
        var s = S(game);
        bool made = s.Creation == null || !s.Creation.IsAlive;
        var popup = Single(ref s.Creation, NAME);
        if (made && popup != null) popup.Subscribe(popup.OnAccountCreated, popup.OnAccountCreateError);
        return popup;
    }

    /// <summary>
    /// The creation popup with the input panel, as the tutorial's "AccountCreationPopup" action shows them; in play
    /// (from the settings) they close back to the game with its HUD rather than into the tutorial's next step.
    /// </summary>
    public static void ShowWithInput(GameContext game, bool inPlay = false)
    {
        if (Of(game) is { } popup) popup.m_inPlay = inPlay;
        Of(game)?.Show();
        var input = AccountCredentialInputAnchor.Of(game);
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
        var input = AccountCredentialInputAnchor.Of(Game);
        string name = input?.GetUserId().Trim() ?? "", pin = input?.GetUserPIN() ?? "";
        string? error = AccountValidation.NewAccountError(name, pin);
        if (error != null)
        {
            PinStatusLine.ShowError(StatusText, error);
            return;
        }
        if (m_isProcessing) return;
        m_isProcessing = true;
        Game.SoundManager?.PlayClip("button_click");
        global::Kethrune.Player.PlayerTransactions.Queue(new CreateAccountTransaction(name, pin, m_initialCardId, m_heroKey));
    }

    protected override void Update()
    {
        if (m_isProcessing) PinStatusLine.Pulse(StatusText, Creating, Host.Time.Time);
    }

    public void OnAccountCreated()
    {
        AccountCredentialInputAnchor.Of(Game)?.Hide(m_inPlay);
        Hide(m_inPlay);
    }

    public void OnAccountCreateError(int errorCode)
    {
        m_isProcessing = false;
        PinStatusLine.ShowError(StatusText, NameTaken + errorCode.ToString(CultureInfo.InvariantCulture));
    }

    public void OnBackClicked()
    {
        // The choice of a new game or a sign-in belongs to the first start; in play, Back returns to the game.
        if (m_inPlay)
        {
            AccountCredentialInputAnchor.Of(Game)?.Hide(true);
            Hide(true);
            return;
        }
        AccountSetupPopup.Of(Game)?.Show();
        AccountCredentialInputAnchor.Of(Game)?.Hide(false);
        Hide(false);
    }

    public override void Hide(bool hud)
    {
        Unsubscribe();
        if (S(Game).Creation == this) S(Game).Creation = null;
        base.Hide(hud);
    }
}
