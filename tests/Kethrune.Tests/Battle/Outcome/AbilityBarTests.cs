/*
 * Drives the battle's ability bar, the scene's tap input and two small HUD widgets on a headless
 * engine, without fighting a battle. Bar() wires a hero, a one-unit player team, a scene and a bar
 * together. Some tests then append abilities by hand through Slot(), while others call
 * SetActiveCharacter and let the bar fill itself from the hero. Tests act on the bar or the input
 * and read the outcome back from the shared BattleEngine, chiefly SelectedAbility. Cooldowns and
 * closed popups need explicit Host.Step() calls before the next tap.
 */
using Kethrune.Rules;
using Kethrune.Battle.Hud;
using Kethrune.Battle.Input;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Content;

namespace Kethrune.Tests.Battle.Outcome;

/// <summary>The ability bar's choices and refusals, and the taps that reach the engine.</summary>
public sealed class AbilityBarTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the host, units and abilities
    /// registered here are not carried from one test to the next.
    /// </summary>
    private readonly BattleFixture _f = new(9);

    public void Dispose() => _f.Dispose();

    private EngineHost Host => _f.S.Host;

    /// <summary>
    /// The order matters: the engine gets its team, mana and highlighted unit first, then the scene
    /// gets the engine and input, and only then is the bar created from that scene. The basic
    /// attack is both the bar's fallback and the engine's current selection, so a test that expects
    /// no selection has to clear it.
    /// </summary>
    private (BattleScene Scene, AbilityBarBehavior Bar, BattleEngine Engine) Bar(int mana)
    {
        var engine = new BattleEngine(new HeadlessBattlePresentation());
        var hero = _f.Unit("e_0001_kethrune_war_h1_1");
        engine.PlayerTeam = BattleFixture.Team(BattleTeam.PLAYER_TEAM_ID, hero);
        engine.PlayerTeam.CurrentMana = mana;
        engine.CurrentPlayerUnitHighlighted = hero;
        var go = new GameObject(Host, "BattleScene");
        var scene = go.AddComponent(new BattleScene(Kethrune.Shell.GameContext.Of(go.Host)));
        scene.Engine = engine;
        scene.Input = new BattleTapInput(scene);
        var bar = AbilityBarBehavior.Create(go, scene);
        bar.BasicAttackData = hero.BasicAttack;
        engine.SelectedAbility = hero.BasicAttack;
        return (scene, bar, engine);
    }

    /// <summary>
    /// The two lists are parallel and read by the same index, so they must grow together. The slot
    /// number is the order of the calls: the first call fills slot 0.
    /// </summary>
    private void Slot(AbilityBarBehavior bar, AbilityComponent? ability, bool unlocked)
    {
        bar.AbilityData.Add(ability);
        bar.AbilityUnlocked.Add(unlocked);
    }

    [Fact]
    public void RefusalsComeInTheirOrderAndASecondTapGoesBackToTheBasicAttack()
    {
        var (_, bar, engine) = Bar(mana: 3);
        var strike = _f.Ability("e_ability_test_strike", "{\"Type\": \"damage\", \"TargetSelection\": \"none\", \"Cost\": 3}");
        var dear = _f.Ability("e_ability_test_dear", "{\"Type\": \"damage\", \"TargetSelection\": \"none\", \"Cost\": 4}");
        var aura = _f.Ability("e_ability_test_aura", "{\"Type\": \"buff\", \"Passive\": true, \"Cost\": 0}");
        // Each slot has just one reason to be refused. The strike costs exactly the 3 mana held,
        // so only its lock stops it; the aura is unlocked and free, so only being passive does;
        // the dear ability is unlocked and active but costs 4.
        Slot(bar, strike, unlocked: false);
        Slot(bar, aura, unlocked: true);
        Slot(bar, dear, unlocked: true);
        Assert.Equal(AbilityBarBehavior.LOCKED, bar.RefusalFor(0, out _));
        Assert.Equal(AbilityBarBehavior.PASSIVE, bar.RefusalFor(1, out _));
        // One mana short of the cost is refused; exactly the cost can be chosen.
        Assert.Equal(AbilityBarBehavior.NO_MANA, bar.RefusalFor(2, out _));
        bar.AbilityData[0] = strike;
        // Only the flag changes from the first check, which shows that the lock alone caused that
        // refusal.
        bar.AbilityUnlocked[0] = true;
        Assert.Null(bar.RefusalFor(0, out var candidate));
        Assert.Same(strike, candidate);
        bar.HandleSlotTap(0);
        Assert.Same(strike, engine.SelectedAbility);
        // The toggle is decided in RefusalFor: once the strike is selected, asking about its own
        // slot offers the basic attack as the candidate instead of the strike.
        Assert.Null(bar.RefusalFor(0, out candidate));
        Assert.Same(bar.BasicAttackData, candidate);
    }

    [Fact]
    public void RefusedTapsShowOneTextEveryTwoSeconds()
    {
        var (_, bar, engine) = Bar(mana: 0);
        var dear = _f.Ability("e_ability_test_costly", "{\"Type\": \"damage\", \"TargetSelection\": \"none\", \"Cost\": 2}");
        Slot(bar, dear, unlocked: true);
        var selected = engine.SelectedAbility;
        // No step runs between these taps, so the clock stands still and the second and third fall
        // inside the cooldown of the first.
        for (int i = 0; i < 3; i++) bar.HandleSlotTap(0);
        Assert.Equal(1, bar.RefusalsShown);
        Assert.Equal(AbilityBarBehavior.NO_MANA, bar.LastRefusal);
        Assert.Same(selected, engine.SelectedAbility);
        // The extra 0.1 puts the clock clearly past the cooldown, so the result does not hang on
        // float rounding at its edge.
        float until = Host.Time.Time + AbilityBarBehavior.FlyoutTextCooldown + 0.1f;
        while (Host.Time.Time < until) Host.Step();
        bar.HandleSlotTap(0);
        Assert.Equal(2, bar.RefusalsShown);
    }

    [Fact]
    public void AUnitWithFewerAbilitiesLeavesItsLastSlotsHidden()
    {
        var (_, bar, engine) = Bar(mana: 5);
        bar.SetInitialMana(5, 10);
        bar.SetActiveCharacter(engine.CurrentPlayerUnitHighlighted);
        int abilities = engine.CurrentPlayerUnitHighlighted!.Abilities.Count;
        // Guards the loop below: a hero with as many abilities as there are slots would leave
        // nothing hidden, and the test would prove nothing.
        Assert.InRange(abilities, 0, AbilityBarBehavior.SLOTS - 1);
        // Backgrounds exist for the full SLOTS count whatever the hero has; spare ones are
        // switched off, not left out, so indexing up to SLOTS - 1 holds.
        for (int i = 0; i < AbilityBarBehavior.SLOTS; i++)
            Assert.Equal(i < abilities, bar.AbilityBackgrounds[i].gameObject.ActiveSelf);
        Assert.Equal("5/10", bar.ManaBarTextMesh!.text);
    }

    [Fact]
    public void SlotsShowTheAbilityArtWithItsFrameLockAndPassiveOverlay()
    {
        var (_, bar, engine) = Bar(mana: 2);
        var hero = engine.CurrentPlayerUnitHighlighted!;
        // The return values are not needed: the calls make the abilities known by name, and the
        // level-up script below refers to them by those names. Aura and shell differ only in type,
        // buff against ward, so a difference in their overlays comes from the type.
        _f.Ability("e_ability_test_blaze", "{\"Type\": \"damage\", \"TargetSelection\": \"none\", \"Cost\": 3, \"DamageType\": \"Fire\"}");
        _f.Ability("e_ability_test_aura", "{\"Type\": \"buff\", \"Passive\": true, \"Cost\": 1, \"BuffIcon\": \"horde_screens:bonus_icon_attack\"}");
        _f.Ability("e_ability_test_shell", "{\"Type\": \"ward\", \"Passive\": true, \"Cost\": 1, \"BuffIcon\": \"horde_screens:bonus_icon_attack\"}");
        // The training level unlocks the script's entries in the order they come, which is also the bar's order.
        var action = hero.EntityInstance!.GetComponent<ActionComponent>()!;
        action.AbilityLevelUpScript =
        [
            new AbilityInstanceConfiguration { AbilityName = "e_ability_test_aura", AbilitySlot = 1 },
            new AbilityInstanceConfiguration { AbilityName = "e_ability_test_shell", AbilitySlot = 2 },
            new AbilityInstanceConfiguration { AbilityName = "e_ability_test_blaze", AbilitySlot = 3 },
        ];
        // Set before SetActiveCharacter, which draws the slots from it. At level 1 the blaze,
        // third in the script, is still locked; level 2 further down unlocks it.
        action.EntityData()!.Training.AbilityLevel = 1;
        bar.SetActiveCharacter(hero);
        Assert.Equal(3, bar.AbilityIcons.Count);

        // Passive: dimmed icon, no cost, the overlay with the buff it grants; a passive ward has no overlay.
        Assert.Equal(AbilityBarBehavior.PassiveTint, bar.AbilityIcons[0].Color);
        Assert.Equal("", bar.AbilityManaCosts[0].text);
        // This list holds only the overlays that exist and is not indexed by slot, so the next
        // check goes by the parent to see which slot the overlay belongs to.
        var overlay = Assert.Single(bar.AbilityBuffIcons);
        Assert.Same(bar.AbilityBackgrounds[0].gameObject, overlay.Parent);
        Assert.NotNull(overlay.Find("AbilityBarBuffIcon")?.GetComponent<SpriteRenderer>());
        Assert.Null(bar.AbilityBackgrounds[1].gameObject.Find("AbilityBuffOverlay"));
        Assert.Equal("", bar.AbilityManaCosts[1].text);
        // Locked: the lock art, no cost, the icon and its fire frame in greyscale.
        var locked = bar.AbilityBackgrounds[2].gameObject;
        Assert.NotNull(locked.Find("AbilityLocked")?.GetComponent<SpriteRenderer>());
        Assert.Equal("", bar.AbilityManaCosts[2].text);
        Assert.Equal(ShaderMode.Greyscale, bar.AbilityIcons[2].Shader);
        Assert.Equal("ResistanceFireAbilityFrame", bar.AbilityDamageType[2]!.SpriteName);
        Assert.Equal(ShaderMode.Greyscale, bar.AbilityDamageType[2]!.Shader);
        // The shown name is gone: the slot is its art.
        Assert.All(bar.AbilityNames, n => Assert.False(n.gameObject.ActiveSelf));

        // Unlocked and paid for: full colour and the cost; a redraw leaves one icon per slot.
        action.EntityData()!.Training.AbilityLevel = 2;
        // The engine's mana and the mana the bar shows are set separately, so both must change
        // together. SetCurrentMana also redraws the slots, which is how the new training level
        // shows without another SetActiveCharacter.
        engine.PlayerTeam!.CurrentMana = 3;
        bar.SetCurrentMana(3);
        Host.Step();
        Assert.Equal(ShaderMode.Normal, bar.AbilityIcons[2].Shader);
        Assert.Equal(Color.White, bar.AbilityDamageType[2]!.Color);
        Assert.Equal("3", bar.AbilityManaCosts[2].text);
        // This is the background object fetched before the unlock, so a redraw has to clear and
        // refill the same slot object rather than replace it.
        Assert.Null(locked.Find("AbilityLocked"));
        // The IsAlive filter keeps an icon destroyed by the redraw from being counted beside its
        // successor.
        Assert.Single(locked.Children, c => c.IsAlive && c.Name == "AbilityIcon");
        // One mana short greys it again, the cost still shown.
        engine.PlayerTeam.CurrentMana = 2;
        bar.SetCurrentMana(2);
        Assert.Equal((ShaderMode.Greyscale, "3"), (bar.AbilityIcons[2].Shader, bar.AbilityManaCosts[2].text));
    }

    [Fact]
    public void TheHeadshotOpensTheHeroDetailsOnceWhileTheyAreOpen()
    {
        var (_, bar, engine) = Bar(mana: 0);
        int opened = 0;
        // The handler counts the requests but still opens the real popup, because the bar keeps
        // the returned object in hdp and uses it to tell that the details are already open.
        GameServices.Get<Kethrune.Contracts.INavigation>().Route(Kethrune.Contracts.ScreenNames.HeroDetailsPopup, request =>
        {
            opened++;
            return Kethrune.Heroes.Details.HeroDetailsPopup.OpenFor(Kethrune.Shell.GameContext.Of(Host), request);
        });
        bar.SetActiveCharacter(engine.CurrentPlayerUnitHighlighted);
        bar.CharacterTapEventCallback();
        bar.CharacterTapEventCallback();
        Assert.Equal(1, opened);
        var details = Assert.IsType<Kethrune.Heroes.Details.HeroDetailsPopup>(bar.hdp?.GetComponent<Kethrune.Heroes.Details.HeroDetailsPopup>());
        Assert.Same(engine.CurrentPlayerUnitHighlighted!.EntityInstance, details.Hero);
        details.OnCloseClicked();
        // After the close and one step the bar no longer treats the popup as open, so the next tap
        // sends a second request.
        Host.Step();
        bar.CharacterTapEventCallback();
        Assert.Equal(2, opened);
    }

    [Fact]
    public void ATapWithNoAbilityChosenUsesTheBasicAttackAndAForeignTapIsDropped()
    {
        var (scene, _, engine) = Bar(mana: 0);
        using var log = new Kethrune.Tests.Core.GameLogCapture();
        // Bar() selects the basic attack, so it is cleared here; otherwise
        // EnsureSelectedAbilityForTap would have nothing to fill in.
        engine.SelectedAbility = null;
        engine.hasBegun = true;
        engine.CurrentTeam = engine.PlayerTeam;
        Assert.True(scene.Input!.CanProcessBattleCharacterTap());
        Assert.True(scene.Input.EnsureSelectedAbilityForTap());
        Assert.Same(engine.CurrentPlayerUnitHighlighted!.BasicAttack, engine.SelectedAbility);
        // A tap is dropped during the foe's turn, after the end, and for something that is not a unit.
        engine.CurrentTeam = new BattleTeam { TeamId = BattleTeam.FOE_TEAM_ID };
        Assert.False(scene.Input.CanProcessBattleCharacterTap());
        // The foe's team is still the current one, so it is this flag alone that lets the tap
        // through. The end of the battle then overrules it.
        engine.DualBattle = true;
        Assert.True(scene.Input.CanProcessBattleCharacterTap());
        engine.hasEnded = true;
        Assert.False(scene.Input.CanProcessBattleCharacterTap());
        // The battle has already ended here, yet the logged line is the one about the missing
        // slot.
        scene.BattleCharacterTapEventCallback("not a unit");
        Assert.Contains("Ignoring battle character tap without a live slot", log.Text);
    }

    [Fact]
    public void ACountUpStopsAtAHundredAndEndsWithItsOwnDecimals()
    {
        var root = new GameObject(Host, "Root");
        var text = CaptureChanceText.Create(root, System.Numerics.Vector3.Zero);
        text.UpdateCaptureChance(90, 110);
        Assert.Equal(100, text.finalTarget);
        text.UpdateCaptureChance(0, 12.5);
        // On the way to 12.5 the text shows whole numbers, so 7.4 reads 7%; only on reaching the
        // target does it show the two decimals. A whole value such as 40 ends without any.
        text.TweenTextUpdate(7.4);
        Assert.Equal("7%", text.ChanceText.text);
        text.TweenTextUpdate(12.5);
        Assert.Equal("12.50%", text.ChanceText.text);
        text.DisplayCaptureChance(40);
        Assert.Equal("40%", text.ChanceText.text);
        // The -1 makes the row grow to the left: the first icon sits at 0 and the second at -30.
        // Adding the same name again takes a new place instead of reusing the first.
        var row = BuffIconBehavior.Create(root, "Row", System.Numerics.Vector3.Zero, -1);
        Assert.Equal(0, row.AddIcon("Rally").Transform.LocalPosition.X);
        Assert.Equal(-30, row.AddIcon("Rally").Transform.LocalPosition.X);
        // The shipped abilities name painted art; a name without it keeps the lettered badge.
        var painted = row.AddIcon("horde_screens:bonus_icon_attack");
        Assert.NotNull(painted.Find("Icon")?.GetComponent<Kethrune.Engine.SpriteRenderer>());
        Assert.Null(painted.Find("Badge"));
        Assert.NotNull(row.AddIcon("horde_screens:no_such_icon").Find("Letter"));
    }
}
