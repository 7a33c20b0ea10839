namespace Kethrune.Town;

/// <summary>
/// The five things a showing of the town waits for before its doors open. Each may be set in any order and more
/// than once; the doors are asked for once per showing.
/// </summary>
public sealed class TownPresentationGates
{
    public bool BackgroundLoaded;
    public bool BackgroundInteriorLoaded;
    public bool EventPromoLoaded;
    public bool DailyBonusLoaded;
    public bool CharsLoaded;
    /// <summary>The doors were asked to open in this showing.</summary>
    public bool TownLoadStarted { get; private set; }

    public bool Ready => BackgroundLoaded && BackgroundInteriorLoaded && EventPromoLoaded && DailyBonusLoaded && CharsLoaded;

    /// <summary>True exactly once: the first time every gate is set.</summary>
    public bool TryStartTownLoad()
    {
        if (!Ready || TownLoadStarted) return false;
        TownLoadStarted = true;
        return true;
    }
}
