using Kethrune.Battle.Outcome;
using Kethrune.Engine;
using Kethrune.Events;

namespace Kethrune.Tests.Battle;

/// <summary>The streak panel's carousel and timeline: where the pointer starts, what slides where, what opens or laughs.</summary>
public sealed class PvpStreakPanelTests
{
    private static StreakRewardsComponent Table(params int[] thresholds)
    {
        var rows = thresholds.ToDictionary(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture), t => (object?)new Dictionary<string, object?>
        {
            ["Grant"] = new Dictionary<string, object?> { ["GrantType"] = "ResourceGrant", ["Params"] = new Dictionary<string, object?> { ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = t * 100.0 } },
            ["Icon"] = t >= 10 ? PvpStreakPanel.RARE_COVER : PvpStreakPanel.COMMON_COVER,
        });
        var table = new StreakRewardsComponent();
        table.InitializeComponent("e_pvp_streak_test", new Dictionary<string, object?> { ["Rewards"] = rows });
        return table;
    }

    private static PvpStreakPanel Run(EngineHost host, bool won, bool revived, int honor, int delta, int streak)
    {
        var sequence = new GameObject(host, "Sequence");
        var panel = PvpStreakPanel.Create(sequence, won, revived, honor, delta, streak, Table(3, 5, 10));
        for (int guard = 0; !panel.Ready && guard < 60 * 30; guard++) host.Step();
        Assert.True(panel.Ready, "the timeline stopped at " + panel.Step);
        return panel;
    }

    private static float X(GameObject? go) => go!.Transform.LocalPosition.X;

    [Theory]
    // streak before, won, pointer start (in item widths), streak after, extended, the prize opened (0: none), carousel x at the end
    [InlineData(4, true, 1.5f, 5, 5, 5, -280f)]
    [InlineData(5, true, 2.5f, 6, 6, 0, -350f)]     // 6 is no threshold: nothing slides
    [InlineData(2, true, 0.5f, 3, 3, 3, -140f)]
    [InlineData(4, false, 1.5f, 0, 0, 0, 0f)]       // a loss slides back to the skull
    [InlineData(60, true, 0.5f, 61, 1, 0, -70f)]    // the table counts again past its end: all covered
    [InlineData(119, true, 3.5f, 120, 60, 0, -490f)]
    public void TheCarouselStartsBetweenTheLastPrizeReachedAndTheNextAndEndsWhereTheFightLeftTheStreak(
        int streak, bool won, float pointer, double ending, double extended, int opened, float endX)
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        var panel = Run(host, won, false, 500, won ? 25 : -12, streak);
        Assert.Equal(new[] { 0f, 140f, 280f, 420f }, panel.Prizes.Select(i => X(i.Root)));
        Assert.Equal(-140f * pointer, panel.SliderArrowPosition, 3);
        Assert.Equal((ending, extended), (panel.EndingStreak, panel.ExtendedEndingStreak));
        Assert.Equal(opened, panel.PrizeBlock is { Opened: true } block ? block.Number : 0);
        Assert.Equal(endX, X(panel.CarouselContainer), 3);
        // Laps of the table are added to the numbers shown.
        int boost = streak >= PvpStreakPanel.MaxStreak ? streak / 60 * 60 : 0;
        Assert.Equal((3 + boost).ToString("N0", Kethrune.Core.LocalFormat.Current), panel.Prizes[1].StreakNumber!.text);
        if (opened > 0) Assert.All(panel.Prizes, i => Assert.False(i.StreakNumber!.gameObject.ActiveSelf));
        Assert.Equal(!won, panel.Skull!.Laughing);
        if (!won)
        {
            Assert.All(panel.Prizes.Skip(1), i => Assert.True(i.FadingOut));
            // The prize for 3, reached and uncovered, keeps its icon as it fades; the covered ones hide theirs.
            Assert.Equal(new[] { true, false, false }, panel.Prizes.Skip(1).Select(i => i.PrizeIcon!.ActiveSelf));
            Assert.Equal("0", panel.StreakValue!.text);
        }
    }

    [Theory]
    // honor before, change, revived, change shown, change's x, colour green
    [InlineData(995, 10, false, "+10", 190f, true)]
    [InlineData(90, 25, false, "+25", 174f, true)]
    [InlineData(5, 3, false, "+3", 142f, true)]
    [InlineData(12, -12, true, "-12", 158f, false)]   // a win after a revive counts the loss's honor, in red
    public void TheHonorCountsFromItsOldValueToTheNewBesideItsChange(int honor, int delta, bool revived, string shown, float x, bool green)
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        var panel = Run(host, true, revived, honor, delta, 1);
        Assert.Equal((honor + delta).ToString("N0", Kethrune.Core.LocalFormat.Current), panel.HonorValue!.text);
        Assert.Equal(shown, panel.HonorDelta!.text);
        Assert.Equal(x, X(panel.HonorDelta.gameObject));
        Assert.Equal(green ? new Color(0, 1, 0, 1) : new Color(1, 0, 0, 1), panel.HonorDelta.color);
        // The streak rises by one either way.
        Assert.Equal("2", panel.StreakValue!.text);
    }

    [Fact]
    public void TheContinueButtonComesInLastAndFinishesTheSequenceOnce()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        var sequence = new GameObject(host, "Sequence");
        int finished = 0;
        sequence.AddComponent(new Finisher(() => finished++));
        var panel = PvpStreakPanel.Create(sequence, true, false, 100, 10, 0, Table(3, 5, 10));
        for (int i = 0; i < 60; i++) host.Step();
        Assert.False(panel.ContinueButton!.gameObject.ActiveSelf);
        panel.OnContinue();
        Assert.Equal(0, finished);
        for (int guard = 0; !panel.Ready && guard < 60 * 30; guard++) host.Step();
        Assert.Equal(PvpStreakPanel.ContinueTo, panel.ContinueButton.gameObject.Transform.LocalPosition.Y, 3);
        // The screen behind has darkened by then.
        Assert.Equal(0.6f, panel.AlphaUnderlay!.Color.A, 3);
        panel.OnContinue();
        panel.OnContinue();
        Assert.Equal(1, finished);
    }

    private sealed class Finisher(Action done) : Behaviour
    {
        public void finishSequence() => done();
    }
}
