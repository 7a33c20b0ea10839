using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Guild;

/// <summary>
/// Guilds: the raid templates' component, the guild's raid records kept from the raid calls, and the guild hall the
/// town's door opens. A request names the hall's tab ("events", "Raids", "relics"), or is a link of the form
/// "Raids:&lt;outcome popup&gt;:&lt;raid&gt;" that lands on a raid's outcome.
/// </summary>
public sealed class GuildModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.ComponentKind(RaidComponent.Kind);
        context.Service<IGuildPresence>(static host => new GuildPresence(GameContext.Of(host)));
        context.OnFact<CardPackOpened>(static opened => GuildChat.AnnounceSummon(GameContext.Of(GameServices.Registry), opened.PackTemplate));
        context.Scene(GuildManagementScene.NAME, static (go, services) => go.AddComponent(new GuildManagementScene(GameContext.Of(services))));
        context.OnRootScene(static host =>
        {
            var game = GameContext.Of(host);
            game.Get<INavigation>().Route(GuildManagementTabPopup.NAME, request =>
            {
                // The town's door leads to the guild's own ground, which opens the hall; a named tab opens over the screen asking.
                if (request == null && game.SceneManager?.ActiveScene == ScreenNames.TownScene)
                    return game.Get<INavigation>().ShowScene(GuildManagementScene.NAME);
                if (request is GuildViewRequest { GuildId: { Length: > 0 } guildId })
                {
                    GuildManagementTabPopup.OpenWithGuildID(game, guildId);
                    return true;
                }
                OpenHall(game, request as string);
                return true;
            });
        });
    }

    // Per host: a door opening in one game does not hold another's.
    private sealed class DoorState { public bool Pending; }

    /// <summary>
    /// The hall as its door opens it. A plain opening (the town's Guilds button) first hands out the member rewards
    /// waiting for the player, as the server's fresh record of the guild has them (another member's deed may have
    /// written one since this device last looked); closing them goes on into the hall.
    /// </summary>
    public static void OpenHall(GameContext game, string? request)
    {
        if (request != null || game.Player?.Guild is not Guild known)
        {
            GuildManagementTabPopup.Open(game, request);
            return;
        }
        if (game.State<DoorState>().Pending) return;
        game.State<DoorState>().Pending = true;
        var xact = new GuildLoadTransaction(known.GuildId);
        xact.SuccessCallback = _ =>
        {
            game.State<DoorState>().Pending = false;
            var player = game.Player;
            if (xact.GuildFound && xact.GuildLoaded is { } fresh && player?.Guild is Guild mine && mine.GuildId == fresh.GuildId)
            {
                player.Guild = fresh;
                var rewards = GuildEventsInterior.ClaimableRewards(game, fresh);
                if (rewards.Count > 0)
                {
                    GuildMemberRewardPopup.Open(game, fresh.Me?.JoinDate ?? 0, rewards, () => GuildManagementTabPopup.Open(game));
                    return;
                }
            }
            GuildManagementTabPopup.Open(game);
        };
        xact.FailureCallback = _ =>
        {
            game.State<DoorState>().Pending = false;
            GuildManagementTabPopup.Open(game);
        };
        Player.PlayerTransactions.Queue(xact);
    }
}
