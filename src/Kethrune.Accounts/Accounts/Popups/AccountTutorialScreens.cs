using Kethrune.UI;

namespace Kethrune.Accounts.Popups;

/// <summary>The tutorial's named popups that belong to accounts; every other step goes on to the screens before it.</summary>
public sealed class AccountTutorialScreens(Kethrune.Shell.GameContext game) : NoTutorialScreens
{
    public override void OpenNamedPopup(string popupName)
    {
        switch (popupName)
        {
            case AccountCreationPopup.NAME: AccountCreationPopup.ShowWithInput(game); break;
            case CreateScreennamePopup.NAME: AccountPopups.RequireScreenName(game, null); break;
            default: base.OpenNamedPopup(popupName); break;
        }
    }
}
