namespace Kethrune.Accounts.Popups;

/// <summary>The name-and-PIN flow's first choice: a new game, or signing in to an account made elsewhere.</summary>
public sealed class AccountSetupPopup : NameAndPinPopup
{
    public const string NAME = "AccountSetupPopup";

    public static AccountSetupPopup? Instance => Single(ref S.Setup, NAME);

    public void OnNewGameClicked()
    {
        // Commander selection itself is the new game; it is the screen this flow opens over.
        Hide(false);
    }

    public void OnLoginClicked()
    {
        LoginPopup.Instance?.Show();
        AccountCredentialInputAnchor.Instance?.Show();
        Hide(false);
    }
}
