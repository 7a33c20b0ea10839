/*
 * Asks the server to take the player out of the guild, then drops the current map when it belongs
 * to the guild event.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Guild;

/// <summary>The player leaves the guild; a guild event mission in progress is cleared with it.</summary>
public sealed class LeaveGuildTransaction : ServiceCallTransaction
{
    private readonly GameContext m_game;

    public LeaveGuildTransaction(GameContext game)
        : base("GuildService", "leaveGuild")
    {
        m_game = game;
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        var player = m_game.Player;
        // Without the null test, an event and a map that both lack a mission would match and clear
        // the map.
        if (player?.PrimaryEvent is { } primary && primary.EventType == "guild" && player.CurrentMap is { } map && map.MissionName != null && primary.LinkedMission == map.MissionName)
        {
            player!.CurrentMap = null;
            Kethrune.Player.PlayerTransactions.Queue(new Kethrune.Dungeon.ClearMapTransaction(null));
        }
    }
}
