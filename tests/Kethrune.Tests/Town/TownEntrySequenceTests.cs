/*
 * Exercises the checks made on entering the town: automatic popups, the push prompt, skirmish
 * announcements and escrow rewards. The TownEntrySequence methods are static and receive a context
 * built afresh from the service registry for each call, so what carries over between calls lives
 * in the player's flags and counters, in CrossSceneState and in the registered services. The tests
 * therefore repeat a call to stand for a further entry, and judge it by its return value, the
 * stored flags and the transactions sent.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.Services;
using Kethrune.Tests.Player;
using Kethrune.Town;

namespace Kethrune.Tests.Town;

/// <summary>The town's automatic popups in their order, the push prompt's five days, the skirmish toasters and the escrow rewards.</summary>
public sealed class TownEntrySequenceTests : IDisposable
{
    private readonly PlayerTestState _s = new();

    public TownEntrySequenceTests() => GameModules.Context.ApplyToRootScene(_s.Host);

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Keeps the sending order, so a test can check which popup stored its flag first.
    /// </summary>
    private List<string> FlagsSent() => _s.Sent.OfType<SetFlagTransaction>().Select(t => (string)t.Args["flagName"]!).ToList();

    [Fact]
    public void AtMostOnePopupOpensPerEntryInTheFixedOrder()
    {
        var cross = GameState.CrossSceneState;
        // Before the first-time flow is done nothing opens, whatever is asked for.
        cross.TownPopupToOpen = "GuildManagementTabPopup:members";
        Assert.Null(TownEntrySequence.checkForAutoPopups(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), null));
        _s.Player.SetCounterValue("e_map_m1_d2_complete", 1);
        _s.Player.SetCounterValue("e_research_cmd_leadership_2_complete", 1);

        // A requested popup with a ":" acts, and is cleared.
        Assert.Equal("TownPopupToOpen", TownEntrySequence.checkForAutoPopups(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), null));
        Assert.Equal("", cross.TownPopupToOpen);
        // The colon alone decides: an unfamiliar name before it still uses up the request, and
        // with it this entry's one popup, so no flag has been sent by the end of this step.
        cross.TownPopupToOpen = "Elsewhere:word";
        Assert.Equal("TownPopupToOpen", TownEntrySequence.checkForAutoPopups(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), null));
        Assert.Empty(FlagsSent());

        // One without ":" is kept and stops nothing: the account popup comes next (no e-mail stored), once.
        cross.TownPopupToOpen = "Shop";
        Assert.Equal("AccountEmail", TownEntrySequence.checkForAutoPopups(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), null));
        Assert.Equal("Shop", cross.TownPopupToOpen);
        // Each call is one entry. The e-mail flag set by the call before lets this one pass on to
        // the friends popup, and with both flags set the next call finds nothing to open.
        Assert.Equal("Friends", TownEntrySequence.checkForAutoPopups(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), null));
        Assert.Null(TownEntrySequence.checkForAutoPopups(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), null));
        Assert.Equal(new[] { TownEntrySequence.EMAIL_POPUP_FLAG, TownEntrySequence.FRIENDS_POPUP_FLAG }, FlagsSent());
        // The flags must be set on the local player as well as sent, since the next entry reads
        // them from there.
        Assert.Equal((1.0, 1.0), (_s.Player.GetFlagValue(TownEntrySequence.EMAIL_POPUP_FLAG), _s.Player.GetFlagValue(TownEntrySequence.FRIENDS_POPUP_FLAG)));
    }

    [Fact]
    public void ThePushPromptWaitsFiveDaysOfServerTime()
    {
        PushNotifManager.CreateAndRegister();
        // The test clock counts milliseconds while the flag holds whole seconds, so the value is
        // divided and truncated: 1,234,567 becomes 1234.
        double now = Math.Truncate(_s.Now / 1000);
        _s.Player.Flags[TownEntrySequence.PN_NAG_FLAG] = now - (5 * 86400 - 3600); // four days and 23 hours ago
        Assert.False(TownEntrySequence.CheckForPNNag(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
        // Exactly 432,000 seconds is already enough, while the 428,400 above was not, so the limit
        // itself counts as due. The successful check then stores the present time, which makes the
        // next one refuse.
        _s.Player.Flags[TownEntrySequence.PN_NAG_FLAG] = now - 5 * 86400;
        Assert.True(TownEntrySequence.CheckForPNNag(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
        Assert.Equal(now, _s.Player.GetFlagValue(TownEntrySequence.PN_NAG_FLAG));
        Assert.False(TownEntrySequence.CheckForPNNag(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
    }

    [Fact]
    public void ACancelledPromptStoresNothingAndTheNextRequestPromptsAgain()
    {
        var push = PushNotifManager.CreateAndRegister();
        double asked = Math.Truncate(_s.Now / 1000) - 3600;
        // The town asked an hour ago: a request (as after a name is chosen) still asks, and keeps the town's time.
        _s.Player.Flags[TownEntrySequence.PN_NAG_FLAG] = asked;
        // One hour is far inside the five days, so the town's own check would refuse here; a
        // direct request does not wait for that interval.
        Assert.True(push.requestPushNotifPerms());
        push.alertCancelledEvent();
        Assert.Equal(asked, _s.Player.GetFlagValue(TownEntrySequence.PN_NAG_FLAG));
        Assert.False(push.IsRegistered);
        Assert.True(push.requestPushNotifPerms());
        // Choosing "Later" must act like cancelling: the stored time stays as it was and a further
        // request prompts again.
        push.alertButtonClickedEvent("Later");
        Assert.Equal(asked, _s.Player.GetFlagValue(TownEntrySequence.PN_NAG_FLAG));
        Assert.True(push.requestPushNotifPerms());
    }

    private sealed class Mission(string id, bool enabled) : IMissionTemplate
    {
        public string TemplateId => id;
        public string MissionName => id;
        public string? MissionType => "skirmish";
        public string? LinkedEvent => null;
        /// <summary>
        /// The counter is never set and reads as 0, so the operator decides: 0 &gt;= 0 enables the
        /// mission, 0 &gt; 0 does not. With the doubled dollar sign, single braces remain JSON and
        /// only double ones insert a value.
        /// </summary>
        public RequirementCollection? Requirements { get; } = new(PlayerTestState.Obj(
            $$"""{"Enabled": [{"Type": "CounterRequirement", "CounterName": "always", "CheckType": "{{(enabled ? ">=" : ">")}}", "Value": 0}]}"""));
    }

    [Fact]
    public void EachSkirmishKindIsAnnouncedForItsFirstEnabledMissionAndTheBasicOneOncePerPlayer()
    {
        // The disabled basic mission is loaded ahead of the enabled one, so taking simply the
        // first mission with the tag would give the wrong answer.
        foreach (var (id, tag) in new[] { ("e_mission_basic_off", "basicSkirmish"), ("e_mission_basic_on", "basicSkirmish"), ("e_mission_rare", "rareSkirmish") })
            Assert.True(_s.Templates.LoadRuntimeEntity(PlayerTestState.Obj("{\"name\": \"" + id + "\", \"tags\": [\"" + tag + "\"], \"components\": {}}")));
        // Replaces only the mission reader and keeps the other readers; a template id ending in
        // "_off" yields a disabled mission.
        PlayerServices.TemplateReaders = PlayerServices.TemplateReaders with { MissionOf = t => new Mission(t.GetEntityTemplateId()!, !t.GetEntityTemplateId()!.EndsWith("_off", StringComparison.Ordinal)) };
        Assert.Empty(TownEntrySequence.checkForSkirmishes(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry))); // first-time flow not done
        _s.Player.SetCounterValue("e_map_m1_d2_complete", 1);

        // Basic and rare in one entry; the world map is asked to centre on the last one.
        Assert.Equal(new[] { "e_mission_basic_on", "e_mission_rare" }, TownEntrySequence.checkForSkirmishes(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
        Assert.Equal("e_mission_rare", _s.Player.MissionToOpen);
        Assert.Equal(1.0, _s.Player.GetFlagValue(TownEntrySequence.BASIC_SKIRMISH_FLAG));
        Assert.Empty(TownEntrySequence.checkForSkirmishes(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
    }

    [Fact]
    public void EscrowRewardsShowOnceWithOneLinePerTemplate()
    {
        // The coin grants add up to 50 + 25 = 75 although their grant types differ, because lines
        // are formed per template. The ember grant is already seen and drops out, and the prize
        // without grants adds no line.
        _s.NewPlayer("""
            {"escrowGrants": {
               "prize_a": [[{"EntityTemplateId": "e_resource_coin", "GrantType": "ResourceGrant", "Quantity": 50},
                            {"EntityTemplateId": "e_resource_coin", "GrantType": "CounterGrant", "Quantity": 25},
                            {"EntityTemplateId": "e_resource_ember", "GrantType": "ResourceGrant", "Quantity": 5, "seen": true}]],
               "prize_b": [[{"EntityTemplateId": "e_resource_premiumgem", "GrantType": "ResourceGrant", "Quantity": 3}]],
               "empty": []}}
            """);
        var shown = TownEntrySequence.ShowEscrowGrants(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry));
        Assert.Equal(new[] { ("e_resource_coin", 75.0), ("e_resource_premiumgem", 3.0) }, shown.Select(g => (g.EntityTemplateId!, g.Quantity)));
        // One transaction covers both prizes; it is not sent per prize or per line.
        Assert.Single(_s.Sent.OfType<SetEscrowSeenTransaction>());
        // All seen now: no popup, no call.
        Assert.Empty(TownEntrySequence.ShowEscrowGrants(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry)));
        Assert.Single(_s.Sent.OfType<SetEscrowSeenTransaction>());
    }
}
