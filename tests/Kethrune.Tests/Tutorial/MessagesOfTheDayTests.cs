using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Tests.Player;
using Kethrune.UI;
using Kethrune.Settings;

namespace Kethrune.Tests.Tutorial;

/// <summary>Messages of the day: which are live, the order, what counts as seen and when the town forces them open.</summary>
public sealed class MessagesOfTheDayTests : IDisposable
{
    private readonly PlayerTestState _s;
    private double NowS => Math.Floor(_s.Now / 1000);

    public MessagesOfTheDayTests()
    {
        Kethrune.Tests.Core.CoreTestState.Reset();
        _s = new PlayerTestState();
        _s.Host.Start();
        GameModules.Context.ApplyToRootScene(_s.Host);
        GameState.MOTDV2Matrix = PlayerTestState.Obj($$"""
            {"Platforms": {"{{MOTDMatrix.PlatformKey()}}": {
              "m1": {"startTime": {{NowS - 2000}}, "endTime": {{NowS + 86400}}, "title": "Old", "promo": "Old", "body": "a\\nb"},
              "m12": {"startTime": {{NowS - 1000}}, "endTime": {{NowS + 86400}}, "title": "New", "promo": "New", "forceOpen": true, "action": "OpenShopPage", "actionParam": "Heroes"},
              "m_gone": {"startTime": {{NowS - 9000}}, "endTime": {{NowS - 10}}, "title": "Gone"},
              "m_endless": {"startTime": {{NowS - 9000}}, "title": "No end"}
            } } }
            """);
    }

    public void Dispose() => _s.Dispose();

    private static bool ForceOpen(int commanderLevel) => MOTDPopupBehavior.CheckForForceOpenMOTD(GameState.Player, GameState.MOTDV2Matrix, commanderLevel);

    [Fact]
    public void TheNewestLiveMessageIsSelectedAndSeenAndAnIdInsideAnotherIsNotTakenForIt()
    {
        var popup = MOTDPopupBehavior.Open()!;
        for (int i = 0; i < 3; i++) _s.Host.Step();
        Assert.Equal(new[] { "m12", "m1" }, popup.Buttons.Select(b => b.MOTDId));
        Assert.Equal("m12", popup.currentMotdID);
        Assert.Equal("Heroes", popup.actionParam);
        Assert.True(MOTDMatrix.IsSeen("m12"));
        Assert.False(MOTDMatrix.IsSeen("m1"));
        Assert.True(popup.Buttons[1].NewBanner!.ActiveSelf);

        // Selecting a message without its own parameter keeps the one read last; the body's escapes are lines.
        popup.Buttons[1].OnClick();
        Assert.Equal("a\nb", popup.OriginalBody);
        Assert.Equal("Heroes", popup.actionParam);
        Assert.Equal("m12,m1", DeviceStore.Current.GetString(MOTDMatrix.SEEN_CSV));
        // A second click on the selected one adds nothing.
        popup.Buttons[1].OnClick();
        Assert.Equal("m12,m1", DeviceStore.Current.GetString(MOTDMatrix.SEEN_CSV));
    }

    [Fact]
    public void AForcedMessageOpensOnceASessionForACommanderOfLevelTenAndTheSeenListIsPruned()
    {
        DeviceStore.Current.SetString(MOTDMatrix.SEEN_CSV, "m_gone,m1");
        Assert.False(ForceOpen(9));
        Assert.Equal("m1", DeviceStore.Current.GetString(MOTDMatrix.SEEN_CSV));

        Assert.True(ForceOpen(10));
        Assert.Equal(NowS, _s.Player.GetFlagValue(MOTDMatrix.NAG_FLAG));
        // Opening the news marks the time: the same message does not force it again.
        var popup = MOTDPopupBehavior.Open()!;
        _s.Host.Step();
        popup.Close();
        Assert.False(ForceOpen(10));

        // Two hours on, but this session has already been forced once.
        _s.Advance(2 * 3600 * 1000 + 1000);
        Assert.False(ForceOpen(10));
        GameConstants.FTUE_LOADED_IN_SESSION = false;
        Assert.True(ForceOpen(10));
    }

    [Fact]
    public void TheBoardsCheckOpensAForcedMessageNewerThanTheLastOpeningWithoutTheTownsSessionRule()
    {
        DeviceStore.Current.SetString(MOTDMatrix.SEEN_CSV, "m_gone,m1");
        Assert.False(MOTDPopupBehavior.ForcedNewsDue(GameState.MOTDV2Matrix, 9));
        // Only the ended message leaves the seen list; the endless one is never kept.
        Assert.Equal("m1", DeviceStore.Current.GetString(MOTDMatrix.SEEN_CSV));
        Assert.True(MOTDPopupBehavior.ForcedNewsDue(GameState.MOTDV2Matrix, 10));
        // Asked again in the same session it is still due: the board has no once-a-session rule of its own.
        Assert.True(MOTDPopupBehavior.ForcedNewsDue(GameState.MOTDV2Matrix, 10));
        // Once the news was opened after the message started, it is no longer due; without news, nothing is.
        DeviceStore.Current.SetInt(MOTDMatrix.LAST_SEEN, (int)NowS);
        Assert.False(MOTDPopupBehavior.ForcedNewsDue(GameState.MOTDV2Matrix, 10));
        DeviceStore.Current.SetInt(MOTDMatrix.LAST_SEEN, 0);
        Assert.False(MOTDPopupBehavior.ForcedNewsDue(null, 10));
    }

    [Theory]
    [InlineData("https://example.invalid/promo", true)]
    [InlineData("http://example.invalid/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void OnlyWebLinksLeaveTheGame(string url, bool allowed) => Assert.Equal(allowed, MOTDPopupBehavior.IsWebLink(url));

    [Theory]
    [InlineData("one two three", "one two")]
    [InlineData("first line\nsecond part here", "first line\nsecond part")]
    [InlineData("a line\nword", "a line")]
    [InlineData("unbroken", "unbrok")]
    [InlineData("ab", "")]
    [InlineData("", "")]
    public void ALongEntryIsCutBeforeItsLastBlankOrLineBreakElseTwoLettersAtATime(string body, string cut) =>
        Assert.Equal(cut, MOTDEntry.CutOnce(body));

    [Theory]
    [InlineData("harvest", true)]
    [InlineData("../secrets", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    public void PictureFoldersArePlainNames(string folder, bool safe) => Assert.Equal(safe, MOTDMatrix.PictureUrl(folder, "button.png") != null);
}
