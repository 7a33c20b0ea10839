/*
 * Checks how a raid's end time is recorded and how the defeat popup follows it.
 * RaidClock.RecordStart, or a join's completed reply, turns a server start into an end that EndOf
 * returns, with 0 standing for no known end. The popup tests share LoseTheRaid, then write an end
 * straight into GameState.CrossSceneState.RaidEndTimes and step the host, since the popup picks up
 * the change on a step.
 */
using Kethrune.Core;
using Kethrune.Battle.Defeat;
using Kethrune.Battle.Scene;
using Kethrune.Guild;
using Kethrune.Heroes;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Tests.Battle;

/// <summary>
/// The time a raid has left: recorded from the server's start of the raid (a join's or a report's reply) plus the
/// raid's duration, counted down on the raid's defeat popup, which offers only leaving once it is up.
/// </summary>
public sealed class RaidTimeLeftTests : IDisposable
{
    private const string Raid = RaidPvpShowcase.SAMPLE_RAID;
    /// <summary>
    /// A day in milliseconds, 24 * 60 * 60 * 1000, which the expected ends below take as the sample
    /// raid's duration.
    /// </summary>
    private const double Day = 86_400_000;
    private readonly BattleFixture _f = new(5);

    public void Dispose()
    {
        ServiceLocator.GrowthCurveManager = null;
        _f.Dispose();
    }

    /// <summary>
    /// A start of 5000 gives 86,405,000 whether it arrives as a number or as text. A null, zero or
    /// unreadable start, and an unknown or empty raid id, leave the end at 0.
    /// </summary>
    [Theory]
    [InlineData(Raid, 5000.0, 5000 + Day)]
    [InlineData(Raid, "5000", 5000 + Day)]
    [InlineData(Raid, null, 0.0)]
    [InlineData(Raid, 0.0, 0.0)]
    [InlineData(Raid, "soon", 0.0)]
    [InlineData("e_raid_unknown", 5000.0, 0.0)]
    [InlineData("", 5000.0, 0.0)]
    public void TheEndIsTheServersStartPlusTheRaidsDuration(string raid, object? start, double end)
    {
        RaidClock.RecordStart(GameContext.Of(GameServices.Registry), raid, start);
        Assert.Equal(end, RaidClock.EndOf(GameContext.Of(GameServices.Registry), raid));
    }

    [Fact]
    public void TheJoinsReplyRecordsTheEnd()
    {
        var join = new JoinRaidBattleTransaction(GameContext.Of(GameServices.Registry), Raid)
        {
            ResultsRaw = new() { ["startTime"] = 12_000.0, ["attackers"] = new Dictionary<string, object?>(), ["damageTaken"] = 0 },
        };
        // Completes the transaction by hand with a made-up reply, so no server is involved; its
        // start of 12,000 gives an end of 86,412,000.
        join.onComplete();
        Assert.Equal(12_000 + Day, RaidClock.EndOf(GameContext.Of(GameServices.Registry), Raid));
    }

    /// <summary>
    /// Opens the popup on a requested raid without setting any end time, so each test decides what
    /// the clock knows before it steps the host.
    /// </summary>
    private RaidDefeatPopup LoseTheRaid()
    {
        var deck = new GameObject(_f.S.Host, "Deck").AddComponent<global::Kethrune.Player.Deck>();
        deck.Squad.Slots.Add(_f.Unit("e_0001_kethrune_war_h1_1", 0, Squad.ORIENTATION_BACK));
        GameState.Deck = deck;
        GameState.Player = new GameObject(_f.S.Host, "Player").AddComponent<global::Kethrune.Player.Player>();
        Assert.True(RaidBattle.Request(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), Raid));
        var scene = _f.ShowScene(null);
        // End times are kept by raid id, so the scene has to carry the same id the tests write
        // under.
        Assert.Equal(Raid, scene.RaidID);
        // The English texts, as a running game has them.
        Kethrune.Core.LocalizationPackages.Fetch(Kethrune.Core.LocalizationPackages.PackageName(Kethrune.Core.LanguageCode.EN), Kethrune.Core.Language.LoadBundle);
        Kethrune.Core.Language.SwitchLanguage(Kethrune.Core.LanguageCode.EN);
        return RaidDefeatPopup.Open(scene, null);
    }

    [Fact]
    public void WithNoEndKnownThePopupShowsNoTimeLine()
    {
        var popup = LoseTheRaid();
        _f.S.Host.Step();
        Assert.False(popup.TimeRemaining!.gameObject.ActiveSelf);
        Assert.True(popup.ReviveButton!.gameObject.ActiveSelf);
    }

    [Fact]
    public void ThePopupCountsDownAndOnceTheTimeIsUpOffersOnlyLeaving()
    {
        var popup = LoseTheRaid();
        // Read from RaidClock, not the machine's clock, so the end is set on the game's own time.
        double now = RaidClock.NowMs(GameContext.Of(GameServices.Registry));
        // Two hours and five minutes (and a little) left.
        GameState.CrossSceneState.RaidEndTimes[Raid] = now + 2 * 3_600_000 + 5 * 60_000 + 30_000;
        // The extra 30 seconds keep the text at 2H 5M although a little time passes before this
        // step; without them it could already read 2H 4M.
        _f.S.Host.Step();
        Assert.True(popup.TimeRemaining!.gameObject.ActiveSelf);
        Assert.StartsWith("Time left: 2H 5M", popup.TimeRemaining.text, StringComparison.Ordinal);
        Assert.True(popup.ReviveButton!.gameObject.ActiveSelf);
        Assert.Null(GameState.CrossSceneState.PopupToOpen);

        // One millisecond past the end is enough to expire the raid, and the clock is read afresh
        // because time has moved on.
        GameState.CrossSceneState.RaidEndTimes[Raid] = RaidClock.NowMs(GameContext.Of(GameServices.Registry)) - 1;
        _f.S.Host.Step();
        Assert.True(popup.Expired);
        Assert.Equal("The raid is over", popup.TimeRemaining.text);
        Assert.False(popup.ReviveButton.gameObject.ActiveSelf);
        // Expiry also leaves a link made of the failed prefix and the raid id, which was still
        // null while time remained.
        Assert.Equal(RaidDefeatPopup.FAILED_LINK + Raid, GameState.CrossSceneState.PopupToOpen);
        // A revive sent some other way is not taken either: nothing goes to the server, the popup stays.
        popup.revivePlayers();
        // Calling revivePlayers directly passes by the hidden button, so the refusal must come
        // from the method itself.
        Assert.False(popup.RevivePending);
        Assert.Same(popup, PopupManager.Instance.GetShownPopup<RaidDefeatPopup>());
    }
}
