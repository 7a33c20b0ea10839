/*
 * Runs the achievement screens on a stepped host and inspects the objects they build. The
 * constructor prepares a manager with two chains; a test then writes player history, opens a
 * popup, bar or toaster, and steps frames so that layout, animation and closing can take place.
 * Collecting a reward passes from the popup entry through the manager to the player, and the entry
 * then shows the chain's next rank. The reward popup is tested separately, with grants built from
 * plain data. Checks look at visibility, text, positions and scale, so the number of frames
 * stepped before each one matters.
 */
using Kethrune.Contracts;
using System.Numerics;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Progression;
using Kethrune.Tests.Player;
using Kethrune.UI;

namespace Kethrune.Tests.Progression;

/// <summary>The achievements popup, its entries, bars and trophies, the toaster, and the reward popup's row.</summary>
public sealed class AchievementScreensTests : IDisposable
{
    /// <summary>
    /// The chain name doubles as the counter name, so history written under "gather" moves the
    /// gather chain. Each rank pays 7 coins.
    /// </summary>
    private static string Rank(string chain, int rank, int display, int value) =>
        "{\"name\": \"e_ach_" + chain + "_" + rank + "\", \"tags\": [\"achievement\"], \"components\": {\"Achievement\": {\"ChainName\": \"" + chain +
        "\", \"ChainRank\": " + rank + ", \"DisplayRank\": " + display + ", \"CompleteRequirements\": [{\"Type\": \"AchievementRequirement\", \"CounterName\": \"" + chain +
        "\", \"CheckType\": \">=\", \"Value\": " + value + "}], \"Grants\": [{\"GrantType\": \"ResourceGrant\", \"Params\": {\"EntityTemplateId\": \"e_resource_coin\", \"Quantity\": 7}}]}}}";

    /// <summary>
    /// "late" comes first here but has display rank 9, so it must be listed after gather, whose
    /// display rank is 1. The gather ranks jump from 1 to 4, which separates a rank's number from
    /// its position in the chain.
    /// </summary>
    private readonly PlayerTestState _s = new(Rank("late", 0, 9, 5), Rank("gather", 0, 1, 10), Rank("gather", 1, 1, 20), Rank("gather", 4, 1, 30));
    private readonly AchievementManager _m;

    /// <summary>
    /// The manager is initialised for all tests here, so its chains are ready before any popup asks
    /// for them.
    /// </summary>
    public AchievementScreensTests()
    {
        _m = new AchievementManager(Kethrune.Shell.GameContext.Of(_s.Host));
        GameServices.Register<IAchievementManager>(_m);
        ToasterManager.Instance.init();
        _m.init();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Advances the host by n steps; trophy animations and popup closing complete over these steps,
    /// not inside the call that starts them.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _s.Host.Step();
    }

    /// <summary>
    /// A missing object counts as hidden. Only the object's own active flag is read, so an inactive
    /// parent makes no difference.
    /// </summary>
    private static bool Shown(GameObject? go) => go is { ActiveSelf: true };

