using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Accounts.Popups;

/// <summary>
/// Commander selection on a device whose account signed in elsewhere: says so and offers the two sign-ins or a new
/// game. It stays under a sign-in popup, so closing that one comes back here.
/// </summary>
public sealed class SignedOutPopup : AccountPopupBase
{
    public SignedOutPopup(GameContext game) : base(game) { }

    public const string NAME = "SignedOutPopup";

    public Callback? NewGameChosen;

    public override string PopupName => NAME;
    public override bool ShowHUD => false;

    /// <summary>As <see cref="Open(GameContext, Callback?)"/>, for the callers not yet handed a context.</summary>
    public static SignedOutPopup? Open(Callback? newGame) => Open(GameContext.Of(GameServices.Registry), newGame);

    public static SignedOutPopup? Open(GameContext game, Callback? newGame)
    {
        var popup = AccountPopupLayouts.Create<SignedOutPopup>(NAME);
        if (popup == null) return null;
        popup.NewGameChosen = newGame;
        PopupManager.Instance.OpenPopup(popup);
        popup.Count("Account.SignedOutElsewhere.Shown");
        return popup;
    }

    public void OnEmailClicked() => AccountPopups.OpenFromCommanderSelection();

    public void OnNameAndPinClicked() => LoginPopup.ShowWithInput(Game);

    public void OnNewGameClicked()
    {
        Count("Account.SignedOutElsewhere.NewGame");
        UserIdentificationManager.Of(Game)?.ClearSignedOut();
        Close();
        NewGameChosen?.Invoke();
    }

    // Escape must not quietly throw the choice away.
    public override void HandleEscapeIntent() { }
}
