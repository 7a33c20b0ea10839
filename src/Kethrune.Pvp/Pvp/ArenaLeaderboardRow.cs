using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Pvp;

/// <summary>
/// One row of the arena's boards: its front (place, portrait or banner, name, level, guild, score and the more
/// button) and its back (the ways to the player's squad and guild). The player's own row and guild have no back.
/// </summary>
public sealed class ArenaLeaderboardRow
{
    /// <summary>The row's place in the board's shown rows.</summary>
    public int Index;
    public int Rank;
    public string Name = "";
    /// <summary>A guild's row on the guild board; a player's otherwise.</summary>
    public bool IsGuild;
    /// <summary>The player's guild on a player row, the guild's id on a guild row; empty when none.</summary>
    public string GuildName = "", GuildId = "";
    public bool Mine;
    public GameObject? Front, Back;
    public GameButton? MoreButton, ViewSquadButton, ViewGuildButton;

    public bool ShowsBack => Back is { ActiveSelf: true };

    public void ShowFront()
    {
        Front?.SetActive(true);
        Back?.SetActive(false);
    }

    public void ShowBack()
    {
        if (Back == null) return;
        Front?.SetActive(false);
        Back.SetActive(true);
    }
}
