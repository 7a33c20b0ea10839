/*
 * Drives AchievementManager from template loading to claimed rewards, with a player and templates
 * supplied by PlayerTestState. Calling init sorts the achievement templates into chains and finds
 * each chain's current rank. UpdateAchievementProgress then adds to the player's history and
 * announces the current rank once it is complete, and ClaimAchievement pays it, records the claim
 * and moves the chain on. The outcome is read back from player flags and counters, coins, sent
 * transactions, analytics counts and the toaster queue. The later tests check progress text,
 * comparison operators and rank names without running the manager.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Progression;
using Kethrune.Tests.Player;
using Kethrune.Tests.UI.Widgets;
using Kethrune.UI;

namespace Kethrune.Tests.Progression;

/// <summary>
/// Chains built from the templates, earned through the player's history and claimed once: "gather" has bronze (10
/// embers gathered), silver (50) and gold (200), paying 5, 10 and 20 coins; "train" has one rank.
/// </summary>
public sealed class AchievementManagerTests : IDisposable
{
    /// <summary>
    /// Builds one template as JSON. The name joins chain and rank, as in e_ach_gather_0, and the
    /// tests look achievements up by exactly that form.
    /// </summary>
    private static string Rank(string chain, int rank, string counter, int value, int coins, string type = "AchievementRequirement", string check = ">=") =>
        "{\"name\": \"e_ach_" + chain + "_" + rank + "\", \"tags\": [\"achievement\"], \"components\": {\"Achievement\": {\"ChainName\": \"" + chain +
        "\", \"ChainRank\": " + rank + ", \"DisplayRank\": 1, \"CompleteRequirements\": [{\"Type\": \"" + type + "\", \"CounterName\": \"" + counter +
        "\", \"CheckType\": \"" + check + "\", \"Value\": " + value + "}], \"Grants\": [{\"GrantType\": \"ResourceGrant\", \"Params\": {\"EntityTemplateId\": \"e_resource_coin\", \"Quantity\": " +
        coins + "}}]}}}";

    /// <summary>
    /// The gather ranks are listed out of order so that init has to sort them. The last template
    /// has no ChainName, so it is logged as broken and gets no chain.
    /// </summary>
    private readonly PlayerTestState _s = new(
        Rank("gather", 2, "gathered", 200, 20),
        Rank("gather", 0, "gathered", 10, 5),
        Rank("gather", 1, "gathered", 50, 10),
        Rank("train", 0, "trained", 1, 1),
        """{"name": "e_ach_broken", "tags": ["achievement"], "components": {"Achievement": {"ChainRank": 0}}}""");
    private readonly RecordingAnalytics _analytics = RecordingAnalytics.Install();
    private readonly AchievementManager _m;

    public AchievementManagerTests()
    {
        // The manager is created here but not initialised: a test may first store claims on the
        // player, and init has to run after that to take them into account.
        _m = new AchievementManager(Kethrune.Shell.GameContext.Of(_s.Host));
        GameServices.Register<IAchievementManager>(_m);
        ToasterManager.Instance.init();
    }

    public void Dispose() => _s.Dispose();

    private double Coins => _s.Player.GetResourceValue("e_resource_coin");
    private AchievementComponent Ach(string id) => _s.Templates.getEntityTemplateByName(id)!.GetComponent<AchievementComponent>()!;
    private string ActiveIds => string.Join(",", _m.ActiveAchievements().Select(a => a.TemplateId));
    /// <summary>
    /// The toaster on display is counted along with those waiting, so the number does not depend on
    /// whether the first has already left the queue.
    /// </summary>
    private int Toasters => ToasterManager.Instance.ToasterQueue.Count + (ToasterManager.Instance.currentBundle != null ? 1 : 0);

    [Fact]
    public void AChainAdvancesThroughItsRanksEachAnnouncedOnceAndClaimedInTurn()
    {
        _m.init();
        Assert.Equal(["e_ach_gather_0", "e_ach_gather_1", "e_ach_gather_2"], _m.AchievementChains["gather"].Select(a => a.TemplateId));
        Assert.Equal(2, _m.AchievementChains.Count);
        Assert.True(_s.Logged("BROKEN ACHIEVEMENT COMPONENT: e_ach_broken"));
        Assert.Equal("e_ach_gather_0,e_ach_train_0", ActiveIds);

        // Far enough for silver too, but only the current rank is announced.
        _m.UpdateAchievementProgress("gathered", 60, 0);
        Assert.Equal(1, _s.Player.GetFlagValue("e_ach_gather_0_earned"));
        Assert.Equal(0, _s.Player.GetFlagValue("e_ach_gather_1_earned"));
        Assert.Equal(1, Toasters);
        Assert.Contains("Achievements.Earned.Bronze:gather", _analytics.Counts);
        // The total is now 61, but bronze already carries its earned flag, so no second toaster
        // appears.
        _m.UpdateAchievementProgress("gathered", 1, 0);
        Assert.Equal(1, Toasters);
        Assert.True(_m.HasUnclaimedAchievements);

        Assert.True(_m.ClaimAchievement(Ach("e_ach_gather_0")));
        // The player starts with 100 coins, and bronze pays 5.
        Assert.Equal(105, Coins);
        Assert.Equal(1, _s.Player.GetCounterValue("e_ach_gather_0_claimed"));
        Assert.Equal("e_ach_gather_1,e_ach_train_0", ActiveIds);
        Assert.Equal("e_ach_gather_0", _s.Sent.OfType<ClaimAchievementTransaction>().Single().Args["achievementId"]);
        Assert.Contains("Achievements.Claimed.Bronze:gather", _analytics.Counts);
        // Silver was already complete: announced once its turn has come and its counter moves again.
        Assert.Equal(1, Toasters);
        // Adding zero leaves the total at 61 but still runs the check, and silver, needing 50, is
        // now the current rank.
        _m.UpdateAchievementProgress("gathered", 0, 0);
        Assert.Equal(2, Toasters);
        Assert.Same(Ach("e_ach_gather_1"), _m.GetAchievementFollowing(Ach("e_ach_gather_0")));

        // Silver brings the coins to 115; 61 + 200 = 261 gathered then completes gold, whose 20
        // make 135.
        _m.ClaimAchievement(Ach("e_ach_gather_1"));
        _m.UpdateAchievementProgress("gathered", 200, 0);
        _m.ClaimAchievement(Ach("e_ach_gather_2"));
        Assert.Equal(135, Coins);
        Assert.Null(_m.GetAchievementFollowing(Ach("e_ach_gather_2")));
        // Past the end: no longer active, still shown by its last rank.
        Assert.Equal(3, _m.GetChainProgress("gather"));
        // The two lists differ for a finished chain: the active one drops it, while the available
        // one keeps its last rank for display.
        Assert.Equal("e_ach_train_0", ActiveIds);
        Assert.Contains(Ach("e_ach_gather_2"), _m.AvailableAchievements());
    }

    [Fact]
    public void ClaimingTwiceGrantsOnceAndSendsOneCall()
    {
        _m.init();
        _m.UpdateAchievementProgress("trained", 1, 0);
        Assert.True(_m.ClaimAchievement(Ach("e_ach_train_0")));
        // The second claim returns false before it has any effect: the coins stay at 100 + 1 and a
        // single transaction is sent.
        Assert.False(_m.ClaimAchievement(Ach("e_ach_train_0")));
        Assert.Equal(101, Coins);
        Assert.Single(_s.Sent.OfType<ClaimAchievementTransaction>());
        Assert.Equal(1, _m.GetChainProgress("train"));
    }

    [Fact]
    public void ProgressStartsAtTheFirstUnclaimedRankOrStaysOnTheLastWhenAllAreClaimed()
    {
        // Claims are stored as player counters and must be in place before init, which uses them
        // to pick each chain's starting rank.
        _s.Player.SetCounterValue("e_ach_gather_0_claimed", 1);
        _s.Player.SetCounterValue("e_ach_gather_1_claimed", 1);
        _s.Player.SetCounterValue("e_ach_train_0_claimed", 1);
        _m.init();
        // Ranks 0 and 1 are claimed, so gather starts at index 2. A chain claimed to its end
        // before init starts on its last index, whereas one finished while running moves one past
        // it, as the claim tests show.
        Assert.Equal(2, _m.GetChainProgress("gather"));
        // All claimed: still active on its last, claimed rank, and never announced again.
        Assert.Equal(0, _m.GetChainProgress("train"));
        _m.UpdateAchievementProgress("trained", 5, 0);
        Assert.Equal(0, Toasters);
        Assert.False(_m.HasUnclaimedAchievements);
    }

    [Fact]
    public void ACounterNoAchievementWatchesIsOnlyStored()
    {
        _m.init();
        // Both amounts go into the history total, 3 + 4 = 7, although no achievement uses the
        // counter.
        _m.UpdateAchievementProgress("unwatched", 3, 4);
        Assert.Equal(7, _s.Player.GetPlayerHistoryValue("unwatched"));
        Assert.Equal(0, Toasters);
    }

    [Theory]
    [InlineData(15, 10, "10/10", 1f)]
    [InlineData(3, 10, "3/10", 0.3f)]
    [InlineData(0, 4, "0/4", 0f)]
    public void TheBarShowsTheLastRequirementsValueCappedAtItsTarget(double held, int target, string text, float share)
    {
        var a = Ach("e_ach_train_0");
        // This changes the loaded template itself, which the later calls read. xUnit creates a new
        // test instance for each case, so the altered target does not reach the next one.
        a.CompleteRequirements.RequirementsByName[0].Requirements[0].Value = target;
        _s.Player.UpdatePlayerHistory("trained", held, 0);
        Assert.Equal((text, share), (a.RequirementDescriptionFor(_s.Player), a.PercentCompleteFor(_s.Player)));
    }

    /// <summary>
    /// The counter and the required value are both 1, so "=" and "&gt;=" pass. "==" is not among
    /// the known operators and fails although the numbers match.
    /// </summary>
    [Theory]
    [InlineData("==", false)]
    [InlineData("!=", false)]
    [InlineData(">=", true)]
    [InlineData("=", true)]
    public void AnAchievementRequirementKnowsOnlyTheFiveOperators(string op, bool passes)
    {
        _s.Player.UpdatePlayerHistory("trained", 1, 0);
        var r = Requirement.Create(new() { ["Type"] = "AchievementRequirement", ["CounterName"] = "trained", ["CheckType"] = op, ["Value"] = 1 });
        Assert.Equal(passes, r.Check());
    }

    /// <summary>
    /// Ranks 0 to 2 have words of their own; rank 3 falls back to "Rank" followed by its number.
    /// </summary>
    [Theory]
    [InlineData(0, "Bronze")]
    [InlineData(1, "Silver")]
    [InlineData(2, "Gold")]
    [InlineData(3, "Rank3")]
    public void RanksAreNamedForTheirCounts(int rank, string word) => Assert.Equal(word, AchievementComponent.RankWord(rank));
}
