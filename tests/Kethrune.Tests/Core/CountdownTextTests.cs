/*
 * Checks that CountdownText.ShownUnits gives a key that stands for the text Util.FormatTime
 * prints, and that Format uses this to hand back the same string until the shown unit changes.
 */
using Kethrune.Core;

namespace Kethrune.Tests.Core;

public sealed class CountdownTextTests
{
    // Round the unit boundaries: under a minute, the hour at 61 minutes, the day past 24 hours, and fractions.
    public static IEnumerable<object[]> Flags() =>
        [[false, false], [true, false], [false, true], [true, true]];

    [Theory]
    [MemberData(nameof(Flags))]
    public void Seconds_with_the_same_shown_units_print_the_same_and_a_change_of_text_changes_them(bool ms, bool hms)
    {
        var samples = new List<double>();
        // Starts below zero and steps by halves, so several samples fall within one shown second.
        for (double s = -2; s < 3 * 3600 + 5; s += 0.5) samples.Add(s);
        foreach (double edge in new[] { 60.0 * 61, 3600.0 * 25, 3600.0 * 49, 86400.0 * 9 })
            for (double s = edge - 130; s < edge + 130; s += 0.25) samples.Add(s);
        samples.Add(double.NaN);
        var byKey = new Dictionary<long, string>();
        string? lastText = null;
        long lastKey = 0;
        foreach (double s in samples)
        {
            string text = Util.FormatTime(s, ms, hms);
            long key = CountdownText.ShownUnits(s, ms, hms);
            // Equal keys must mean equal text across all samples, or a cached text could go stale.
            if (byKey.TryGetValue(key, out var seen)) Assert.True(seen == text, $"{s}s: key {key} printed '{seen}' and '{text}'");
            else byKey[key] = text;
            // The other direction is checked between neighbouring samples only: a new text needs a
            // new key.
            if (lastText != null && text != lastText) Assert.NotEqual(lastKey, key);
            (lastText, lastKey) = (text, key);
        }
    }

    [Fact]
    public void Format_keeps_its_text_while_the_shown_unit_holds_and_matches_the_plain_format()
    {
        var cache = new CountdownText();
        string first = cache.Format(125.9, true);
        Assert.Equal(Util.FormatTime(125.9, true), first);
        // Same compares references: 125.9 and 125.1 both show second 125, so no new string may be
        // built.
        Assert.Same(first, cache.Format(125.1, true));
        Assert.Equal(Util.FormatTime(124.9, true), cache.Format(124.9, true));
        // Above an hour only the minute shows: a second less is the same text.
        string hour = cache.Format(3 * 3600 + 59, true);
        Assert.Same(hour, cache.Format(3 * 3600 + 1, true));
        Assert.Equal(Util.FormatTime(3 * 3600 - 1, true), cache.Format(3 * 3600 - 1, true));
        Assert.Equal("", cache.Format(-1, true));
        // A huge value must still match the plain format.
        Assert.Equal(Util.FormatTime(2e15, true), cache.Format(2e15, true));
    }
}
