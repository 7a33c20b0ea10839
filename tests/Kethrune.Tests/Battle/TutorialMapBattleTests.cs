/*
 * Plays the tutorial map's encounters headlessly and checks when an encounter's buffs reach the
 * player's units. The encounters come from the local server's generator, pass through JSON and are
 * read by the client's Map loader. MapBattle.Create then turns an encounter and a squad into a
 * request, whose engine is adjusted before SetUp or PrepareTeams and, for the fights, run with
 * RunToEnd.
 */
using Kethrune.Shell;
using Kethrune.Rules;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Dungeon;
using Kethrune.Heroes;
using Kethrune.Tests.Content;
using Microsoft.Extensions.Logging.Abstractions;
using Kethrune.DevServer.Maps;
using Kethrune.DevServer.Shared;

namespace Kethrune.Tests.Battle;

/// <summary>
/// The tutorial map's fights as the local server lays them out: a new player's squad, the commander alone, wins both
/// whichever commander was picked and however the dice fall, carrying its wounds from the first into the second.
/// </summary>
public sealed class TutorialMapBattleTests : IDisposable
{
    private readonly BattleFixture _f = new(3);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The generated run is written to JSON and loaded again, so server layout and client parsing
    /// are both exercised. The fights keep the order of the map's nodes, which the caller relies on
    /// when it expects the boss second.
    /// </summary>
    private static List<MapEncounter> TutorialEncounters()
    {
        var content = DevGameContent.Load(Path.Combine(AppContext.BaseDirectory, "content"), NullLogger.Instance);
        var run = MapGenerator.Generate("e_map_ftue_1", content, 0);
        var map = Map.loadFromServerObject(GameContext.Of(GameServices.Registry), ContentTestState.Obj(run.ToJsonString()))!;
        return map.Nodes.Where(n => n.IsEncounter).Select(n => n.MapEncounter!).ToList();
    }

    [Fact]
    public void EveryCommanderAloneWinsBothTutorialFights()
    {
        var encounters = TutorialEncounters();
        Assert.Equal(2, encounters.Count);
        Assert.All(encounters, e => Assert.True(MapBattle.IsFTUE(e.EncounterTemplateId), e.EncounterTemplateId));
        Assert.True(encounters[1].IsBossFight);
        Assert.Equal(Slot.VISUAL_BOSS, encounters[1].Squad.Slots[0].VisualTreatment);
        Assert.Null(encounters[0].Squad.Slots[0].VisualTreatment);
        // Losses are gathered instead of asserted one by one, so a failure names each losing
        // commander, seed and fight at once.
        var losses = new List<string>();
        foreach (var commander in _f.Tuning.InitialHeroes.Values.OfType<string>())
            for (int seed = 1; seed <= 25; seed++)
            {
                // A new squad is built for every seed but not between the two fights, because the
                // second must start with the wounds of the first.
                var squad = new Squad { Slots = { _f.Unit(commander, 0, Squad.ORIENTATION_BACK) } };
                for (int k = 0; k < encounters.Count; k++)
                {
                    var foes = encounters[k].Squad;
                    // The encounters are loaded once and shared by all commanders and seeds, so
                    // the foes must be healed or they would enter later fights already beaten.
                    foreach (var s in foes.Slots) s.RefillHp();
                    var request = MapBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), encounters[k], squad)!;
                    Assert.True(request.Engine.IsFTUEBattle);
                    // Seed and AutoBattle are set before SetUp, so they are in place when the
                    // battle begins.
                    request.Engine.Seed = seed;
                    // Headless, the computer plays the squad, as the board's fight without a screen does.
                    request.Engine.AutoBattle = true;
                    request.SetUp();
                    Assert.True(request.Engine.RunToEnd());
                    if (!request.Engine.PlayerWon) losses.Add(commander + " seed " + seed + " fight " + (k + 1));
                }
            }
        Assert.True(losses.Count == 0, "lost: " + string.Join(", ", losses));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void TheEncountersBuffsReachThePlayersUnitsOnlyInAMapBattle(bool flat, bool percent)
    {
        var squad = new Squad { Slots = { _f.Unit("e_0001_kethrune_war_h1_1", 0, Squad.ORIENTATION_BACK) } };
        // Each case sets one kind of buff and leaves the other null, so a rise in attack can only
        // come from the kind being tested.
        var encounter = new MapEncounter
        {
            Squad = new Squad { Slots = { _f.Unit("e_3021_emberreachgoblin_clr_c1_1", 1) } },
            PlayerBuff = flat ? new Dictionary<string, object?> { ["Attack"] = 40.0 } : null,
            PlayerPercentBuff = percent ? new Dictionary<string, object?> { ["Attack"] = 1.0 } : null,
        };
        var unit = squad.Slots[0];
        double before = unit.GetCurrentStatValue("Attack");
        var request = MapBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), encounter, squad)!;
        request.PrepareTeams();
        Assert.True(unit.GetCurrentStatValue("Attack") > before, "the attack stayed at " + before);
        // A fight that is not a map battle leaves the encounter's buffs aside.
        var other = MapBattle.Create(Kethrune.Shell.GameContext.Of(Kethrune.Core.GameServices.Registry), encounter, squad)!;
        // IsMapBattle must be cleared before PrepareTeams reads it. The same unit is used again,
        // so returning to the first value also shows that the buff from the earlier preparation is
        // gone.
        other.Engine.IsMapBattle = false;
        other.PrepareTeams();
        Assert.Equal(before, unit.GetCurrentStatValue("Attack"));
    }
}
