using Kethrune.Rules;

namespace Kethrune.Tests.Battle;

/// <summary>
/// The auto-battle switch turned on a device at the awkward moments (before the fight opens, while a horde's next
/// wave walks in, while a move is in flight) replays to the same fight from the seed and the recorded inputs.
/// </summary>
public sealed class AutoSwitchReplayTests : IDisposable
{
    private readonly BattleFixture _f = new(42);

    public void Dispose() => _f.Dispose();

    private static readonly string[] Player = { "e_0001_kethrune_war_h1_1", "e_3014_rimeholmtroll_arc_c2_1", "e_3021_emberreachgoblin_clr_c1_1" };
    private static readonly string[] Foes = { "e_9014_rimeholmhuman_war_c1_1", "e_3007_runewooddwarf_kni_c1_1", "e_3028_olegmarshhuman_wiz_c2_1" };

    private BattleTeam Team(int id, string[] templates) => BattleFixture.Team(id, templates.Select((t, i) => _f.Unit(t, 1 + 2 * i)).ToArray());

    // The opening's casts are played as moves, so a switch turned before them is behind the battle's first move.
    private BattleEngine Engine(bool horde, int seed)
    {
        var engine = new BattleEngine(null, new BattleEnvironment { HasMapNode = !horde, Report = (_, _) => { } })
        {
            IsMapBattle = !horde, IsHordeBattle = horde, AutoBattle = false, Seed = seed, ShowPlayerBuffAnimations = true, ShowEnemyBuffAnimations = true,
            CurrentEncounter = new BattleEncounter { StartingMana = 2, PlayerStartingMana = 3, MaxMana = 6, ManaInc = 1 },
        };
        if (horde) engine.Horde = new BattleHorde { Seed = seed, EncounterNodeList = [engine.CurrentEncounter, engine.CurrentEncounter, engine.CurrentEncounter] };
        engine.SimulateBattle(Team(BattleTeam.PLAYER_TEAM_ID, Player), Team(BattleTeam.FOE_TEAM_ID, Foes));
        return engine;
    }

    /// <summary>
    /// A player on a device: frames of a sixtieth of a second, the first standing foe hit whenever the battle waits
    /// for a move, and <paramref name="press"/> asked each frame whether the switch is turned now.
    /// </summary>
    private static void Fight(BattleEngine engine, Func<BattleEngine, bool?> press)
    {
        for (int frame = 0; frame < 60 * 3600 && !engine.hasEnded; frame++)
        {
            if (press(engine) is bool on) engine.SetAutoBattle(on);
            if (engine.AwaitingPlayerInput && !engine.AutoBattle && frame % 7 == 0)
            {
                engine.SelectedAbility = engine.CurrentPlayerUnitHighlighted!.BasicAttack;
                Assert.True(engine.DoSelectedAbility(engine.FoeTeam!.Slots.First(s => s.Alive)));
            }
            engine.Tick(engine.Time + 1.0 / 60);
        }
        Assert.True(engine.hasEnded);
    }

    private static string Outcome(BattleEngine e) => e.PlayerWon + " " + e.MoveCount + " " + string.Join(",", e.m_allActors.Select(s => s.CurrentHp));

    // When the switch is turned, by the moves made and what the battle is doing.
    public static TheoryData<string> Moments => new() { "before the opening", "on mid-fight", "on in flight, off in flight" };

    private static Func<BattleEngine, bool?> Presses(string moment)
    {
        int step = 0;
        return e => (moment, step) switch
        {
            ("before the opening", 0) when e.OpeningDue => (step++ == 0) ? true : null,
            ("on mid-fight", 0) when e.AwaitingPlayerInput && e.MoveCount >= 6 => (step++ == 0) ? true : null,
            ("on in flight, off in flight", 0) when e.hasBegun && e.MoveCount >= 4 && !e.AwaitingPlayerInput => (step++ == 0) ? true : null,
            ("on in flight, off in flight", 1) when e.MoveCount >= 12 && !e.AwaitingPlayerInput => (step++ == 1) ? false : null,
            _ => null,
        };
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void AMapBattleReplaysWithTheSwitchWhereItTookEffect(string moment)
    {
        var device = Engine(horde: false, seed: 7);
        var press = Presses(moment);
        if (press(device) is bool early) device.SetAutoBattle(early);
        device.Open();
        Fight(device, press);
        Assert.Contains(device.Inputs, i => i.Kind == BattleInput.Auto);

        var server = Engine(horde: false, seed: 7);
        Assert.Null(BattleReplay.Play(server, device.Inputs.ToList()));
        Assert.Equal(Outcome(device), Outcome(server));
    }

    [Fact]
    public void AHordesNextWaveReplaysWithTheSwitchTurnedWhileItWalkedIn()
    {
        var device = Engine(horde: true, seed: 3);
        device.Open();
        Fight(device, e => e.AwaitingPlayerInput && !e.AutoBattle ? true : null);
        Assert.True(device.PlayerWon);
        var first = device.TakeWaveInputs();
        // The next wave: bound, then the switch is turned while its foes walk in, then the fight opens.
        device.CloseHordeWave();
        device.Horde!.EncounterPosition = 1;
        Assert.True(device.BindHordeWave(Team(BattleTeam.FOE_TEAM_ID, Foes)));
        Assert.True(device.OpeningDue);
        device.SetAutoBattle(true);
        device.Tick(device.Time + 0.1);
        device.Open();
        Fight(device, _ => null);
        var second = device.TakeWaveInputs();
        Assert.Equal(BattleInput.Auto, second[0].Kind);

        // The server's fight of the run: the first wave, then the second bound as the device bound it.
        var server = Engine(horde: true, seed: 3);
        Assert.Null(BattleReplay.Play(server, first));
        server.CloseHordeWave();
        server.Horde!.EncounterPosition = 1;
        Assert.True(server.BindHordeWave(Team(BattleTeam.FOE_TEAM_ID, Foes)));
        server.Tick(server.Time + BattleReplay.Step);
        Assert.Null(BattleReplay.Play(server, second));
        Assert.Equal(Outcome(device), Outcome(server));
    }
}
