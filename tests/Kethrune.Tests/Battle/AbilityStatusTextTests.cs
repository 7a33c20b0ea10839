/*
 * Checks the short status texts that float over units when an ability takes effect. The first
 * class calls AbilityStatusText.For directly with a lookup that echoes its key, so text, tint and
 * side are tested without a battle or language data. The second sends hand-made sequences through
 * BattleEngine.ApplySequenceResults with real English texts loaded, and reads both what was shown
 * and what the player was granted. That class changes the game's current player and language, so
 * its constructor and Dispose have to stay paired.
 */
using Kethrune.Rules;
using Kethrune.Battle.Engine;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;
using Kethrune.Core;
using Kethrune.App;

namespace Kethrune.Tests.Battle;

/// <summary>
/// Needs no fixture: every input of AbilityStatusText.For, the lookup included, is passed in as an
/// argument.
/// </summary>
public sealed class AbilityStatusTextTests
{
    // Renders a lookup as key(name=value,...) so a row shows both the key and what was passed in.
    private static string Lookup(string key, params (string Name, string? Value)[] p) =>
        p.Length == 0 ? key : key + "(" + string.Join(",", p.Select(x => x.Name + "=" + x.Value)) + ")";

    /// <summary>
    /// A null text means no status is shown. The value's sign picks the wording: buff 5 gives
    /// stat_up, buff -5 gives stat_down and buff 0 gives nothing. Speed-up silences some types,
    /// such as buff, protect and ward, but not others, such as lock, stun and drain. Drain is shown
    /// on the attacker. For affinity with the precombat autocast, the row with 1 is silent while
    /// the row with -1 still shows.
    /// </summary>
    public static TheoryData<string, double, string?, string?, bool, string?, string?> Rows => new()
    {
        // type, value, category, autocast, speedUp, expected text (null: none), where ("victim"/"attacker") + tint
        { "summon", 1, null, null, false, "", "victim White" },
        { "atrot", 5, null, null, false, "battletext_stat_blessing(stat=ATTACK)", "victim Hit" },
        { "atrot", -5, null, null, false, "battletext_stat_curse(stat=ATTACK)", "victim Hit" },
        { "atrot", 5, null, null, true, null, null },
        { "buff", 5, null, null, false, "battletext_stat_up(stat=ATTACK)", "victim Hit" },
        { "buff", -5, null, null, false, "battletext_stat_down(stat=ATTACK)", "victim Hit" },
        { "buff", 0, null, null, false, null, null },
        { "buff", 5, null, null, true, null, null },
        { "counter", 1, null, null, false, "battletext_stat_up(stat=ATTACK)", "victim Hit" },
        { "hpinverse", -1, null, null, false, "battletext_stat_down(stat=ATTACK)", "victim Hit" },
        { "raidPenetration", 1, null, null, false, "battletext_stat_up(stat=ATTACK)", "victim Hit" },
        { "drain", 3, null, null, true, "battletext_stat_up(stat=ATTACK)", "attacker Discharge" },
        { "drain", -3, null, null, false, "battletext_stat_down(stat=ATTACK)", "attacker Discharge" },
        { "affinity", 1, null, null, false, "battletext_affinity_up(affinity=RED)", "victim Hit" },
        { "affinity", 1, null, "precombat", false, null, null },
        { "affinity", -1, null, "precombat", true, "battletext_affinity_down(affinity=RED)", "victim Hit" },
        { "protect", 1, null, null, false, "affinity_protect(affinity=battletext_affinity_blue)", "victim Hit" },
        { "protect", -1, null, null, false, "affinity_weakness(affinity=battletext_affinity_blue)", "victim Hit" },
        { "protect", 1, null, null, true, null, null },
        { "reflect", 1, null, null, false, "battletext_reflect", "victim Hit" },
        { "reflect", 1, null, null, true, null, null },
        { "ward", 1, null, null, false, "battletext_ward", "victim Hit" },
        { "ward", 1, null, null, true, null, null },
        { "damageramp", 1, null, null, false, "battletext_damageramp", "victim Hit" },
        { "manadork", 1, null, null, false, "ATTACK +7", "victim Discharge" },
        { "initiative", 1, null, null, true, null, null },
        { "manaregen", 1, null, null, false, "battletext_manaregen", "victim Discharge" },
        { "imbue", 1, "fire", null, false, "battletext_imbue", "victim Hit" },
        { "override", 1, "x", null, false, "battletext_override", "victim Hit" },
        { "lock", 1, null, null, true, "battletext_locked", "victim Hit" },
        { "stun", 1, null, null, true, "battletext_stun", "victim Hit" },
        { "dot", 1, "dot_burning", null, false, "battletext_burning", "victim Hit" },
        { "dot", 1, "dot_poisoned", null, false, "battletext_poisoned", "victim Hit" },
        { "dot", 1, "dot_diseased", null, true, "battletext_diseased", "victim Hit" },
        { "dot", 1, "dot_other", null, false, "battletext_bleeding", "victim Hit" },
        { "hot", 1, null, null, false, "battletext_regenerate", "victim Hit" },
        { "damage", 1, null, null, false, null, null },
        { "heal", 1, null, null, false, null, null },
        { "bind", 1, null, null, false, null, null },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachAbilityTypeShowsItsStatusText(string type, double value, string? category, string? autoCast, bool speedUp, string? text, string? where)
    {
        // These values are shared by all rows and explain their texts. The ability is blue and the
        // attacker, passed below, is red, so RED in an affinity row comes from the attacker and
        // blue in a protect row from the ability. The manadork row reads ATTACK +7 because it
        // takes StatEffected and FinalAmount from the details, not the ability's value of 1.
        var ability = new AbilityComponent { Type = type, Value = value, Category = category, AutoCast = autoCast, Affinity = "blue", TargetAttribute = "attack" };
        var details = new AbilityUseDetails { StatEffected = "attack", FinalAmount = 7 };
        var status = AbilityStatusText.For(ability, details, "red", speedUp, Lookup);
        if (text == null)
        {
            // Rows without a text have no side or tint to compare, so the test ends here.
            Assert.Null(status);
            return;
        }
        Assert.NotNull(status);
        Assert.Equal(text, status.Text);
        // Builds the row's last column from the side and the tint. For an empty text, as with
        // summon, White is filled in here, so that row checks the side but not the tint.
        Assert.Equal(where, (status.OnAttacker ? "attacker " : "victim ") + (status.Text.Length == 0 ? StatusTint.White : status.Tint));
    }

    [Fact]
    public void TintsTakeTheAttackersAffinityExceptProtectAndReflectWhichTakeTheAbilitysOwn()
    {
        var details = new AbilityUseDetails { StatEffected = "magic" };
        AbilityStatus Of(string type) =>
            AbilityStatusText.For(new AbilityComponent { Type = type, Value = 1, Affinity = "blue", TargetAttribute = "magic" }, details, "red", false, Lookup)!;
        // The attacker is red and the ability blue, so the colour returned tells which of the two
        // was used.
        Assert.Equal(("red", "magic"), (Of("buff").Affinity, Of("buff").Attribute));
        Assert.Equal("blue", Of("protect").Affinity);
        Assert.Equal("blue", Of("reflect").Affinity);
        // Plain tints carry neither.
        Assert.Equal((null, null), (Of("stun").Affinity, Of("stun").Attribute));
        Assert.Equal((null, null), (Of("ward").Affinity, Of("ward").Attribute));
    }

    [Fact]
    public void ManaAndInitiativeShowTheStatisticAndTheSignedAmount()
    {
        var ability = new AbilityComponent { Type = "manadork", Value = -1 };
        // The ability's value is -1 but the text says -2: the amount shown is the FinalAmount of
        // the details. A positive amount gets an explicit plus sign, as in the +3 below.
        Assert.Equal("MANA -2", AbilityStatusText.For(ability, new AbilityUseDetails { StatEffected = "mana", FinalAmount = -2 }, null, false, Lookup)!.Text);
        Assert.Equal("INITIATIVE +3", AbilityStatusText.For(new AbilityComponent { Type = "initiative" },
            new AbilityUseDetails { StatEffected = "initiative", FinalAmount = 3 }, null, false, Lookup)!.Text);
    }

    [Fact]
    public void ImbueUsesItsCategorysOwnTextWhenTheSheetHasOne()
    {
        // A key without an entry comes back unchanged, which is how a missing text is recognised.
        // For fire the category's own key is found; for ice battletext_imbue_ice comes back as it
        // was, so the shared battletext_imbue is used.
        static string Sheet(string key, params (string Name, string? Value)[] p) => key == "battletext_imbue_fire" ? "Fire imbued" : key;
        Assert.Equal("Fire imbued", AbilityStatusText.For(new AbilityComponent { Type = "imbue", Category = "fire" }, new AbilityUseDetails(), null, false, Sheet)!.Text);
        Assert.Equal("battletext_imbue", AbilityStatusText.For(new AbilityComponent { Type = "imbue", Category = "ice" }, new AbilityUseDetails(), null, false, Sheet)!.Text);
    }
}

/// <summary>What the result pass shows and grants, through the engine with the sample content.</summary>
public sealed class AbilityResultPassTests : IDisposable
{
    private readonly BattleFixture _f = new(42);
    private readonly HeadlessBattlePresentation _shown = new();
    private readonly Kethrune.Player.Player _player;

