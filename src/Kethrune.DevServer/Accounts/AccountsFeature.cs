/*
 * Wires the account handlers to the services of one feature context: InitUserHandler is handed to
 * the shared registry, while the other handler objects receive that registry and add their own
 * calls to it.
 */
using Kethrune.DevServer.ContentDelivery;
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Accounts;

/// <summary>The session start, the player's own calls, sign-up and sign-in, push tokens, harvests and achievements.</summary>
internal static class AccountsFeature
{
    public static void Register(FeatureContext c)
    {
        var handlers = c.Handlers;
        // DevNews.Load is called here, during registration, and its result is passed in, so the
        // handler needs no content root or log of its own.
        handlers.Register(new InitUserHandler(c.Players, c.SessionStarts, DevNews.Load(c.ContentRoot, c.Log(DevNews.LogCategory))));
        new UserServiceHandlers(c.Players, c.Log<UserServiceHandlers>(), c.Vip, c.Live).Register(handlers);
        new PushRegistrationHandlers().Register(handlers);
        new AccountCreationHandlers(c.Get<DevAccounts>(), c.Get<LoginThrottle>(), c.Get<MailOutbox>(), c.Options.Clock, c.Log<AccountCreationHandlers>()).Register(handlers);
        new FeatureServiceHandlers(c.Players, c.Economy, c.Vip, c.Live).Register(handlers);
    }
}
