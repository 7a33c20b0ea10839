using Kethrune.Engine;

namespace Kethrune.Contracts;

/// <summary>The overlay an event's map adds to the board's HUD: a bounty's poster, or a generic event's counters.</summary>
public interface IEventRunHud
{
    /// <summary>
    /// Shows the overlay of the running event whose mission holds the map, under the board's object; nothing for a map
    /// of no event. True when an overlay stands (it brings the run's way out).
    /// </summary>
    bool Show(GameObject board, string mapName, string? missionName);

    /// <summary>The board's run has ended or been left: the overlay goes.</summary>
    void Hide();
}