    /// <summary>
    /// The fixture's host must exist before the player object is made in it. The player is
    /// published through GameState because the steal tests read their grants from it, and the
    /// language bundle is loaded before the switch so that QZ.Loc returns real English texts.
    /// </summary>
    public AbilityResultPassTests()
    {
        _player = new GameObject(_f.S.Host, "Player").AddComponent<Kethrune.Player.Player>();
        GameState.Player = _player;
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
        Language.SwitchLanguage(LanguageCode.EN);
    }

    public void Dispose()
    {
        // Clears the shared player before the fixture goes, so that GameState does not keep
        // pointing at an object of a disposed host.
        GameState.Player = null;
        _f.Dispose();
    }

    /// <summary>
    /// One hero against one foe, with the game's own battle host passed in. No move is played; the
    /// tests hand finished sequences to the engine.
    /// </summary>
    private (BattleEngine engine, Slot hero, Slot foe) Battle()
    {
        var player = BattleFixture.Team(1, _f.Unit("e_0001_kethrune_war_h1_1", 1));
        var foe = BattleFixture.Team(2, _f.Unit("e_9014_rimeholmhuman_war_c1_1", 1));
        var engine = new BattleEngine(_shown, new BattleEnvironment { Host = Kethrune.Battle.Engine.GameBattleHost.Instance, Report = (_, _) => { } })
        {
            IsMapBattle = true,
            CurrentEncounter = new BattleEncounter { StartingMana = 5, PlayerStartingMana = 5, MaxMana = 6, ManaInc = 1 },
        };
        engine.SimulateBattle(player, foe);
        return (engine, player.Slots[0], foe.Slots[0]);
    }

