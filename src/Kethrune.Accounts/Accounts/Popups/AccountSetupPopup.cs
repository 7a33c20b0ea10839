using Kethrune.Shell;

namespace Kethrune.Accounts.Popups;

/// <summary>The name-and-PIN flow's first choice: a new game, or signing in to an account made elsewhere.</summary>
public sealed class AccountSetupPopup : NameAndPinPopup
{
    public AccountSetupPopup(GameContext game) : base(game) { }

    public const string NAME = "AccountSetupPopup";

    public static AccountSetupPopup? Instance => Single(ref S.Setup, NAME);

    public void OnNewGameClicked()
    {
        // Commander selection itself is the new game, the screen this flow opens over; the starting heroes are shown first.
        Hide(false);
        OpenStartingHeroes();
    }

    /// <summary>The starting heroes' preview, where the game routes it.</summary>
    internal static void OpenStartingHeroes()
    {
        var navigation = Kethrune.Core.GameServices.Get<Kethrune.Contracts.INavigation>();
        if (navigation.IsRouted(Kethrune.Contracts.ScreenNames.HeroSelectPopup)) navigation.Open(Kethrune.Contracts.ScreenNames.HeroSelectPopup);
    }

    public void OnLoginClicked()
    {
        LoginPopup.Instance?.Show();
        AccountCredentialInputAnchor.Instance?.Show();
        Hide(false);
    }
}
