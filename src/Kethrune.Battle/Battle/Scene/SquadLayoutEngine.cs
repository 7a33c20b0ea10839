using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Heroes;

namespace Kethrune.Battle.Scene;

/// <summary>
/// Places a squad on the stage's five-by-five grid: the player's side from the left edge facing right, the foe's
/// from the right edge facing left with its rows mirrored. Positions are in stage units (1280 by 768, y up).
/// </summary>
public static class SquadLayoutEngine
{
    public const int TILE_SIZE_X = 65;
    public const int TILE_SIZE_Y = 65;
    public const int TILE_START_Y = 280;
    public const int TILE_START_LEFT_X = 420;
    public const int LAYOUT_OFFSET_LEFT = 275;
    public const int LAYOUT_OFFSET_RIGHT = 200;
    public const int STAGE_WIDTH = 1280, STAGE_HEIGHT = 768;

    public static int TileSizeX => TILE_SIZE_X;
    public static int TileSizeY => TILE_SIZE_Y;

    // The cells of the leader and the others, by the number of others.
    private static readonly (int I, int J)[][] Cells =
    {
        new[] { (2, 2) },
        new[] { (2, 1), (1, 3) },
        new[] { (3, 2), (1, 1), (0, 3) },
        new[] { (1, 1), (3, 0), (4, 2), (2, 3) },
        new[] { (1, 2), (2, 0), (4, 1), (3, 3), (0, 4) },
    };

    private static readonly (int I, int J)[] CommanderOfThree = { (1, 2), (4, 1), (3, 3) };

    private static int ScreenWidth => GameConstants.SCREEN_WIDTH > 0 ? GameConstants.SCREEN_WIDTH : STAGE_WIDTH;

    // Read as int(960 / width × offset): the group centres use the same scaling, and the literal reading,
    // int(960 / width) × offset, puts every side on the screen's edge for widths above 960.
    public static int LeftOffset => (int)(960f / ScreenWidth * LAYOUT_OFFSET_LEFT);

    public static int RightOffset => ScreenWidth + (int)(2 * ScreenOffsetX) - (int)(960f / ScreenWidth * LAYOUT_OFFSET_RIGHT);

    // Before the screen size is known the design screen stands in, which has no crop.
    private static float ScreenOffsetX => GameConstants.SCREEN_WIDTH > 0 ? GameConstants.SCREEN_OFFSETX : 0f;

    public static int LeftGroupCenter => (int)Math.Round(0.75f * TILE_SIZE_X + TILE_START_LEFT_X + (int)(0.75f * LAYOUT_OFFSET_LEFT), MidpointRounding.ToEven);

    public static int RightGroupCenter => (int)Math.Round(STAGE_WIDTH - (0.75f * TILE_SIZE_X + TILE_START_LEFT_X + (int)(0.75f * LAYOUT_OFFSET_RIGHT)), MidpointRounding.ToEven);

    public static int VerticalCenter => STAGE_HEIGHT - TILE_START_Y - 2 * TILE_SIZE_Y;

    /// <summary>Gives every unit of the squad its cell; a squad of six or more keeps the cells it has.</summary>
    public static void AssignGrid(Squad squad)
    {
        if (squad.Slots.Count == 0) return;
        Slot leader;
        List<Slot> others;
        var commander = squad.CommanderSlot;
        if (commander != null)
        {
            leader = commander;
            others = squad.getSortedSlots(false);
        }
        else
        {
            leader = squad.Slots[0];
            others = squad.Slots.Skip(1).ToList();
        }
        if (others.Count >= Cells.Length) return;
        var cells = others.Count == 2 && leader.IsCommander ? CommanderOfThree : Cells[others.Count];
        SetCell(leader, cells[0]);
        for (int k = 0; k < others.Count; k++) SetCell(others[k], cells[k + 1]);
    }

    private static void SetCell(Slot unit, (int I, int J) cell)
    {
        unit.gridI = cell.I;
        unit.gridJ = cell.J;
    }

    public static void layoutLeft(Squad squad)
    {
        AssignGrid(squad);
        foreach (var s in squad.Slots) positionUnit(s, LeftOffset, 1, s.gridI, s.gridJ);
    }

    public static void layoutRight(Squad squad)
    {
        AssignGrid(squad);
        foreach (var s in squad.Slots)
        {
            s.gridJ = 4 - s.gridJ;
            positionUnit(s, RightOffset, -1, s.gridI, s.gridJ);
        }
    }

    /// <summary>Places one unit at cell (i, j) of a side: its home and facing.</summary>
    public static void positionUnit(Slot unit, int offset, int direction, int i, int j)
    {
        unit.gridI = i;
        unit.gridJ = j;
        unit.Direction = direction;
        unit.HomeX = offset + direction * i * TILE_SIZE_X;
        unit.HomeY = STAGE_HEIGHT - (TILE_START_Y + j * TILE_SIZE_Y);
    }

    public static void SetGridPosition(Squad squad, int slotIndex, int i, int j)
    {
        foreach (var s in squad.Slots)
            if (s.SlotIndex == slotIndex) SetCell(s, (i, j));
    }
}
