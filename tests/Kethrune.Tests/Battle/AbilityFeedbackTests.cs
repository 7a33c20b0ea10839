/*
 * Checks what the battle engine tells the player about abilities: capture popups and chances,
 * shouts, locked and skipped moves, and the grey stage at the end. Battle sets up a small fight
 * with the player's first unit to move, a test calls the engine directly, and the recording
 * presentation in _shown is then read back. Since _shown gathers everything from one test, later
 * assertions in a test count what earlier steps left there.
 */
using Kethrune.Core;
using Kethrune.Content;
using Kethrune.Heroes;
using Kethrune.Rules;
using Kethrune.UI;

namespace Kethrune.Tests.Battle;

public sealed class AbilityFeedbackTests : IDisposable
{
    private readonly BattleFixture _f = new(42);
    /// <summary>
    /// Stands in for the screen: the engine writes popups, texts, shouts and sounds to it, and the
    /// tests read them as lists and dictionaries.
    /// </summary>
    private readonly HeadlessBattlePresentation _shown = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Two player units face three foes. The roster check is a closure over rosterFull, so a test
    /// picks a full roster by argument without filling a real one.
    /// </summary>
    private (BattleEngine engine, BattleTeam player, BattleTeam foe) Battle(bool rosterFull = false)
    {
        var player = BattleFixture.Team(1, _f.Unit("e_0001_kethrune_war_h1_1", 1), _f.Unit("e_3014_rimeholmtroll_arc_c2_1", 3));
        var foe = BattleFixture.Team(2, _f.Unit("e_9014_rimeholmhuman_war_c1_1", 1), _f.Unit("e_3007_runewooddwarf_kni_c1_1", 3), _f.Unit("e_3028_olegmarshhuman_wiz_c2_1", 5));
        var engine = new BattleEngine(_shown, new BattleEnvironment { IsRosterFull = () => rosterFull, Report = (_, _) => { } })
        {
            IsMapBattle = true,
            CurrentEncounter = new BattleEncounter { StartingMana = 5, PlayerStartingMana = 5, MaxMana = 6, ManaInc = 1 },
        };
        engine.SimulateBattle(player, foe);
        // The turn is given to the player by hand, since the tests call single engine methods and
        // do not play the opening first.
        engine.CurrentTeam = player;
        engine.CurrentPlayerUnitHighlighted = player.Slots[0];
        foreach (var s in foe.Slots)
        {
            s.Stats!.MaxCaptureChance = 30;
            s.Stats.MaxCaptureHealth = 50;
        }
        return (engine, player, foe);
    }

    /// <summary>
    /// The cost of 2 is below the starting mana of 5, so a bind that was paid for would leave 3 and
    /// show up in the mana check.
    /// </summary>
    private AbilityComponent Bind() => _f.Ability("e_test_bind", """{"Type": "bind", "TargetSelection": "alivesingleenemy", "Cost": 2}""");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACaptureIntoAFullRosterOffersRoomAndSpendsNothing(bool roomForSale)
    {
        // The market answers yes for the library capacity item alone, and only in the roomForSale
        // row; that answer decides between the purchase popup and the plain one.
        FakeShop.Installed().MarketMet = id => roomForSale && id == "e_consumable_library_capacity_10";
        var (engine, player, foe) = Battle(rosterFull: true);
        engine.SelectedAbility = Bind();
        // A refused capture returns false and must leave the turn as it was: mana still 5, the
        // unit not marked as having moved and still highlighted, so the player can choose again.
        Assert.False(engine.DoSelectedAbility(foe.Slots[0]));
        Assert.Equal(5, player.CurrentMana);
        Assert.False(player.Slots[0].hasTakenTurn);
        Assert.Same(player.Slots[0], engine.CurrentPlayerUnitHighlighted);
        var popup = Assert.Single(_shown.Popups);
        if (roomForSale)
        {
            Assert.Equal(new BattlePopupRequest(BattlePopupKind.ImpulseBuy, QZ.Loc("expand_library_battle_title"), QZ.Loc("expand_library_battle_body"),
                "e_consumable_library_capacity_10", "UpdateCaptureRates"), popup);
            // With the purchase on offer no chance has been redrawn yet; the popup request carries
            // the name UpdateCaptureRates instead.
            Assert.Empty(_shown.CaptureTexts);
        }
        else
        {
            Assert.Equal(new BattlePopupRequest(BattlePopupKind.Ok, QZ.Loc("expand_library_full_title"), QZ.Loc("expand_library_full_body")), popup);
            // The chances are refreshed at once, at 0 % while the roster stays full.
            Assert.Equal(3, _shown.CaptureTexts.Count);
            Assert.All(_shown.CaptureTexts.Values, t => Assert.Equal("0%", t.Text));
        }
    }

