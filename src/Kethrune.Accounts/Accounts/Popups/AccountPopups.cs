using Kethrune.Core;

namespace Kethrune.Accounts.Popups;

/// <summary>Where the rest of the game opens the account popups.</summary>
public static class AccountPopups
{
    /// <summary>The settings popup's account row: tie this account to an e-mail, or sign in to another.</summary>
    public static CreateAccountPopup? OpenFromSettings() => CreateAccountPopup.Open();

    /// <summary>Commander selection's "already have an account?": the e-mail sign-in, with no way back to account creation.</summary>
    public static EmailLoginPopup? OpenFromCommanderSelection() => EmailLoginPopup.Open(showBack: false);

    /// <summary>The name-and-PIN flow from its first choice (new game or sign in).</summary>
    public static AccountSetupPopup? OpenNameAndPin(global::Kethrune.Shell.GameContext game)
    {
        var popup = AccountSetupPopup.Of(game);
        popup?.Show();
        return popup;
    }

    /// <summary>As <see cref="OpenNameAndPin(global::Kethrune.Shell.GameContext)"/>, for the callers not yet handed a context.</summary>
    public static AccountSetupPopup? OpenNameAndPin() => OpenNameAndPin(global::Kethrune.Shell.GameContext.Of(GameServices.Registry));

    /// <summary>A feature that shows the player to others asks for a screen name first; true when one was needed.</summary>
    public static bool RequireScreenName(global::Kethrune.Shell.GameContext game, Callback? then)
    {
        if (!string.IsNullOrEmpty(game.Authentication.ScreenName)) return false;
        CreateScreennamePopup.Open(then);
        return true;
    }
}
