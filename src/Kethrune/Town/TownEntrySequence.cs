using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>What the town does once its doors are open: the tutorial's moment first, then at most one popup.</summary>
public static class TownEntrySequence
{
    public static void Run(TownScene town)
    {
        bool tookOver = Tutorial.Process(TownScene.TOWN_LOAD_TRIGGER, new Dictionary<string, object?>());
        if (tookOver) return;
        if (MOTDPopupBehavior.CheckForForceOpenMOTD()) MOTDPopupBehavior.Open();
    }
}