    [Fact]
    public void CaptureChancesShowOverLiveFoesAndGoWhenAMoveStarts()
    {
        var (engine, _, foe) = Battle();
        // A fixed chance makes the texts exact. It does not bypass the conditions: the foe at 1 HP
        // shows 40%, while the healthy one still shows 0%.
        engine.CaptureChanceOverride = 40;
        engine.SelectedAbility = Bind();
        foe.Slots[0].CurrentHp = 1;                 // capturable
        foe.Slots[1].CaptureAttempts = 4;           // used up
        foe.Slots[2].CurrentHp = foe.Slots[2].MaxHp; // healthy: not capturable yet
        engine.RenderFoeCaptureChance(true, false);
        Assert.Equal(new BattleCaptureText(40, "40%", false), _shown.CaptureTexts[foe.Slots[0]]);
        Assert.Equal(new BattleCaptureText(0, QZ.Loc("battle_uncapturable"), true), _shown.CaptureTexts[foe.Slots[1]]);
        Assert.Equal("0%", _shown.CaptureTexts[foe.Slots[2]].Text);

        // The same foe that showed 40% drops to 0% in a PvP battle. The flag is put back so that
        // the steps below run as a map battle.
        engine.IsPvpBattle = true;
        engine.RenderFoeCaptureChance(true, false);
        Assert.Equal("0%", _shown.CaptureTexts[foe.Slots[0]].Text);
        engine.IsPvpBattle = false;

        foe.Slots[2].CurrentHp = 0;
        // With false as its first argument the call takes the texts off living foes. Slot 2 was
        // brought to 0 HP just before, so its old text is the one left.
        engine.RenderFoeCaptureChance(false, false);
        Assert.Equal(new[] { foe.Slots[2] }, _shown.CaptureTexts.Keys);   // fallen foes are left alone

        // The texts are drawn again first, so that their absence after the move shows that the
        // move removed them.
        engine.RenderFoeCaptureChance(true, false);
        Assert.True(engine.DoSelectedAbility(foe.Slots[0]));
        Assert.DoesNotContain(foe.Slots[0], _shown.CaptureTexts.Keys);
        Assert.DoesNotContain(foe.Slots[1], _shown.CaptureTexts.Keys);
    }

    [Theory]
    [InlineData(40, "40%")]
    [InlineData(12.5, "12.50%")]
    [InlineData(0, "0%")]
    [InlineData(33.333, "33.33%")]
    public void AChanceIsWholeOrHasTwoDecimals(double chance, string text) => Assert.Equal(text, BattleAbilityFeedback.ChanceText(chance));

    [Fact]
    public void AFoesSpecialAbilityIsShoutedAndThePlayersOwnClearsTheShouts()
    {
        var (engine, player, foe) = Battle();
        var blast = _f.Ability("e_test_blast", """{"Type": "damage", "TargetSelection": "alivegroupenemy", "Value": 5}""");
        // The team whose turn it is decides the outcome. With the foe's team current a shout is
        // added; with the player's team current the finished count goes from 0 to 1 and no shout
        // is added.
        engine.CurrentTeam = foe;
        engine.handleSpecialAbility(foe.Slots[0], player.Slots[0], blast, BattleSequence.ON_ATTACK_SEQUENCE_MOVEMENT_DONE);
        var shout = Assert.Single(_shown.Shouts);
        Assert.Equal(new BattleShout(QZ.Loc("e_test_blast", "Abilities"), true, 0.25f, 0.5f, 0.5f, 0.5f, 0.5f), shout);
        Assert.Equal(0, _shown.ShoutsFinished);

        engine.CurrentTeam = player;
        engine.handleSpecialAbility(player.Slots[0], foe.Slots[0], blast, BattleSequence.ON_ATTACK_SEQUENCE_MOVEMENT_DONE);
        Assert.Equal(1, _shown.ShoutsFinished);

        // With no current team neither count moves: still one shout and one finish.
        engine.CurrentTeam = null;   // the buff round shows no shouts
        engine.handleSpecialAbility(foe.Slots[1], player.Slots[0], blast, BattleSequence.BUFF_CALLBACK);
        Assert.Single(_shown.Shouts);
        Assert.Equal(1, _shown.ShoutsFinished);
    }

    [Fact]
    public void LockedAndSkippedMovesSaySoInTheirColours()
    {
        var (engine, player, _) = Battle();
        engine.handleLockedState();
        Assert.Equal((player.Slots[0], "LOCKED", BattleAbilityFeedback.LockedColour), _shown.Statuses[^1]);
        Assert.Equal(new BattleColour(1, 0, 0, 1), BattleAbilityFeedback.LockedColour);

        // Team and unit are set again so the skip does not depend on where the locked move left
        // the turn. The second unit is used, which tells its status from the first one's.
        engine.CurrentTeam = player;
        engine.CurrentPlayerUnitHighlighted = player.Slots[1];
        engine.OnSkipClicked();
        Assert.Equal((player.Slots[1], QZ.Loc("battle_skipturn"), new BattleColour(1, 235f / 255f, 4f / 255f, 1)), _shown.Statuses[^1]);
        // The list covers the whole test, so a single sound also means that the locked move played
        // none.
        Assert.Equal(new[] { "UI_select_ability_01" }, _shown.Sounds);
        Assert.True(player.Slots[1].hasTakenTurn);
    }

    [Fact]
    public void TheStageGreysAtTheEndAndAPvpStartBeginsTheFight()
    {
        var (engine, _, _) = Battle();
        // Auto battle lets RunToEnd finish without waiting for a player's move, and the hand-set
        // team and unit are cleared so the engine starts from no turn in progress.
        engine.AutoBattle = true;
        engine.CurrentTeam = null;
        engine.CurrentPlayerUnitHighlighted = null;
        Assert.True(engine.RunToEnd());
        Assert.True(_shown.StageGrey);
        engine.bringDaColorBack();
        Assert.False(_shown.StageGrey);

        engine.PlayerFled = true;
        engine.StartMapPvP();
        // The flag is raised again between the two starts, so the check below speaks for the event
        // start. The recorded list keeps call order: true from the map start, then false from the
        // event start.
        engine.PlayerFled = true;
        engine.StartEventPvP();
        Assert.False(engine.PlayerFled);
        Assert.Equal(new[] { true, false }, _shown.PvpFightsBegun);
    }
}
