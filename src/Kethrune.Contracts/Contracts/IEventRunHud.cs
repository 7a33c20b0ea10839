using Kethrune.Engine;

namespace Kethrune.Contracts;

/// <summary>The overlay an event's map adds to the board's HUD: a bounty's poster, or a generic event's counters.</summary>
public interface IEventRunHud
{
    /// <summary>Shows the overlay of the running event whose mission holds the map, under the board's object; nothing for a map of no event.</summary>
    void Show(GameObject board, string mapName, string? missionName);

    /// <summary>The board's run has ended or been left: the overlay goes.</summary>
    void Hide();
}
