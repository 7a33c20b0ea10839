using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Tests.Player;

namespace Kethrune.Tests.Startup;

[Collection("GameStatics")]
public sealed class TitleRoutingTests : IDisposable
{
    private sealed class Run : IMapRun
    {
        public string? MissionName => "e_mission_test";
        public List<TreasureChestLoot> CollectedLoot { get; } = new();
        public Dictionary<string, object?> PrefetchedLoot { get; } = new();
    }

    private readonly EngineHost _host = new(new HeadlessBackend());

    public void Dispose() => _host.Dispose();

    private global::Kethrune.Player.Player NewPlayer() => new GameObject(_host, "Player").AddComponent<global::Kethrune.Player.Player>();

    [Theory]
    [InlineData(0, 1, 1, 1, "WorldMapScene")]   // done everything before the first mission, not its first map
    [InlineData(1, 1, 1, 1, "TownScene")]
    [InlineData(0, 0, 1, 1, "TownScene")]
    [InlineData(0, 1, 0, 1, "TownScene")]
    [InlineData(0, 1, 1, 0, "TownScene")]
    public void APlayerWithACommanderAndNoRunGoesToTheWorldMapRightBeforeTheFirstMissionElseToTheTown(
        int firstMap, int boughtHero, int leadership, int addedHero, string scene)
    {
        var player = NewPlayer();
        player.Counters["e_map_m1_d1_complete"] = firstMap;
        player.Flags["FTUE_maks_buy_hero_complete"] = boughtHero;
        player.Counters["e_research_cmd_leadership_1_complete"] = leadership;
        player.Flags["FTUE_added_new_hero_complete"] = addedHero;
        var deck = new FakeRoster { PrimaryCommander = new GameObject(_host, "Commander") };

        Assert.Equal(scene, TitleRouting.Destination(player, deck, out bool doors));
        Assert.True(doors);
    }

    [Fact]
    public void NoPlayerStaysANewPlayerPicksACommanderWithoutTheDoorsAndARunInProgressComesFirst()
    {
        Assert.Null(TitleRouting.Destination(null, null, out _));

        var player = NewPlayer();
        Assert.Equal("SelectHeroScene", TitleRouting.Destination(player, new FakeRoster(), out bool doors));
        Assert.False(doors);

        var deck = new FakeRoster { PrimaryCommander = new GameObject(_host, "Commander") };
        player.CurrentMap = new Run();
        // A map run whose mission cannot be looked up is taken to the town.
        Assert.Equal("TownScene", TitleRouting.Destination(player, deck, out _));
        player.CurrentHorde = new Run();
        Assert.Equal("BattleScene", TitleRouting.Destination(player, deck, out _));
    }
}
