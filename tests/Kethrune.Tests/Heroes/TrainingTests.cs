/*
 * Trains a hero by one step and checks the embers, the training record and the history counts
 * afterwards. Most tests call Hero to set the levels and the exact ember balance, then run Train
 * or DoTrainHero on the component. Templates and player belong to the one test state in _s, so the
 * asserts read back what the step itself changed. The last theory asks for the caps directly, with
 * no hero.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Heroes;
using Kethrune.Tests.Player;
using Kethrune.Tests.UI.Widgets;

namespace Kethrune.Tests.Heroes;

/// <summary>One training step on the device: priced from the cost template, capped before anything is charged.</summary>
public sealed class TrainingTests : IDisposable
{
    /// <summary>
    /// A cost template is named by kind and the level being reached: attribute 4 to 5 reads
    /// e_training_cost_attribute_5. Those for rank 20 and attribute 21 lie past the caps of 19 and
    /// 20; they exist and are affordable, so only the cap can stop those steps.
    /// </summary>
    private readonly PlayerTestState _s = new(
        """{"name": "e_training_cost_attribute_5", "components": {"Training": {"Costs": {"r3": 20, "c1": 10}}}}""",
        """{"name": "e_training_cost_attribute_21", "components": {"Training": {"Costs": {"r3": 20}}}}""",
        """{"name": "e_training_cost_rank_19", "components": {"Training": {"Costs": {"r3": 10}}}}""",
        """{"name": "e_training_cost_rank_20", "components": {"Training": {"Costs": {"r3": 10}}}}""",
        """{"name": "e_training_cost_rank_1", "components": {"Training": {"Costs": {}}}}""",
        """{"name": "e_test_hero", "components": {"Statistics": {"Rarity": 33}, "LevelUp": {"MaxLevel": 200}, "Training": {}}}""");
    private readonly RecordingAnalytics _analytics = RecordingAnalytics.Install();

    public void Dispose() => _s.Dispose();

    private (TrainingComponent Training, TrainingData Record) Hero(int rank, int attribute, int embers)
    {
        var hero = _s.Templates.createEntityByName("e_test_hero")!;
        var t = hero.GetData()!.Training;
        (t.RankLevel, t.AttributeLevel) = (rank, attribute);
        var p = _s.Player;
        // Grants the difference to the current balance, which may be negative, so the player ends
        // with exactly the given embers.
        p.GrantResource(TrainingComponent.EMBER, embers - p.GetResourceValue(TrainingComponent.EMBER));
        return (hero.GetComponent<TrainingComponent>()!, t);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the achievements raise the history themselves: still one count a step
    public void AStepIsPricedByTheHerosRarityChargedRaisedAndCounted(bool achievements)
    {
        if (achievements) Kethrune.Core.GameServices.Register<Kethrune.Contracts.IAchievementManager>(new Kethrune.Progression.AchievementManager(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
        var (training, record) = Hero(0, 4, 30);
        var step = training.Train("attribute");
        Assert.Equal(new TrainingComponent.TrainingStep(true, 0, false), step);
        Assert.Equal(5, record.AttributeLevel);
        // Only the r3 cost is charged to this hero, not c1 as well: 30 - 20 = 10.
        Assert.Equal(10, _s.Player.GetResourceValue(TrainingComponent.EMBER));
        Assert.Equal((1, 1), (_s.Player.GetPlayerHistoryValue("train"), _s.Player.GetPlayerHistoryValue("train_attribute")));
    }

    [Fact]
    public void TooFewEmbersGiveTheShortfallAndChangeNothing()
    {
        var (training, record) = Hero(0, 4, 5);
        // The step costs 20 and the player has 5, so the result is the missing 15.
        Assert.Equal(15, training.DoTrainHero("attribute"));
        Assert.Equal(4, record.AttributeLevel);
        Assert.Equal(5, _s.Player.GetResourceValue(TrainingComponent.EMBER));
        Assert.Equal(0, _s.Player.GetPlayerHistoryValue("train"));
    }

    [Theory]
    [InlineData("rank", 19, 0)]
    [InlineData("attribute", 0, 20)]
    public void AtTheCapNothingIsChargedRaisedOrCounted(string kind, int rank, int attribute)
    {
        var (training, record) = Hero(rank, attribute, 50);
        Assert.Equal(new TrainingComponent.TrainingStep(false, 0, true), training.Train(kind));
        Assert.Equal((rank, attribute), (record.RankLevel, record.AttributeLevel));
        Assert.Equal(50, _s.Player.GetResourceValue(TrainingComponent.EMBER));
        Assert.Equal(0, _s.Player.GetPlayerHistoryValue("train"));
    }

    [Fact]
    public void TheLastRankIsReachedAndARarityTheTableLeavesOutTrainsFree()
    {
        var (training, record) = Hero(18, 0, 10);
        Assert.True(training.Train("Rank").Raised);
        Assert.Equal((19, 0.0), (record.RankLevel, _s.Player.GetResourceValue(TrainingComponent.EMBER)));

        // With 0 embers the step still goes through, because the Costs of e_training_cost_rank_1
        // are empty.
        var (free, freeRecord) = Hero(0, 0, 0);
        Assert.True(free.Train("rank").Raised);
        Assert.Equal(1, freeRecord.RankLevel);
    }

    /// <summary>
    /// Ability gives extra - 1 with 0 as the floor; the rank rows fit maxLevel / 10 - 1, so 120
    /// gives 11; attribute gives 20 even for maxLevel 0. The lookup is case-sensitive: "Rank" gives
    /// 0 here, though Train accepts it.
    /// </summary>
    [Theory]
    [InlineData("ability", 4, 200, 3)]
    [InlineData("ability", 1, 200, 0)]
    [InlineData("ability", 0, 200, 0)]
    [InlineData("rank", 0, 200, 19)]
    [InlineData("rank", 0, 120, 11)]
    [InlineData("attribute", 0, 0, 20)]
    [InlineData("Rank", 0, 200, 0)]
    public void CapsPerKind(string kind, int extra, int maxLevel, int cap) =>
        Assert.Equal(cap, TrainingComponent.GetMaxTrainingLevel(kind, extra, maxLevel));
}
