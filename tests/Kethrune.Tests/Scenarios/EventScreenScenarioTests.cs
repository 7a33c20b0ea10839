using Kethrune.App;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events;
using Kethrune.Events.Screens;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The town's event button opens the event's screen: its interior from the player's wallet and the event's threshold
/// table, its board as the local server ranks it, and every threshold prize. With KETHRUNE_SHOTS set, in a window
/// ("event-screen-NN-*.png").
/// </summary>
[LongScenario]
public sealed class EventScreenScenarioTests : IDisposable
{
    // A time when the bounty rests between its runs, so the town's two event buttons are the assault's and the horde's.
    private static readonly DateTimeOffset BountyResting = new(2026, 1, 10, 18, 0, 0, TimeSpan.Zero);
    private readonly LocalServerGame _game = new("kethrune-event-screen-", () => CoreTestState.Reset(), clock: new OffsetClock { Offset = BountyResting - DateTimeOffset.UtcNow });

    public void Dispose() => _game.Dispose();

    private void SetStoredMarks(double value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        foreach (string currency in new[] { "e_resource_event_vault_marks", "e_resource_event_rampage_marks", "e_resource_event_resistance_marks", "e_resource_event_horde_marks" })
        {
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + currency + "', " + value + ");";
            Assert.Equal(1, command.ExecuteNonQuery());
        }
    }

