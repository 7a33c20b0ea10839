using Kethrune.App;

namespace Kethrune.Accounts;

/// <summary>Account identification: the identity steps of the start-up (the account steps are queued by identification itself) and the account popups.</summary>
public sealed class AccountsModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.StartupStep(StartupOrder.DeveloperIdentity, static () => new DeveloperIdentityDependencyAction());
        context.StartupStep(StartupOrder.ExternalIdentity, static () => new ExternalIdentityDependencyAction());
        context.StartupStep(StartupOrder.UserIdentity, static () => new UserIdentityDependencyAction());
        Popups.AccountPopupLayouts.RegisterAll(context.Template);
    }
}
