using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Heroes;

namespace Kethrune.Town;

/// <summary>
/// Gives each unit of a squad a grid cell, a facing and a home on the 1280 by 768 stage (y up). The column width
/// follows the screen's width, computed per layout rather than kept between layouts.
/// </summary>
public static class TownSquadLayoutEngine
{
    public const int TILE_WIDTH_ARMORY = 190;
    public const int TILE_START_X_ARMORY = 265;
    public const int TILE_HEIGHT = 55;
    public const int TILE_START_Y = 360;
    public const int STAGE_HEIGHT = 768;

    /// <summary>Column width and x of column 0 in town, by the device's screen width in pixels.</summary>
    public static (int width, int startX) TownTiles(int screenWidth) => screenWidth switch
    {
        1280 => (220, 205),
        960 => (165, 315),
        _ => (190, 265),
    };

    /// <summary>The cell of a unit: the commander at (2, 3) facing its own way, the others by their slot index.</summary>
    public static (int column, int row, int direction)? Cell(int slotIndex, bool commander) => SquadGrid.Cell(slotIndex, commander);

    public static (int x, int y) TownPosition(int column, int row, int screenWidth)
    {
        var (width, startX) = TownTiles(screenWidth);
        return (startX + column * width, STAGE_HEIGHT - (TILE_START_Y + row * TILE_HEIGHT));
    }

    public static void setupGrid(Squad squad)
    {
        var commander = squad.CommanderSlot;
        foreach (var slot in squad.Slots)
        {
            var cell = Cell(slot.SlotIndex, ReferenceEquals(slot, commander));
            if (cell is { } c) SetGridPosition(slot, c.column, c.row, c.direction);
        }
    }

    public static void SetGridPosition(Slot slot, int column, int row, int direction)
    {
        slot.gridJ = row;
        slot.Direction = direction;
        slot.gridI = column;
        if (slot.EntityInstance?.GetComponent<AnimationComponent>()?.Character is { } rig) rig.rigDirection = direction;
    }

    /// <summary>The armory row's one height.</summary>
    public const int ARMORY_Y = 375;

    /// <summary>The town layout: cells, then homes (and the looks' places) for every unit holding a hero.</summary>
    public static void layoutSquad(Squad squad)
    {
        setupGrid(squad);
        foreach (var slot in squad.Slots)
        {
            if (slot.EntityInstance == null) continue;
            var (x, y) = TownPosition(slot.gridI, slot.gridJ, GameConstants.SCREEN_WIDTH);
            slot.HomeX = x;
            slot.HomeY = y;
            Place(slot, x, y);
        }
    }

    /// <summary>
    /// Where the town draws the stage's formation, in screen pixels from the top left: the widest layout's left and
    /// right columns land on <see cref="GroundLeft"/> and <see cref="GroundRight"/>, its back and front rows' feet on
    /// <see cref="GroundBack"/> and <see cref="GroundFront"/>. The box is the open ground between the buildings' labels
    /// (with room for the level bars over the back row's heads), the chat tab and the statue on the left, the event
    /// buttons, the offer badge and the corner buttons on the right, and the lower buttons.
    /// </summary>
    public const float GroundLeft = 150, GroundRight = 940, GroundBack = 530, GroundFront = 660;

    /// <summary>The widest layout's outer columns and its back and front rows on the stage.</summary>
    private const int StageLeft = 205, StageRight = 1085, StageBack = STAGE_HEIGHT - TILE_START_Y, StageFront = STAGE_HEIGHT - (TILE_START_Y + 3 * TILE_HEIGHT);

    /// <summary>A stage home mapped onto the town's ground, relative to the middle of the 1280 by 800 screen, y up.</summary>
    public static System.Numerics.Vector2 TownGroundPosition(float homeX, float homeY)
    {
        float x = GroundLeft + (homeX - StageLeft) * (GroundRight - GroundLeft) / (StageRight - StageLeft);
        float y = GroundBack + (StageBack - homeY) * (GroundFront - GroundBack) / (StageBack - StageFront);
        return new System.Numerics.Vector2(x - GameConstants.DESIGN_WIDTH / 2f, GameConstants.DESIGN_HEIGHT / 2f - y);
    }

    /// <summary>The armory's single row: each hero at its column, all at one height.</summary>
    public static void layoutArmorySquad(Squad squad)
    {
        setupGrid(squad);
        foreach (var slot in squad.Slots)
        {
            if (slot.EntityInstance == null) continue;
            var (x, y) = ArmoryPosition(slot.gridI);
            slot.HomeX = x;
            slot.HomeY = y;
            Place(slot, x, y);
        }
    }

    public static (int x, int y) ArmoryPosition(int column) => (TILE_START_X_ARMORY + column * TILE_WIDTH_ARMORY, ARMORY_Y);

    /// <summary>The middle of the left group of the armory row, on the screen.</summary>
    public static int LeftGroupCenter => (int)Math.Round(GameConstants.SCREEN_OFFSETX + TILE_START_X_ARMORY + 2 * TILE_WIDTH_ARMORY, MidpointRounding.ToEven);

    /// <summary>The same from the right edge of the stage.</summary>
    public static int RightGroupCenter => (int)Math.Round(1280 - (GameConstants.SCREEN_OFFSETX + TILE_START_X_ARMORY + 2 * TILE_WIDTH_ARMORY), MidpointRounding.ToEven);

    private static void Place(Slot slot, int x, int y)
    {
        if (slot.EntityInstance?.GetComponent<AnimationComponent>() is not { } look) return;
        look.X = x;
        look.Y = y;
    }
}
