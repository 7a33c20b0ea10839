namespace Kethrune.Pvp;

/// <summary>
/// How far the player's honor has come towards the next title. A title counter that lags behind the honor (the
/// honor already past the next threshold) measures towards the title after next. At the top title there is no next
/// one: nothing left to earn and a full bar, never a division by zero or a negative bar.
/// </summary>
public static class ArenaTitleProgress
{
    /// <param name="levels">The honor at which each title begins, title 0 first.</param>
    /// <returns>The honor still needed (null at the top title) and the share of the way, 0 to 1.</returns>
    public static (int? ToNext, float Fraction) Of(IReadOnlyList<int> levels, int honor, int title)
    {
        if (levels.Count == 0) return (null, 1f);
        title = Math.Clamp(title, 0, levels.Count - 1);
        int next = title + 1;
        if (next < levels.Count && levels[next] - honor < 0)
        {
            Core.GameLog.warn("Negative honor to next level?", "Pvp");
            next++;
        }
        if (next >= levels.Count) return (null, 1f);
        int from = levels[title], to = levels[next];
        if (to <= from) return (Math.Max(0, to - honor), 1f);
        return (to - honor, Math.Clamp((float)(honor - from) / (to - from), 0f, 1f));
    }
}