    [Fact]
    public void TheTownsEventButtonOpensTheEventWithItsPrizesAndItsServerRankedBoard()
    {
        _game.RunOnlyEvents("e_events_sunken_vault", "e_events_horde_tide");
        _game.WalkTutorialMapThenRestart();
        SetStoredMarks(260);
        using var p = new ScenarioDriver("event-screen-");
        var town = TownPastItsFirstVisit(p);
        var elements = town.TownElements!;
        p.Until(() => elements.EventButtons.Any(b => b.gameObject.ActiveInHierarchy), "an event button");
        int i = elements.EventButtons.FindIndex(b => b.gameObject.ActiveInHierarchy
            && EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), elements.EventButtonIds[elements.EventButtons.IndexOf(b)]) is { EventCurrencyId.Length: > 0, Leaderboard1.Length: > 0, EventType: not "horde" });
        // The horde's board ranks what its runs earned, not the marks held (its own scenario plays a run).
        Assert.True(i >= 0, "no event button of an event with a currency and a board");
        string id = elements.EventButtonIds[i]!;
        var ev = EventPackages.Of(GameContext.Of(Kethrune.Core.GameServices.Registry), id)!;

        // The button carries the event's name and the time left until it ends.
        var button = elements.EventButtons[i].gameObject.GetComponent<EventsButton>()!;
        Assert.Equal(GeneralEventInterior.TimeLeftText(GameContext.Of(Kethrune.Core.GameServices.Registry), id), button.TimeLeft!.text);
        Assert.NotEmpty(button.TimeLeft.text);
        p.Wait(0.3f);
        Assert.Contains(button.TimeLeft.text.Trim(), p.Texts().Select(t => t.Trim()));
        Assert.Contains(EventsTabPopup.Loc(EventPackages.NameKey(GameContext.Of(Kethrune.Core.GameServices.Registry), id)), p.Texts());
        p.Shot("town-buttons");

        p.Tap(elements.EventButtons[i].gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsTabPopup, "the event's screen");
        var popup = (EventsTabPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(id, popup.EventId);
        var interior = popup.EventTab!;
        p.Wait(0.3f);
        var texts = p.Texts();
        Assert.Contains(EventsTabPopup.Loc(EventPackages.NameKey(GameContext.Of(Kethrune.Core.GameServices.Registry), id)), texts);
        Assert.Contains(EventsTabPopup.Number(260), texts);
        // 260 is past the 250 threshold: the next prize is at 500, the bar a twenty-fifth of the way there.
        Assert.Contains(EventsTabPopup.Number(500), texts);
        Assert.Equal(10 / 250f, interior.RewardBarFill!.ClipRect.Width, 3);
        Assert.DoesNotContain(QZ.Loc("town_coming_soon_title"), texts);
        Assert.Empty(p.RawKeys());
        p.Shot("interior");

        // The board as the server ranks it: this account alone holds marks, first of one.
        p.Tap(popup.Tabs!.TabObjects[popup.LEADERBOARD]);
        var board = popup.LeaderboardTab!;
        p.Until(() => board.Rows.Count == 1 && board.gameObject.ActiveInHierarchy, "the board's rows");
        Assert.Equal(("1", EventsTabPopup.Number(260)), (board.Rows[0].Rank, board.Rows[0].Score));
        Assert.Equal(1, EventsManager.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))!.MyRanks1[EventLeaderboardInterior.BoardKey(ev)]);
        // First place is paid from the best tier, with nothing left to climb.
        Assert.Equal((0, 0), (board.PrizeTier, board.PlacesToNextTier));
        p.Wait(0.3f);
        Assert.Contains(board.Rows[0].Name, p.Texts());
        Assert.Contains(EventsTabPopup.Loc("events_best_tier"), p.Texts());
        Assert.Empty(p.RawKeys());
        p.Shot("board");

        p.Tap(popup.Tabs.TabObjects[popup.EVENT]);
        p.Until(() => interior.gameObject.ActiveInHierarchy, "the event tab again");
        p.Tap(interior.gameObject.Find("AllPrizesButton")!);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventThresholdRewardsPopup, "every prize");
        var prizes = (EventThresholdRewardsPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Equal(new[] { (100, true), (250, true), (500, false) }, prizes.RewardItems.Select(r => (r.Threshold, r.Reached)).ToArray());
        p.Wait(0.3f);
        Assert.Empty(p.RawKeys());
        p.Shot("prizes");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsTabPopup, "back on the event");
        p.Press(Key.Escape);
        p.Until(() => PopupManager.Instance.CurrentPopup == null && EventsTabPopup.Of(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)) == null, "the town again");
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    [Fact]
    public void AGuildMembersUnclaimedRewardComesBeforeTheEventsScreenWhichFollowsOnceItCloses()
    {
        _game.RunOnlyEvents("e_events_sunken_vault", "e_events_horde_tide");
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("event-screen-reward-");
        var elements = TownPastItsFirstVisit(p).TownElements!;
        p.Until(() => elements.EventButtons.Any(b => b.gameObject.ActiveInHierarchy), "an event button");
        int i = elements.EventButtons.FindIndex(b => b.gameObject.ActiveInHierarchy);
        string id = elements.EventButtonIds[i]!;

        // A guild whose reward came after the player joined, and a screen name.
        string me = GameState.Authentication.PlatformUserId;
        var guild = new Kethrune.Guild.Guild { GuildId = "guild-of-this-test" };
        guild.MemberById[me] = new Kethrune.Guild.GuildMember { UserId = me, JoinDate = 1_000 };
        guild.MemberRewards.Add(new Kethrune.Guild.MemberReward { RewardId = "reward-1", RewardedOn = 2_000, GrantType = "ResourceGrant", EntityTemplateId = "e_resource_coin", Quantity = 100 });
        GameState.Player!.Guild = guild;
        if (string.IsNullOrEmpty(GameState.Authentication.ScreenName)) GameState.Authentication.ScreenName = "Tester";

        p.Tap(elements.EventButtons[i].gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is Kethrune.Guild.GuildMemberRewardPopup, "the member reward");
        var reward = (Kethrune.Guild.GuildMemberRewardPopup)PopupManager.Instance.CurrentPopup!;
        Assert.Single(reward.claimableRewards);
        p.Wait(0.3f);
        p.Shot("reward-first");
        reward.OnCloseClicked();
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsTabPopup, "the event's screen after the reward");
        Assert.Equal(id, ((EventsTabPopup)PopupManager.Instance.CurrentPopup!).EventId);

        // Without a guild the button goes straight to the event.
        PopupManager.Instance.CloseAllPopups();
        p.Wait(0.5f);
        GameState.Player.Guild = null;
        p.Tap(elements.EventButtons[i].gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is EventsTabPopup, "the event's screen");
    }
}
