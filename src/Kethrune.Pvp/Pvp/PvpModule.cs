/*
 * Registers one PvpManager under both arena service interfaces, then has the opponent route and
 * the lobby scene look it up through IPvp.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Pvp;

/// <summary>The arena: its service, and the hall the town's arena door opens.</summary>
public sealed class PvpModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.OnRootScene(static host =>
        {
            var pvp = new PvpManager(GameContext.Of(host));
            GameServices.Register<IPvp>(pvp);
            GameServices.Register<IPvpUpdates>(pvp);
            // Looked up per request, so a PvpManager registered later takes over; any other IPvp
            // falls back to the captured one.
            GameServices.Get<INavigation>().Route(ScreenNames.ArenaOpponent, request => (GameServices.Get<IPvp>() as PvpManager ?? pvp).Handle(request));
        });
        context.Scene(ArenaLobbyScene.NAME, static (go, services) =>
        {
            var game = GameContext.Of(services);
            // This fallback manager is not registered, so only the lobby receives it here.
            return go.AddComponent(new ArenaLobbyScene(services.Get<IPvp>() as PvpManager ?? new PvpManager(game), game));
        });
    }
}