    /// <summary>
    /// Makes a sequence with a single result, as if a move had just been worked out. Attacker,
    /// victim and ability appear both on the sequence and in the result, and the two must agree.
    /// The nested braces add to the action and result list that BattleSequence already holds; they
    /// do not create new ones.
    /// </summary>
    private static BattleSequence Sequence(Slot attacker, Slot victim, AbilityComponent ability, AbilityUseDetails details) => new()
    {
        attacker = attacker, victim = victim, Ability = ability,
        battleAction = { Results = { new BattleActionResult { Attacker = attacker, Victim = victim, Ability = ability, DamageDetails = details } } },
    };

    [Fact]
    public void AStealTakesTheLootGrantsItAndShowsItOnTheThiefOnce()
    {
        var (engine, hero, foe) = Battle();
        foe.LootItem = new Dictionary<string, object?> { ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = 1500.0 };
        var steal = new AbilityComponent { Type = "steal", Value = 1 };
        // Taken before the steal so that the grant is checked as a difference, whatever the player
        // starts with.
        double before = _player.GetResourceValue("e_resource_coin");
        engine.ApplySequenceResults(Sequence(hero, foe, steal, new AbilityUseDetails()));
        Assert.Equal(before + 1500, _player.GetResourceValue("e_resource_coin"));
        Assert.Contains(foe, engine.LootedEnemies);
        // Taking the loot empties the slot, and that is why the repeated steal below finds
        // nothing.
        Assert.Null(foe.LootItem);
        var (on, status) = Assert.Single(_shown.AbilityStatuses);
        // The status belongs over the thief, not over the unit that was robbed.
        Assert.Same(hero, on);
        Assert.Equal("e_resource_coin", status.IconTemplateId);

        // Nothing left to steal, an unknown resource, or a horde: nothing granted, nothing shown.
        engine.ApplySequenceResults(Sequence(hero, foe, steal, new AbilityUseDetails()));
        foe.LootItem = new Dictionary<string, object?> { ["EntityTemplateId"] = "e_resource_nothing", ["Quantity"] = 5.0 };
        engine.ApplySequenceResults(Sequence(hero, foe, steal, new AbilityUseDetails()));
        // Loot that cannot be granted stays on the foe; it is not used up by the failed steal.
        Assert.NotNull(foe.LootItem);
        // The horde flag comes last because it stops a steal by itself and would hide the reason
        // the earlier cases gave nothing. The loot is a valid coin again, so the flag is the one
        // thing in the way.
        engine.IsHordeBattle = true;
        foe.LootItem = new Dictionary<string, object?> { ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = 5.0 };
        engine.ApplySequenceResults(Sequence(hero, foe, steal, new AbilityUseDetails()));
        // One status and one grant of 1500 for the whole test, which covers all three fruitless
        // steals at once.
        Assert.Single(_shown.AbilityStatuses);
        Assert.Equal(before + 1500, _player.GetResourceValue("e_resource_coin"));
    }