    [Fact]
    public void CollectingPopsTheTrophyInThenMovesTheEntryToACompleteSuccessorAndEndsOnTheLastRankAsComplete()
    {
        // A total of 25 completes the first two gather ranks (10 and 20) but not the third (30),
        // which sets up both kinds of successor.
        _s.Player.UpdatePlayerHistory("gather", 25, 0);
        var popup = AchievementPopup.Open(Kethrune.Shell.GameContext.Of(_s.Host))!;
        Frames(2);
        Assert.Equal(["e_ach_gather_0", "e_ach_late_0"], popup.Shown.Select(a => a.TemplateId));
        var entry = popup.EntryAt(0)!;
        Assert.True(Shown(entry.CollectButton));
        Assert.False(Shown(entry.ProgressGroup));
        var late = popup.EntryAt(1)!;
        Assert.False(Shown(late.CollectButton));
        Assert.Equal("0/5", late.ProgressBar!.statusTextLabel!.Text);

        double coins = _s.Player.GetResourceValue("e_resource_coin");
        // The click hides the button and pays the 7 coins at once; the checks that follow run
        // before any frame is stepped.
        entry.onRewardButtonClicked();
        Assert.False(Shown(entry.CollectButton));
        Assert.Equal(coins + 7, _s.Player.GetResourceValue("e_resource_coin"));
        var trophy = entry.TrophyIcons[0].TrophyObject!;
        Assert.True(Shown(trophy));
        // The trophy starts at three quarters of its size and must have grown to full size within
        // the 60 frames.
        Assert.Equal(new Vector3(0.75f, 0.75f, 1), trophy.Transform.LocalScale);
        Frames(60);
        Assert.Equal(new Vector3(1, 1, 1), trophy.Transform.LocalScale);
        // Silver was complete already: the entry now offers it.
        Assert.Equal("e_ach_gather_1", entry.achievement!.TemplateId);
        // The popup's own list has to move on with the entry, otherwise the two would refer to
        // different ranks.
        Assert.Same(entry.achievement, popup.Shown[0]);
        Assert.True(Shown(entry.CollectButton));

        entry.onRewardButtonClicked();
        Frames(60);
        // The next rank (4) is not complete: a bar again, and two trophies won.
        Assert.Equal("e_ach_gather_4", entry.achievement!.TemplateId);
        Assert.True(Shown(entry.ProgressGroup));
        Assert.Equal("25/30", entry.ProgressBar!.statusTextLabel!.Text);
        // Trophies are indexed by position in the chain: ranks 0 and 1 are won, so index 1 is
        // visible, and index 2 stands for rank 4.
        Assert.True(Shown(entry.TrophyIcons[1].TrophyObject));
        Assert.False(Shown(entry.TrophyIcons[2].TrophyObject));

        // The total becomes 35, enough for the 30 needed. History is written straight to the
        // player, so the entry is refreshed by hand before it is clicked.
        _s.Player.UpdatePlayerHistory("gather", 10, 0);
        entry.Refresh();
        entry.onRewardButtonClicked();
        Frames(60);
        // Rank 4 has no successor, so the entry stays on it, with the completion text added to its
        // name and neither bar nor button.
        Assert.Equal("e_ach_gather_4", entry.achievement!.TemplateId);
        Assert.EndsWith(" - " + QZ.Loc("achievement_complete", LangConstants.ACHIEVEMENT_SHEET), entry.NameTextObject!.Text);
        Assert.False(Shown(entry.ProgressGroup));
        Assert.False(Shown(entry.CollectButton));
        Assert.Equal(3, _s.Sent.OfType<ClaimAchievementTransaction>().Count());

        // The popup is given two frames to go away after the escape request before it is checked.
        popup.HandleEscapeIntent();
        Frames(2);
        Assert.False(popup.IsAlive);
    }

