using Kethrune.Content;
using Kethrune.Contracts;
namespace Kethrune.WorldMap;

/// <summary>
/// Decides the flags of one showing of the world map from the player's missions and the hand-over of the last run:
/// which stand, how each looks and answers a tap, which are hidden behind an opened mission, and which opens.
/// </summary>
public sealed class MissionPlan
{
    public const string COMPLETE = "Complete";
    public const string INCOMPLETE = "Incomplete";
    public const string ON_MISSION = "OnMissionClicked";
    public const string ON_MINE = "OnMineHarvestClicked";
    public const string ON_LOCKED = "OnLockedMissionClicked";

    public readonly List<MissionPlacement> Placements = new();
    /// <summary>The flag the intro centres on when nothing else asks: the first incomplete mission, else the last placed.</summary>
    public string? NextUnlocked;
    /// <summary>The mission whose completion animation plays (a held mine's is dropped).</summary>
    public string? MissionNewlyCompleted;
    public IReadOnlyList<string> NewlyUnlocked = Array.Empty<string>();
    /// <summary>The mission that opens by itself, if any.</summary>
    public string? Opened;
    /// <summary>Why a requested mission did not open, for the log.</summary>
    public string? Dropped;

    public static MissionPlan Make(IReadOnlyList<MissionFacts> unlocked, IReadOnlyList<MissionFacts> visibleLocked, bool firstMapComplete,
        WorldMapHandOver handOver, bool isMissionOpen = false)
    {
        var plan = new MissionPlan { MissionNewlyCompleted = handOver.MissionNewlyCompleted };
        string? toOpen = handOver.MissionToOpen;
        var placeable = unlocked.Where(m => !m.PopUpMap).ToList();
        // Nothing opens by itself before the first map, so a request then must not hide the other flags either.
        if (!firstMapComplete && !string.IsNullOrEmpty(toOpen))
        {
            plan.Dropped = toOpen + " waits for the first map";
            toOpen = null;
        }
        if (!string.IsNullOrEmpty(toOpen))
        {
            var target = placeable.FirstOrDefault(m => m.Id == toOpen);
            // A mission that has no flag cannot be opened; asking for it must not hide every other flag.
            if (target == null) plan.Dropped = toOpen + " has no flag";
            else if (target.KeepsClosed) plan.Dropped = toOpen + " belongs to an event that opens its own screen";
            else if (target.Type is MissionComponent.MINE_MISSION or MissionComponent.SKIRMISH_MISSION) plan.Dropped = toOpen + " is a " + target.Type;
            if (plan.Dropped != null) toOpen = null;
        }
        // Before the first map is done every flag simply stands: no unlock animations, nothing opens by itself.
        plan.NewlyUnlocked = firstMapComplete ? handOver.NewlyUnlocked : Array.Empty<string>();
        bool anyIncomplete = false;
        MissionPlacement? last = null;
        for (int i = 0; i < unlocked.Count; i++)
        {
            var m = unlocked[i];
            if (m.PopUpMap) continue;
            string kind = m.Complete ? COMPLETE : INCOMPLETE;
            string message = ON_MISSION;
            if (m.Harvestable)
            {
                if (!m.Held) kind = INCOMPLETE;
                else if (plan.MissionNewlyCompleted == m.Id) plan.MissionNewlyCompleted = null;
                message = ON_MINE;
            }
            MissionPlacement? placed;
            if (!firstMapComplete) placed = new MissionPlacement(m.Id, kind, ON_MISSION, 1, 0);
            else if (toOpen == null && !isMissionOpen) placed = new MissionPlacement(m.Id, kind, message, 1, i);
            else if (m.Id == plan.MissionNewlyCompleted) placed = new MissionPlacement(m.Id, kind, message, 1, i);
            else if (isMissionOpen || m.Id != toOpen) placed = new MissionPlacement(m.Id, kind, message, 0, 0);
            else placed = null;
            if (toOpen == m.Id && firstMapComplete && plan.NewlyUnlocked.Count == 0)
            {
                placed = new MissionPlacement(m.Id, kind, message, 1, 0, Open: true);
                plan.Opened = m.Id;
                plan.NextUnlocked = m.Id;
                toOpen = null;
                // Opening it fades the flags placed after it, as those before.
                isMissionOpen = true;
            }
            if (placed == null) continue;
            plan.Placements.Add(placed);
            last = placed;
            if (!m.Complete && !anyIncomplete)
            {
                anyIncomplete = true;
                plan.NextUnlocked ??= m.Id;
            }
        }
        if (!anyIncomplete && plan.NextUnlocked == null) plan.NextUnlocked = last?.MissionId;
        bool hidden = toOpen != null || isMissionOpen || plan.Opened != null;
        for (int i = 0; i < visibleLocked.Count; i++)
        {
            var m = visibleLocked[i];
            if (m.PopUpMap || m.Id == handOver.MissionToOpen) continue;
            plan.Placements.Add(new MissionPlacement(m.Id, INCOMPLETE, ON_LOCKED, hidden ? 0 : 1, hidden ? 0 : i, Locked: true));
        }
        return plan;
    }
}
