using Kethrune.Shell;

namespace Kethrune.Accounts.Popups;

/// <summary>The name-and-PIN flow's first choice: a new game, or signing in to an account made elsewhere.</summary>
public sealed class AccountSetupPopup : NameAndPinPopup
{
    public AccountSetupPopup(GameContext game) : base(game) { }

    public const string NAME = "AccountSetupPopup";

    /// <summary>The host's popup, made hidden the first time it is asked for.</summary>
    public static AccountSetupPopup? Of(GameContext game) => Single(ref S(game).Setup, NAME);

    public void OnNewGameClicked()
    {
        // Commander selection itself is the new game, the screen this flow opens over; the starting heroes are shown first.
        Hide(false);
        OpenStartingHeroes(Game);
    }

    /// <summary>The starting heroes' preview, where the game routes it.</summary>
    internal static void OpenStartingHeroes(GameContext game)
    {
        var navigation = game.Get<Kethrune.Contracts.INavigation>();
        if (navigation.IsRouted(Kethrune.Contracts.ScreenNames.HeroSelectPopup)) navigation.Open(Kethrune.Contracts.ScreenNames.HeroSelectPopup);
    }

    public void OnLoginClicked()
    {
        LoginPopup.Of(Game)?.Show();
        AccountCredentialInputAnchor.Of(Game)?.Show();
        Hide(false);
    }
}