    [Theory]
    [InlineData(0.005, false)]
    [InlineData(0.5, true)]
    [InlineData(1, true)]
    public void TheBarHidesItsFillBelowAHundredthAndGrowsItFromTheLeft(double progress, bool fill)
    {
        // The right cap sits at twice this number and the fill is scaled to it plus 0.1. At 0.5
        // that is 55, so the cap is at 110 and the scale is 55.1. Both are set even when the fill
        // is hidden: 0.005 still puts the cap at 1.1.
        float w = (float)(progress * 110);
        var bar = AchievementProgressBar.Build(new GameObject(_s.Host, "Parent"), Vector3.Zero);
        bar.progress = progress;
        bar.statusText = "1/200";
        bar.Refresh();
        Assert.Equal(fill, Shown(bar.innerBar));
        Assert.Equal(fill, Shown(bar.innerBarRightCap));
        Assert.Equal("1/200", bar.statusTextLabel!.Text);
        // Refresh has to clear this flag once the new text has reached the label.
        Assert.False(bar.m_textDirty);
        Assert.Equal(2 * w, bar.innerBarRightCap!.Transform.LocalPosition.X, 3);
        Assert.Equal(w + 0.1f, bar.innerBar!.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheToasterShowsTheRanksTrophyOrForAResearchTheScroll()
    {
        // Rank 4 is third in its chain and shows the gold trophy alone. The tuples list bronze,
        // silver, gold and then the scroll.
        var gold = AchievementToaster.Create(_s.Templates.getEntityTemplateByName("e_ach_gather_4")!.GetComponent<AchievementComponent>()!)!;
        Assert.Equal((false, false, true, false), (Shown(gold.BronzeTrophy), Shown(gold.SilverTrophy), Shown(gold.GoldTrophy), Shown(gold.ResearchScroll!.gameObject)));
        Assert.Equal("AchievementToaster_e_ach_gather_4", gold.ToasterName);
        var research = AchievementToaster.CreateForResearch("e_research_x")!;
        Assert.Equal((false, false, false, true), (Shown(research.BronzeTrophy), Shown(research.SilverTrophy), Shown(research.GoldTrophy), Shown(research.ResearchScroll!.gameObject)));
        Assert.Equal("AchievementToaster_e_research_x", research.ToasterName);
        Assert.Equal(QZ.Loc("research_toast_title"), research.AchievementName!.Text);
    }

    /// <summary>
    /// Opens a reward popup with one grant per tuple and steps a single frame before returning, so
    /// that the items can be inspected.
    /// </summary>
    private GenericRewardPopup Reward(params (string Type, string Id, double Quantity)[] grants)
    {
        var list = grants.Select(g => Grant.CreateFromData(new() { ["GrantType"] = g.Type, ["EntityTemplateId"] = g.Id, ["Quantity"] = g.Quantity })).ToList();
        var popup = GenericRewardPopup.Open(Kethrune.Shell.GameContext.Of(_s.Host), "Reward!", "You Get:", list)!;
        Frames(1);
        return popup;
    }

    /// <summary>
    /// Items stand 175 apart and the container shifts by half the row's span, -87.5 * (count - 1).
    /// Three items at 0, 175 and 350 need -175, which puts the middle one at 0; an empty row gives
    /// +87.5.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(3, -175f)]
    [InlineData(0, 87.5f)]
    public void TheRewardRowIsCentred(int count, float containerX)
    {
        var popup = Reward(Enumerable.Repeat(("ResourceGrant", "e_resource_coin", 2.5), count).ToArray());
        Assert.Equal(Enumerable.Range(0, count).Select(i => 175f * i), popup.RewardItems.Select(i => i.Transform.LocalPosition.X));
        Assert.Equal(new Vector3(containerX, 34, -1), popup.RewardItemContainerGO!.Transform.LocalPosition);
        // Fractional quantities keep their decimals in the label. With no items this check passes
        // trivially, and the empty names line is checked instead.
        Assert.All(popup.RewardItems, i => Assert.Equal("x2.5", i.GetComponent<GenericRewardItem>()!.QuantityGO!.Text));
        if (count == 0) Assert.Equal("", popup.ItemTextGO!.GetComponent<TextMesh>()!.Text);
    }

    [Fact]
    public void ACardNeverOwnedShowsWithoutTheOwnedMarkAndTheNamesLineListsEveryReward()
    {
        var popup = Reward(("CardGrant", "e_hero_test_warden", 1), ("ResourceGrant", "e_resource_coin", 3));
        var card = popup.RewardItems[0].GetComponent<GenericRewardItem>()!;
        Assert.False(Shown(card.OwnedBeforeGO!.gameObject));
        Assert.Same(card.ItemBackingGO, card.ItemIconGO!.Parent);
        // The names line starts with a space, and its two rewards are joined by a comma and a
        // space.
        Assert.StartsWith(" ", popup.ItemTextGO!.GetComponent<TextMesh>()!.Text);
        Assert.Contains(", ", popup.ItemTextGO.GetComponent<TextMesh>()!.Text);
        popup.OnOkayClicked();
        Frames(2);
        Assert.False(popup.IsAlive);
    }
}
