using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Accounts.Popups;

/// <summary>Signs in with a login name and PIN; success restarts the game on the account signed in to.</summary>
public sealed class LoginPopup : NameAndPinPopup
{
    public LoginPopup(GameContext game) : base(game) { }

    public const string NAME = "LoginPopup";
    public const string LoggingIn = "Logging in";
    public const string NotFound = "User name not found";
    public const string NoAnswer = "Could not sign in. Please try again.";
    public const string Locked = "Too many wrong tries: sign-in with this name is locked for 15 minutes.";

    public bool m_isProcessing;
    public GameTextMesh? StatusText;

    /// <summary>The host's popup, made hidden the first time it is asked for.</summary>
    public static LoginPopup? Of(GameContext game)
    {
        var s = S(game);
        bool made = s.Login == null || !s.Login.IsAlive;
        var popup = Single(ref s.Login, NAME);
        if (made && popup != null) popup.Subscribe(popup.OnLoggedIn, popup.OnLoginError);
        return popup;
    }

    /// <summary>The login popup with the input panel.</summary>
    public static void ShowWithInput(GameContext game)
    {
        Of(game)?.Show();
        AccountCredentialInputAnchor.Of(game)?.Show();
    }

    public void OnLoginClicked()
    {
        var input = AccountCredentialInputAnchor.Of(Game);
        string name = input?.GetUserId() ?? "", pin = input?.GetUserPIN() ?? "";
        string? error = AccountValidation.LoginError(name, input?.NameDefault ?? "", pin, input?.PinDefault ?? "");
        if (error != null)
        {
            PinStatusLine.ShowError(StatusText, error);
            return;
        }
        if (m_isProcessing) return;
        var manager = UserIdentificationManager.Of(Game);
        if (manager == null)
        {
            GameLog.error("No identification service; the login cannot be sent", "AccountPopups");
            PinStatusLine.ShowError(StatusText, NoAnswer);
            return;
        }
        m_isProcessing = true;
        Game.SoundManager?.PlayClip("button_click");
        manager.Login(name, GameConstants.ORRINFELL_PLATFORM, pin);
    }

    protected override void Update()
    {
        if (m_isProcessing) PinStatusLine.Pulse(StatusText, LoggingIn, Host.Time.Time);
    }

    /// <summary>The device now holds the other account's credentials: the game starts over on it.</summary>
    public void OnLoggedIn()
    {
        bool wasLoggingIn = m_isProcessing;
        AccountCredentialInputAnchor.Of(Game)?.Hide(true);
        Hide(true);
        if (wasLoggingIn && Game.MainGame is { } game && game.IsAlive) game.Restart();
    }

    public void OnLoginError(int errorCode)
    {
        m_isProcessing = false;
        string? text = errorCode switch
        {
            GameConstants.ERROR_INVALID_USER_ID or GameConstants.ERROR_INVALID_USER_PIN => NotFound,
            GameConstants.ERROR_OPERATION_FAILED => NoAnswer,
            GameConstants.ERROR_LOGIN_LOCKED => Locked,
            _ => null,
        };
        PinStatusLine.ShowError(StatusText, text);
    }

    // Back to the hero selection, which is the screen the flow was opened over.
    public void OnBackClicked()
    {
        AccountCredentialInputAnchor.Of(Game)?.Hide(true);
        Hide(false);
        AccountSetupPopup.OpenStartingHeroes(Game);
    }

    public override void Hide(bool hud)
    {
        Unsubscribe();
        if (S(Game).Login == this) S(Game).Login = null;
        base.Hide(hud);
    }
}
