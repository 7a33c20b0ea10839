using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Accounts;

/// <summary>Account identification: the identity steps of the start-up (the account steps are queued by identification itself) and the account popups.</summary>
public sealed class AccountsModule : IGameModule
{
    /// <summary>The showcase fixture: the English texts and the name-and-PIN input panel, shown as it is over the creation and login popups.</summary>
    public const string NameAndPinInput = "name-and-pin-input";

    public void Register(GameModuleContext context)
    {
        context.StartupStep(StartupOrder.DeveloperIdentity, static () => new DeveloperIdentityDependencyAction(GameContext.Of(GameServices.Registry)));
        context.StartupStep(StartupOrder.ExternalIdentity, static () => new ExternalIdentityDependencyAction());
        context.StartupStep(StartupOrder.UserIdentity, static () => new UserIdentityDependencyAction());
        Popups.AccountPopupLayouts.RegisterAll(context.Template);
        context.ShowcaseFixture(NameAndPinInput, static host =>
        {
            ShowcaseHost.PrepareEnglish(host);
            Popups.AccountCredentialInputAnchor.Of(GameContext.Of(host))?.Show();
        });
        context.OnRootScene(PendingLinkOpener.Attach);
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.CreateScreennamePopup,
            static request => Popups.CreateScreennamePopup.Open(request is Action then ? () => then() : null) != null));
        // Only over the do-nothing screens: a fuller tutorial screen set takes these names itself.
        context.OnRootScene(static host =>
        {
            if (GameServices.Get<ITutorialScreens>().GetType() == typeof(NoTutorialScreens))
                GameServices.Register<ITutorialScreens>(new Popups.AccountTutorialScreens(GameContext.Of(host)));
        });
    }
}
