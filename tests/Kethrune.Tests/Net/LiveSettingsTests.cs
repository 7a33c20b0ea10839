/*
 * Checks how a settings object from the server is spread over the game's static switches and rates
 * and the PvP, shop and social services. ApplyWriteChannel also sets feature switches, and gives
 * absent keys their defaults; ApplyReadOnlyChannel updates the rates but leaves a switch such as
 * ENABLE_CHAT as it was. The fakes record what the services are handed, and the two conversion
 * helpers are tested on their own with tables of values. Because the targets are static, the state
 * is reset before and after a test.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Net;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Social;

namespace Kethrune.Tests.Net;

public sealed class LiveSettingsTests : IDisposable
{
    public LiveSettingsTests() => NetTestState.Reset();

    public void Dispose() => NetTestState.Reset();

    private static Dictionary<string, object?> Parse(string json) => Json.ParseObject(json)!;

    [Fact]
    public void AKeyTheObjectLacksTakesTheTableDefaultOnTheWriteChannelAndTheReadOnlyOneLeavesTheSwitches()
    {
        // The starting values differ from the defaults expected below, so an assertion cannot pass
        // merely because nothing was written.
        GameConstants.ENABLE_GUILDS = true;
        GameConstants.ENABLE_SKIRMISHES = false;
        GameConstants.GLOBAL_MONSTER_XP_MOD = 3;
        GameConstants.RATE_APP_INCENTIVE_ENABLED = false;
        GameState.FriendsDirtyBit = true;
        int? season = null;
        FakePvp.Installed().Season = s => season = s;
        LiveGameSettings.ApplyWriteChannel(ModelServices.Current, Parse("{}"));
        // Not the build values: an object without them turns chat and the guild-event notice off.
        Assert.False(GameConstants.ENABLE_CHAT);
        Assert.False(GameConstants.ENABLE_GUILD_EVENT_COMING_SOON);
        Assert.False(GameConstants.ENABLE_GUILDS);
        Assert.True(GameConstants.ENABLE_SKIRMISHES);
        Assert.True(GameConstants.DUAL_WRITE_RPCS);
        Assert.True(GameConstants.RATE_APP_INCENTIVE_ENABLED);
        Assert.Equal(1.0, GameConstants.GLOBAL_MONSTER_XP_MOD);
        // The PvP service is told even when the key is absent, and then gets season 0.
        Assert.Equal(0, season);
        Assert.True(GameState.FriendsDirtyBit);

        // Both values are absent from the next object: the switch must survive, while the capture
        // rate must fall from 2 back to 1.0.
        GameConstants.ENABLE_CHAT = true;
        GameConstants.GLOBAL_CAPTURE_CHANCE_MOD = 2;
        LiveGameSettings.ApplyReadOnlyChannel(ModelServices.Current, Parse("""{"GLOBAL_MONSTER_XP_MOD":"2.5"}"""));
        Assert.True(GameConstants.ENABLE_CHAT);
        Assert.Equal(2.5, GameConstants.GLOBAL_MONSTER_XP_MOD);
        Assert.Equal(1.0, GameConstants.GLOBAL_CAPTURE_CHANCE_MOD);
    }

    [Fact]
    public void KeysWithOtherNamesAndTheSeasonLandWhereTheyBelong()
    {
        int season = -1;
        FakePvp.Installed().Season = s => season = s;
        // The marker tells a call with null apart from no call at all, which would leave "unset"
        // in place.
        string? ads = "unset";
        FakeShop.Installed().Ads = a => ads = a;
        Dictionary<string, object?>? ltos = null;
        FakeShop.Installed().Ltos = o => ltos = o;
        // The values come in mixed forms on purpose: switches as a bool, as text in capitals or as
        // 0 and 1, a rate as text, and a season of 12.9 that loses its fraction and arrives as 12.
        LiveGameSettings.ApplyWriteChannel(ModelServices.Current, Parse("""
            {"SUSPEND_GUILD_MEMBERSHIP":true,"ENABLE_GUILD_RAIDS_FOR_REAL":"TRUE","ENABLE_CHAT":0,"ENABLE_VIP":1,
             "GLOBAL_CAPTURE_CHANCE_MOD":"1.25","PVP_WEEKLY_SEASON":12.9,"AD_SETTINGS":{"a":1},"RUNTIME_LTOS":{"e_lto_x":{}}}
            """));
        Assert.True(GameConstants.GUILD_MEMBERSHIP_SUSPENDED);
        Assert.True(GameConstants.ENABLE_GUILD_RAIDS);
        Assert.False(GameConstants.ENABLE_CHAT);
        Assert.True(GameConstants.ENABLE_VIP);
        Assert.Equal(1.25, GameConstants.GLOBAL_CAPTURE_CHANCE_MOD);
        Assert.Equal(12, season);
        Assert.Null(ads);   // not text: the service gets nothing
        Assert.Equal(new[] { "e_lto_x" }, ltos!.Keys);
    }

    private sealed class Friends(Action told) : NoSocial
    {
        public override void PlayerHasNewFriends() => told();
    }

    [Fact]
    public void TheFriendsFlagOnlyEverTurnsOn()
    {
        int told = 0;
        GameServices.Register<ISocial>(new Friends(() => told++));
        LiveGameSettings.ApplyWriteChannel(ModelServices.Current, Parse("{\"FRIENDS_DIRTY_BIT\":true}"));
        LiveGameSettings.ApplyWriteChannel(ModelServices.Current, Parse("{\"FRIENDS_DIRTY_BIT\":false}"));
        Assert.True(GameState.FriendsDirtyBit);
        // The second object says false, yet the flag stays on and the social service is told
        // again.
        Assert.Equal(2, told);
    }

    /// <summary>
    /// An expected null means the conversion must throw. A missing value reads as false and a
    /// nonzero number, even 0.5, as true, but text passes only as true or false in some letter
    /// case.
    /// </summary>
    public static TheoryData<object?, bool?> Booleans => new()
    {
        { true, true }, { false, false }, { 2, true }, { 0, false }, { 0.5, true }, { "tRuE", true }, { "False", false },
        { null, false }, { "yes", null }, { new List<object?>(), null },
    };

    [Theory]
    [MemberData(nameof(Booleans))]
    public void BooleansConvertOrThrow(object? value, bool? expected)
    {
        if (expected is bool b) Assert.Equal(b, LiveGameSettings.ToBool(value, "K"));
        else Assert.Throws<FormatException>(() => LiveGameSettings.ToBool(value, "K"));
    }

    /// <summary>
    /// Null reads as 0 and a long beyond the int range is kept. The conversions are not symmetric:
    /// ToBool accepts numbers, but ToNumber rejects a bool.
    /// </summary>
    public static TheoryData<object?, double?> Numbers => new()
    {
        { 2, 2.0 }, { 5_000_000_000L, 5e9 }, { 1.5, 1.5 }, { "0.25", 0.25 }, { null, 0.0 }, { "lots", null }, { true, null },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void NumbersConvertOrThrow(object? value, double? expected)
    {
        if (expected is double d) Assert.Equal(d, LiveGameSettings.ToNumber(value, "K"));
        else Assert.Throws<FormatException>(() => LiveGameSettings.ToNumber(value, "K"));
    }

    [Fact]
    public void SettingsBeforeABadValueStayApplied()
    {
        // Nothing is rolled back: the bad ENABLE_VIP throws after ENABLE_GUILDS was set and before
        // ENABLE_QUESTS is reached, although the object holds true for it.
        Assert.Throws<FormatException>(() => LiveGameSettings.ApplyWriteChannel(ModelServices.Current, Parse("{\"ENABLE_GUILDS\":true,\"ENABLE_VIP\":\"maybe\",\"ENABLE_QUESTS\":true}")));
        Assert.True(GameConstants.ENABLE_GUILDS);
        Assert.False(GameConstants.ENABLE_QUESTS);
    }
}
