using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Guild;
using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// Another guild's page for screens outside the guilds (the arena's boards): the guild is looked up by id, else by
/// name, and the guild hall opens on it. The asker hears once the page is closed, or when the guild was not found.
/// </summary>
public static class GuildViewRoute
{
    public static void Register(GameContext game) =>
        GameServices.Get<INavigation>().Route(ScreenNames.GuildView, request =>
        {
            if (request is not GuildViewRequest asked || (string.IsNullOrEmpty(asked.GuildId) && string.IsNullOrEmpty(asked.GuildName)))
            {
                GameLog.error("No guild to look at", "Guild");
                return false;
            }
            GuildLookupTransaction xact = !string.IsNullOrEmpty(asked.GuildId) ? new GuildLoadTransaction(asked.GuildId) : new GuildSearchTransaction(asked.GuildName!);
            xact.SuccessCallback = _ =>
            {
                if (!xact.GuildFound || xact.GuildLoaded is not { } found)
                {
                    GameLog.warn("The guild " + (asked.GuildId ?? asked.GuildName) + " was not found", "Guild");
                    UI.OKPopupBehavior.Open(QZ.Loc("guild_search_none"), "");
                    asked.Closed?.Invoke();
                    return;
                }
                var hall = GuildManagementTabPopup.Open(game);
                hall.ViewGuild(found);
                if (asked.Closed is { } closed) hall.OnPopupClosed += () => closed();
            };
            xact.FailureCallback = _ =>
            {
                UI.OKPopupBehavior.Open(QZ.Loc("guild_search_none"), "");
                asked.Closed?.Invoke();
            };
            Player.PlayerTransactions.Queue(xact);
            return true;
        });
}
