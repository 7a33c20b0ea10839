/*
 * Checks when the review prompt appears and what each answer does. The constructor swaps in an
 * analytics service and a write delegate that append to two lists, so the tests read event names
 * and sent calls from there. One test drives the review manager with a level it controls; the
 * other opens the popup directly and gives each answer.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Platform;
using Kethrune.Player;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Platform;

/// <summary>The review prompt: once per player from the set level, and its popup acting once on each answer.</summary>
public sealed class AppReviewTests : IDisposable
{
    private readonly CoreHost _core = CoreHost.WithRootScene();
    private readonly List<string> _counted = new();
    private readonly List<string> _sent = new();

    /// <summary>
    /// Keeps the event name and ignores the other arguments; the rest is inherited from
    /// NoAnalytics.
    /// </summary>
    private sealed class Counts(List<string> counted) : NoAnalytics
    {
        public override void Count(string eventName, string? kingdom = null, string? phylum = null, string? order = null, string? @class = null) => counted.Add(eventName);
    }

    public AppReviewTests()
    {
        _core.Steps(3);
        GameServices.Register<IAnalytics>(new Counts(_counted));
        // The copy made by with replaces Write alone, so sent calls are recorded by method name
        // while the other delegates stay as they were.
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = t => _sent.Add(t.Method) };
        GameState.Player = new GameObject("Player").AddComponent<Kethrune.Player.Player>();
    }

    public void Dispose() => _core.Dispose();

    [Fact]
    public void TheShippedServicePromptsOnceFromLevelTenWhateverTheAnswer()
    {
        Assert.IsType<EditorAppReviewManager>(GameServices.Get<IAppReviewManager>());
        int level = 9;
        // Player and level are passed as functions and read at each prompt, so changing the local
        // variable is enough: 9 gives no prompt, 10 does.
        var review = new EditorAppReviewManager(() => GameState.Player, () => level);
        Assert.False(review.PromptAppReview());
        Assert.Empty(_sent);
        level = 10;
        Assert.True(review.PromptAppReview());
        // The flag is sent when the popup opens, before any answer. Closing it without choosing
        // therefore uses up the prompt as well.
        Assert.Equal(new[] { "setFlag" }, _sent);
        var popup = Assert.IsType<RateAppPopup>(ServiceLocator.Popups!.CurrentPopup);
        popup.OnCloseButtonClicked();
        Assert.False(review.PromptAppReview());
    }

    /// <summary>
    /// Columns are answer, incentive setting, expected events, expected sent calls, accepted count
    /// and declined count. The reward call needs both acceptance and the incentive. Closing counts
    /// as declined but records no event.
    /// </summary>
    [Theory]
    [InlineData("accept", true, new[] { "PopUp.Rate.Rate" }, new[] { "doRateAppReward" }, 1, 0)]
    [InlineData("accept", false, new[] { "PopUp.Rate.Rate" }, new string[0], 1, 0)]
    [InlineData("decline", true, new[] { "PopUp.Rate.NotNow" }, new string[0], 0, 1)]
    [InlineData("close", true, new string[0], new string[0], 0, 1)]
    public void EachAnswerIsActedOnOnce(string answer, bool incentive, string[] counted, string[] sent, int accepted, int declined)
    {
        GameConstants.RATE_APP_INCENTIVE_ENABLED = incentive;
        int yes = 0, no = 0;
        var popup = RateAppPopup.Open(() => yes++, () => no++)!;
        // The incentive part of the popup is shown or hidden on opening, so the setting has to be
        // in place before Open.
        Assert.Equal(incentive, popup.IncentiveAnchor!.ActiveSelf);
        if (answer == "accept") popup.OnLetsGoButtonClicked();
        else
        {
            // The button and the popup's own dismissal may both deliver it.
            if (answer == "decline") popup.OnNotNowButtonClicked();
            else popup.OnCloseButtonClicked();
            // Second delivery of the same answer; the declined count must stay at 1.
            popup.Dismiss(answer == "decline");
        }
        Assert.Equal(counted, _counted);
        Assert.Equal(sent, _sent);
        Assert.Equal(accepted, yes);
        Assert.Equal(declined, no);
    }
}
