/*
 * Checks the start-up step that asks the server whether the device's account is known, and what it
 * queues next. Each test scripts the server's replies, queues the step on the root and lets the
 * executor run it; the fake clock then moves only when frames are stepped. The results are read
 * from the requested URLs, the names of the queued steps, the step's state and the panic count.
 */
using Kethrune.Core;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Accounts;

public sealed class AccountCheckTests : IDisposable
{
    private readonly AccountsHost _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The tests compare whole sequences, so the order of these names matters as well as their
    /// presence.
    /// </summary>
    private static readonly string[] KnownAccountSteps =
    {
        "LoadUserStateDependencyAction", "AchievementLoadDependencyAction", "CharacterPrefetchDependencyAction",
        "FriendsLoadDependencyAction", "UserRetentionDependencyAction",
    };

    /// <summary>
    /// Each row holds the reply, the steps expected after the check, and whether the check
    /// completes.
    /// </summary>
    public static TheoryData<string?, string[], bool> Replies => new()
    {
        // Only "unknown account" moves the device to a new account.
        { """{"errorCode": 2}""", new[] { "AccountSetupDependencyAction", "InitialHeroCharacterPrefetchDependencyAction" }, true },
        { "{}", KnownAccountSteps, true },
        { """{"someKey": 1}""", KnownAccountSteps, true },
        // Any other code, or a body that is not an object, is a failed check: retried, nothing queued.
        { """{"errorCode": 1}""", Array.Empty<string>(), false },
        { """{"errorCode": "4"}""", Array.Empty<string>(), false },
        { null, Array.Empty<string>(), false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void TheReplyDecidesWhichStepsFollow(string? reply, string[] expected, bool completes)
    {
        // The id contains & and = on purpose: unescaped they would split the query, so the URL
        // must carry %26 and %3D.
        GameState.Authentication.PlatformUserId = "Ann&Bo=1";
        _h.Server.Reply(reply);
        var check = new AccountCheckDependencyAction(GameContext.Of(GameServices.Registry));
        _h.Core.Root.queueDependency(check);
        // These passes do not advance the clock, so after a bad reply the first retry is still
        // pending: one failure counted, one step still executing.
        _h.Run();

        Assert.Equal(AccountsHost.Api + "accountCheck?platformId=1&platformUserId=Ann%26Bo%3D1", _h.Server.Urls[0]);
        Assert.Equal(new[] { "AccountCheckDependencyAction" }.Concat(expected), _h.Queued);
        Assert.Equal(completes ? DependencyExecutor.DEPENDENCY_COMPLETE : DependencyExecutor.DEPENDENCY_EXECUTING, _h.State(check.Name));
        Assert.Equal(completes ? 0 : 1, check.retryCount);
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    [Fact]
    public void FourFailuresRetryAfterOneTwoFourAndEightSecondsAndTheFifthPanics()
    {
        // Five failures cover the first request and its four retries.
        _h.Server.Fail(5);
        var check = new AccountCheckDependencyAction(GameContext.Of(GameServices.Registry));
        _h.Core.Root.queueDependency(check);
        var sentAt = new List<float>();
        _h.Run();
        // The first request goes out during Run, before any frame is stepped, so its time is
        // recorded by hand.
        sentAt.Add(_h.Now);
        _h.StepUntil(() =>
        {
            if (_h.Server.Urls.Count > sentAt.Count) sentAt.Add(_h.Now);
            return GameBootstrap.PanicCount > 0;
        });

        var gaps = sentAt.Zip(sentAt.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(4, gaps.Length);
        // A send is noticed only at the end of a frame, so each gap may run up to 0.1 s over its
        // delay.
        foreach (var (gap, expected) in gaps.Zip(new[] { 1f, 2f, 4f, 8f })) Assert.InRange(gap, expected, expected + 0.1f);
        Assert.Equal(5, check.retryCount);
        Assert.Equal(AccountSteps.SETUP_PANIC_TITLE, PanicPopupBehavior.Current!.TitleText);
        Assert.Equal(AccountSteps.SETUP_PANIC_BODY, PanicPopupBehavior.Current.BodyText);
        Assert.Equal(new[] { "AccountCheckDependencyAction" }, _h.Queued);

        // Stepping 1200 more frames shows that the panic ends the retries: no sixth request and no
        // second panic.
        for (int i = 0; i < 1200; i++) _h.Core.Steps(1);
        Assert.Equal(5, _h.Server.Urls.Count);
        Assert.Equal(1, GameBootstrap.PanicCount);
    }

    [Fact]
    public void ASuccessOnTheFourthRetryProceedsNormally()
    {
        // Four failures and one good reply make five requests, so the last permitted retry still
        // succeeds.
        _h.Server.Fail(4).Reply("{}");
        var check = new AccountCheckDependencyAction(GameContext.Of(GameServices.Registry));
        _h.Core.Root.queueDependency(check);
        _h.Run();
        _h.StepUntil(() => _h.State(check.Name) == DependencyExecutor.DEPENDENCY_COMPLETE);

        Assert.Equal(5, _h.Server.Urls.Count);
        Assert.Equal(new[] { "AccountCheckDependencyAction" }.Concat(KnownAccountSteps), _h.Queued);
        Assert.Equal(0, GameBootstrap.PanicCount);
    }
}
