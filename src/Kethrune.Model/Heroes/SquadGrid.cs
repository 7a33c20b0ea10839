namespace Kethrune.Heroes;

/// <summary>
/// Where each place of a squad stands on the five-column stage shared by the town and the armory: the commander in
/// the middle, the others around it by their slot index.
/// </summary>
public static class SquadGrid
{
    public const int Columns = 5;

    /// <summary>The cell of a unit: the commander at (2, 3) facing its own way, the others by their slot index.</summary>
    public static (int column, int row, int direction)? Cell(int slotIndex, bool commander)
    {
        if (commander) return (2, 3, 1);
        return slotIndex switch
        {
            1 => (4, 2, -1),
            2 => (0, 2, 1),
            3 => (3, 0, -1),
            4 => (1, 0, 1),
            _ => null,
        };
    }
}