    [Theory]
    [InlineData(LanguageCode.EN, "+1,500 ")]
    [InlineData(LanguageCode.DE, "+1.500 ")]
    [InlineData(LanguageCode.FR, "+1 500 ")]
    public void AStolenAmountIsWrittenInThePlayersLanguageWhateverTheMachinesCulture(LanguageCode language, string expected)
    {
        // The thread's culture is kept so that the finally block can restore it even when an
        // assertion fails.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A machine whose own culture groups otherwise than any of the languages.
            var odd = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            // InvariantCulture itself is read-only, hence the clone. With an apostrophe as
            // separator, text formatted by the machine's culture would read +1'500 and match none
            // of the rows.
            odd.NumberFormat.NumberGroupSeparator = "'";
            System.Globalization.CultureInfo.CurrentCulture = odd;
            // Set before the steal, since the amount is turned into text while the results are
            // applied.
            Language.currentLanguage = language;
            var (engine, hero, foe) = Battle();
            foe.LootItem = new Dictionary<string, object?> { ["EntityTemplateId"] = "e_resource_coin", ["Quantity"] = 1500.0 };
            engine.ApplySequenceResults(Sequence(hero, foe, new AbilityComponent { Type = "steal", Value = 1 }, new AbilityUseDetails()));
            Assert.Equal(expected, Assert.Single(_shown.AbilityStatuses).Status.Text);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
            // Returns to the English that the constructor chose, because the language is shared
            // beyond this test.
            Language.currentLanguage = LanguageCode.EN;
        }
    }

    [Theory]
    [InlineData(true, "e_flyup_capturesuccess_label")]
    [InlineData(false, "e_flyup_capturefailed_label")]
    public void ACaptureAnnouncesItsOutcomeOverTheFoe(bool captured, string key)
    {
        var (engine, hero, foe) = Battle();
        // The outcome is set by hand, so no capture chance is rolled; the result pass reads the
        // flag and picks the success or failure label.
        foe.Captured = captured;
        engine.ApplySequenceResults(Sequence(hero, foe, new AbilityComponent { Type = "bind" }, new AbilityUseDetails()));
        var (on, status) = Assert.Single(_shown.AbilityStatuses);
        Assert.Same(foe, on);
        Assert.Equal(QZ.Loc(key), status.Text);
        // Guards the check above: had the label no entry and the lookup returned its key, both
        // sides there would be equal and the test would pass without any real text.
        Assert.NotEqual(key, status.Text);
    }

    [Fact]
    public void AStunShowsItsLocalisedTextOverTheVictimAndADamageShowsNone()
    {
        var (engine, hero, foe) = Battle();
        engine.ApplySequenceResults(Sequence(hero, foe, new AbilityComponent { Type = "stun", Value = 1 }, new AbilityUseDetails()));
        engine.ApplySequenceResults(Sequence(hero, foe, new AbilityComponent { Type = "buff", Value = 2 }, new AbilityUseDetails { StatEffected = "defense" }));
        engine.ApplySequenceResults(Sequence(hero, foe, new AbilityComponent { Type = "damage" }, new AbilityUseDetails { FinalAmount = 3 }));
        // Three results went in and two texts came out, in the order applied, so the damage added
        // none. DEFENSE is the effected stat in capitals.
        Assert.Equal(new[] { QZ.Loc("battletext_stun"), "DEFENSE up" }, _shown.AbilityStatuses.Select(s => s.Status.Text));
    }
}
