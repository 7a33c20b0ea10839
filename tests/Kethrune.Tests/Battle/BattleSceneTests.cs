/*
 * Runs the battle scene and its visual parts on a headless host: squad layout, depth order, whole
 * seeded battles, the attack watchdog, damage numbers, health bars, status texts and the combat
 * zoom. Whole battles go through Show, which hands over the request and opens the scene, and Play,
 * which steps the host until the scene has finished; Outcome then turns the engine's result into
 * text that two runs can be compared by. The smaller parts are created on bare game objects and
 * stepped directly, while the layout and ordering rules are plain static calls. Nothing moves
 * between steps, so a number of steps stands for a length of time.
 */
using Kethrune.Rules;
using Kethrune.Battle.Scene;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Tests.Core;
using Kethrune.UI;

namespace Kethrune.Tests.Battle;

/// <summary>The battle scene on the headless backend: staging, depth order, the seeded battle played both ways, the watchdog.</summary>
public sealed class BattleSceneTests : IDisposable
{
    private readonly BattleFixture _f = new(42);

    public void Dispose() => _f.Dispose();

    private EngineHost Host => _f.S.Host;

    /// <summary>
    /// Gives the units the slot indices 1, 3, 5 and so on, so the layout has to cope with gaps and
    /// cannot take the index for a position in the list.
    /// </summary>
    private Squad SquadOf(params string[] templates)
    {
        var slots = templates.Select((t, i) => _f.Unit(t, 1 + 2 * i)).ToList();
        return new Squad { Slots = slots };
    }

    /// <summary>
    /// Each cell is written as column,row. Where the squad has a commander, the first cell listed
    /// must be the commander's; the others may be filled in any order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "e_3007_runewooddwarf_kni_c1_1" }, "2,2")]
    [InlineData(new[] { "e_3007_runewooddwarf_kni_c1_1", "e_3028_olegmarshhuman_wiz_c2_1", "e_9014_rimeholmhuman_war_c1_1" }, "3,2 1,1 0,3")]
    [InlineData(new[] { "e_0001_kethrune_war_h1_1", "e_3028_olegmarshhuman_wiz_c2_1", "e_9014_rimeholmhuman_war_c1_1" }, "1,2 4,1 3,3")]
    [InlineData(new[] { "e_3007_runewooddwarf_kni_c1_1", "e_3028_olegmarshhuman_wiz_c2_1", "e_9014_rimeholmhuman_war_c1_1", "e_3014_rimeholmtroll_arc_c2_1" }, "1,1 3,0 4,2 2,3")]
    public void SquadsTakeTheirCellsAndTheFoesRowsAreMirrored(string[] templates, string cells)
    {
        var left = SquadOf(templates);
        SquadLayoutEngine.layoutLeft(left);
        var byCell = left.Slots.Select(s => s.gridI + "," + s.gridJ);
        if (left.CommanderSlot is { } c) Assert.Equal(cells.Split(' ')[0], c.gridI + "," + c.gridJ);
        // Both sides are sorted first, so the test fixes which cells are taken, not which unit
        // takes which.
        Assert.Equal(cells.Split(' ').Order(), byCell.Order());
        foreach (var s in left.Slots)
        {
            // Cells are 65 units apart. A lone unit in cell 2,2 stands at X = 206 + 130 = 336 and
            // Y = 768 - (280 + 130) = 358, which is the vertical centre checked at the end.
            Assert.Equal(206 + s.gridI * 65, s.HomeX);
            Assert.Equal(768 - (280 + s.gridJ * 65), s.HomeY);
            Assert.Equal(1, s.Direction);
        }
        // A fresh squad is needed because the layout writes cells and homes into the slots, and
        // the left squad is still read for comparison.
        var right = SquadOf(templates);
        SquadLayoutEngine.layoutRight(right);
        for (int k = 0; k < right.Slots.Count; k++)
        {
            var s = right.Slots[k];
            // Rows are mirrored as 4 minus the row, so row 0 becomes 4 and row 2 stays. Columns
            // count from the right edge instead: column 2 gives X = 1130 - 130 = 1000.
            Assert.Equal(4 - left.Slots[k].gridJ, s.gridJ);
            Assert.Equal(1130 - s.gridI * 65, s.HomeX);
            Assert.Equal(-1, s.Direction);
        }
        Assert.Equal((675, 661, 358), (SquadLayoutEngine.LeftGroupCenter, SquadLayoutEngine.RightGroupCenter, SquadLayoutEngine.VerticalCenter));
    }

    /// <summary>
    /// The dead lie behind the living whatever their height, and two dead actors tie even when
    /// position and id differ. Among the living the one with the higher Y is behind. At equal Y the
    /// attacker at X 0 comes in front of the defender at X 500, a larger X goes behind a smaller
    /// one, and at the same spot the larger id goes behind.
    /// </summary>
    [Theory]
    // a: dead, y, x, attacking, defending, id; b: the same; expected sign (negative: a drawn behind b)
    [InlineData(true, 100, 0, false, false, 0, false, 400, 0, false, false, 1, -1)]
    [InlineData(false, 100, 0, false, false, 0, true, 400, 0, false, false, 1, 1)]
    [InlineData(true, 100, 0, false, false, 0, true, 400, 9, false, false, 1, 0)]
    [InlineData(false, 300, 0, false, false, 0, false, 200, 0, false, false, 1, -1)]
    [InlineData(false, 200, 0, true, false, 0, false, 200, 500, false, true, 1, 1)]
    [InlineData(false, 200, 500, false, false, 0, false, 200, 100, false, false, 1, -1)]
    [InlineData(false, 200, 100, false, false, 5, false, 200, 100, false, false, 2, -1)]
    public void DepthOrder(bool aDead, float ay, float ax, bool aAtk, bool aDef, int aId, bool bDead, float by, float bx, bool bAtk, bool bDef, int bId, int expected)
    {
        var a = new Slot { SortAsDead = aDead, AnimAttacking = aAtk, AnimDefending = aDef, ActorId = aId };
        var b = new Slot { SortAsDead = bDead, AnimAttacking = bAtk, AnimDefending = bDef, ActorId = bId };
        // Only the sign is compared, since a comparison may return any positive or negative
        // number.
        Assert.Equal(expected, Math.Sign(BattleScene.CompareActorsByY(a, ax, ay, b, bx, by)));
        // Swapping the two must flip the sign, and a tie must stay a tie; a sort that uses this
        // comparison relies on that.
        Assert.Equal(-expected, Math.Sign(BattleScene.CompareActorsByY(b, bx, by, a, ax, ay)));
    }

    [Fact]
    public void PerspectiveFollowsTheHeightWithoutLimit()
    {
        Assert.Equal(0.82f, BattleScene.PerspectiveScale(405), 4);
        Assert.Equal(0.9f, BattleScene.PerspectiveScale(178), 4);
        // The scale falls from 0.9 at 178 to 0.82 at 405. Continuing that line to 488 gives about
        // 0.79, so a scale held at 0.82 would fail here.
        Assert.True(BattleScene.PerspectiveScale(488) < 0.82f);
    }

    private BattleScene Show(BattleRequest request)
    {
        var go = new GameObject(Host, "BattleScene");
        // The request reaches the scene through this static property and not through an argument,
        // so it is set before the scene is created and shown.
        BattleScene.Pending = request;
        var scene = go.AddComponent(new BattleScene(Kethrune.Shell.GameContext.Of(go.Host)));
        scene.OnShow();
        return scene;
    }

    // Entity ids are made afresh for every unit, so the figures are read in the order of the line-ups.
    private static string Outcome(BattleEngine e)
    {
        var r = e.LastResult!;
        // Player units come first and foes after them, each in line-up order, which gives both
        // runs the same sequence although their ids differ.
        var units = e.PlayerTeam!.Slots.Concat(e.FoeTeam!.Slots).ToList();
        // The parts are health, kills, winning team and turn number, separated by bars. A unit
        // without a kill has no entry and counts as 0, while a unit missing from the health
        // figures throws, as each one is expected there.
        return string.Join(",", units.Select(s => r.HpUpdates[s.EntityId!])) + "|"
               + string.Join(",", units.Select(s => r.KillCounts.TryGetValue(s.EntityId!, out var k) ? k : 0)) + "|" + r.WinningTeamId + "|" + e.m_turnNumber;
    }

    /// <summary>
    /// Returns at the frame limit without complaint, so callers have to check for themselves that
    /// the battle really finished.
    /// </summary>
    private void Play(BattleScene scene, int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames && !scene.Finished; i++) Host.Step();
    }

    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    public void ASeededBattleEndsTheSameInTheSceneAsHeadless(int seed)
    {
        var alone = SampleBattle.Create(seed);
        // The engine is given a presentation that needs no scene before the simulation starts;
        // this run provides the expected outcome.
        alone.Engine.Presentation = new HeadlessBattlePresentation();
        alone.Engine.SimulateBattle(alone.PlayerTeam, alone.FoeTeam);
        Assert.True(alone.Engine.RunToEnd());
        string expected = Outcome(alone.Engine);

        BattleEngine? finished = null;
        using var log = new GameLogCapture();
        // A second battle is built from the same seed, because the first one has been fought to
        // its end. The callback keeps the engine the scene reports as finished.
        var scene = Show(SampleBattle.Create(seed, finished: e => finished = e));
        Play(scene);
        Assert.NotNull(finished);
        Assert.Same(scene.Engine, finished);
        Assert.Null(finished!.EndReason);
        // Equal outcomes require that showing the battle neither adds to nor reorders the engine's
        // random draws; an extra draw made by the scene from that source would show up here.
        Assert.Equal(expected, Outcome(finished));
        Assert.All(scene.Views, v => Assert.True(v.RigReady));
        // Every move was played by its rig's own events: no watchdog and no fallback was needed.
        Assert.DoesNotContain("stalled", log.Text);
        Assert.DoesNotContain("without Character:Contact", log.Text);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void OnlyAMapEncounterCostsTheSquadItsHealth(bool mapBattle, bool healthComesBack)
    {
        var request = SampleBattle.Create(7);
        // Exactly one of the two flags is set, so each case is clearly a map encounter or a pvp
        // battle.
        request.Engine.IsMapBattle = mapBattle;
        request.Engine.IsPvpBattle = !mapBattle;
        var hurt = request.PlayerTeam.Slots[1];
        // One hero enters wounded, so that a battle fought at full health can be told from one
        // that takes the squad as it is.
        hurt.CurrentHp = hurt.MaxHp / 2;
        // Each hero's health, by the hero: the line-up may put the squad in another order.
        var before = request.PlayerTeam.Slots.ToDictionary(s => s, s => s.CurrentHp);
        var scene = Show(request);
        Host.Step();
        // Outside a map encounter the wounded hero is already at full health after the first step;
        // on the map the wound is carried into the fight.
        Assert.Equal(healthComesBack, hurt.CurrentHp == hurt.MaxHp);
        Play(scene);
        Assert.True(scene.Finished);
        Assert.Equal(before.Keys.ToHashSet(), request.PlayerTeam.Slots.ToHashSet());
        // In the pvp case every hero must return to the health held before the battle, so the
        // wounded one is back at half and not at full. In the map case at least one hero's health
        // must have changed.
        Assert.Equal(healthComesBack, before.All(b => b.Key.CurrentHp == b.Value));
    }

    [Fact]
    public void ARigThatNeverSendsItsHitFinishesByTheWatchdog()
    {
        using var log = new GameLogCapture();
        var scene = Show(SampleBattle.Create());
        // The speed is set again on each pass because rigs appear while the scene loads, and one
        // that was missed would play its swing normally.
        for (int i = 0; i < 600 && scene.CurrentSequence == null; i++)
        {
            // Frozen rigs play nothing: no swing, no contact, no end of animation.
            foreach (var v in scene.Views)
                if (v.Rig != null) v.Rig.animationSpeed = 0;
            Host.Step();
        }
        // The first action may be a plain or a special attack. Both derive from this evented
        // sequence, and the time limit is chosen by the kind further down.
        var sequence = Assert.IsAssignableFrom<EventedAttackAnimationSequence>(scene.CurrentSequence);
        // With all rigs loaded, the stall can only come from the frozen animation and not from a
        // figure still being prepared. The log is the failure message.
        Assert.True(scene.Views.All(v => v.RigReady), log.Text);
        double started = scene.Now;
        var victims = sequence.Sequence.victims ?? new List<Slot> { sequence.victim! };
        for (int i = 0; i < 60 * 20 && !sequence.isDone; i++)
        {
            foreach (var v in scene.Views)
                if (v.Rig != null) v.Rig.animationSpeed = 0;
            Host.Step();
        }
        Assert.True(sequence.isDone);
        double limit = sequence is SpecialAttackAnimationSequence ? SpecialAttackAnimationSequence.SPECIAL_STALL_SECONDS : EventedAttackAnimationSequence.ATTACK_STALL_SECONDS;
        // The measurement starts when the loop first sees the sequence, which can be slightly
        // after its real start, hence the small slack below the limit; the slack above covers the
        // step that notices it.
        Assert.InRange(scene.Now - started, limit - 0.1, limit + 0.2);
        // Giving up on the animation must not lose the blow: the results are applied and the
        // sequence is marked finished, so the battle can go on.
        Assert.True(sequence.Sequence.ResultsApplied);
        Assert.True(sequence.Sequence.Finished);
        Assert.Contains("stalled", log.Text);
        // A stalled attacker is put back at its home exactly, or it would be left standing
        // wherever the attack had taken it.
        Assert.Equal(sequence.home, sequence.AttackerView!.transform.LocalPosition);
    }

    [Fact]
    public void FlyupsCentreTheirNumberAndShowHealsPositive()
    {
        // Characters follow each other by their own widths, centred; a badge is centred with them, after a gap.
        Assert.Equal(new[] { -20f, 0f, 20f }, DamageFlyup.Layout(new[] { 20f, 20f, 20f }, false).Places);
        // The widths add up to 40, so the text starts at -20. The first centre is -20 + 5 = -15
        // and the second is -10 + 15 = 5.
        Assert.Equal(new[] { -15f, 5f }, DamageFlyup.Layout(new[] { 10f, 30f }, false).Places);
        // The two characters now cover -45 to -5. As the whole is centred it must end at 45, so a
        // badge centred on 25 is 40 wide and follows a gap of 10.
        var (withBadge, badgeX) = DamageFlyup.Layout(new[] { 20f, 20f }, true);
        Assert.Equal(new[] { -35f, -15f }, withBadge);
        Assert.Equal(25f, badgeX);
        Assert.Equal(new[] { 0f }, DamageFlyup.Layout(new[] { 0f }, false).Places);
        var parent = new GameObject(Host, "Stage");
        // Heals arrive as negative amounts and the healing font drops the sign, whereas the
        // physical font prints the number with its sign.
        Assert.Equal("1234", DamageFlyup.Show(parent, default, DamageFont.HEALING_DAMAGE_TEXT, -1234, false, null, null).Text);
        Assert.Equal("-5", DamageFlyup.Show(parent, default, DamageFont.PHYSICAL_DAMAGE_TEXT, -5, false, null, null).Text);
        Assert.Equal("0", DamageFlyup.Show(parent, default, DamageFont.PHYSICAL_DAMAGE_TEXT, 0, false, null, null).Text);
        var boss = DamageFlyup.Show(parent, default, DamageFont.PHYSICAL_DAMAGE_TEXT, 57, true, Slot.VISUAL_BOSS, "physical");
        Assert.Equal(DamageFlyup.BOSS_CRITICAL_Y, boss.YOffset);
        // Null and 0 mean different things: at 0.2 the first character has no height yet, at 0.3
        // it is in the air, and at its first landing the height is exactly 0.
        Assert.Null(DamageFlyup.HopHeight(0, 0.2f));
        Assert.True(DamageFlyup.HopHeight(0, 0.3f) > 0);
        Assert.Equal(0f, DamageFlyup.HopHeight(0, DamageFlyup.FirstLanding));
        for (int i = 0; i < 60 * 2; i++) Host.Step();
        Assert.False(boss.Showing);
        // A finished number is switched off but kept under its parent, which is what allows the
        // next blows to take it up again.
        Assert.False(boss.gameObject.ActiveSelf);

        // The next blows take up the finished ones: nothing new is made, and a short plain number shows nothing of
        // the long, critical, resisted one it may have been before.
        var again = Enumerable.Range(0, 4).Select(_ => DamageFlyup.Show(parent, default, DamageFont.PHYSICAL_DAMAGE_TEXT, 7, false, null, null)).ToList();
        // Four numbers were shown before and four are shown now. The parent still has four
        // children, so each finished one was reused.
        Assert.Equal(4, parent.Children.Count);
        Assert.Contains(boss, again);
        for (int i = 0; i < 30; i++) Host.Step();
        Assert.All(again, f =>
        {
            Assert.Equal("7", f.Text);
            Assert.True(f.Showing);
            // A plain number sits at CRITICAL_Y as well, so the boss offset from the earlier use
            // must have been overwritten.
            Assert.Equal(DamageFlyup.CRITICAL_Y, f.YOffset);
            // Collects only the texts that are active in the hierarchy, so a leftover digit or
            // badge text from the earlier use would appear as an extra entry.
            var shown = f.gameObject.GetComponentsInChildren<GameTextMesh>().Where(t => t.gameObject.ActiveInHierarchy).Select(t => t.text).ToList();
            Assert.Equal(new[] { "7" }, shown);
        });
    }

    [Fact]
    public void TheWhiteBarTrailsALossAndTheRedBarGrowsIntoAGain()
    {
        var bar = BattleHealthBar.Create(new GameObject(Host, "Rig"), default, _f.Unit("e_3007_runewooddwarf_kni_c1_1"));
        bar.setProgress(0.4f, true);
        // On a loss the red bar jumps to the new value at once while the white bar still shows the
        // old one; on a gain below the roles are swapped.
        Assert.Equal((0.4f, 1f), (bar.RedFraction, bar.WhiteFraction));
        for (int i = 0; i < 40; i++) Host.Step();
        Assert.Equal(0.4f, bar.WhiteFraction, 3);
        bar.setProgress(0.8f, true);
        Assert.Equal(0.8f, bar.WhiteFraction);
        Assert.Equal(0.4f, bar.RedFraction, 3);
        for (int i = 0; i < 10; i++) Host.Step();
        // After ten steps the red bar must be on its way, so both a jump to 0.8 and a bar that
        // never moves fail.
        Assert.InRange(bar.RedFraction, 0.41f, 0.79f);
        for (int i = 0; i < 60; i++) Host.Step();
        Assert.Equal(0.8f, bar.RedFraction, 3);
        // Without animation both show at once; the next loss slides from what a step last set, not from the old fraction.
        bar.updateWhiteBar(0f);
        bar.setProgress(0.6f, false);
        Assert.Equal((0.6f, 0.6f), (bar.RedFraction, bar.WhiteFraction));
        bar.setProgress(0.5f, true);
        Host.Step();
        // The last value set by a step is the 0 given to updateWhiteBar, so the slide towards 0.5
        // starts from below. Starting from the old 0.6, the bar would still be above 0.5 after one
        // step.
        Assert.True(bar.WhiteFraction <= 0.5f);
    }

    /// <summary>
    /// For the status form, 0.85 is the green of the colour passed in. It is expected in the second
    /// colour too, although that form uses no gradient.
    /// </summary>
    public static TheoryData<string, float, float, float> HealthTextForms => new()
    {
        // form, top red, bottom green, starting pop
        { "heal", 0f, 0.3f, 1.3f },
        { "damage", 1f, 0.3f, 1.5f },
        { "status", 1f, 0.85f, 1.3f },
    };

    [Theory]
    [MemberData(nameof(HealthTextForms))]
    public void TheHealthTextShowsHealAndDamageInTheirOwnGradientsAndHidesAfterASecond(string form, float topRed, float bottomGreen, float pop)
    {
        var parent = new GameObject(Host, "Rig");
        var text = form switch
        {
            "heal" => BattleStatusText.ShowHeal(parent, default, 42),
            "damage" => BattleStatusText.ShowDamage(parent, default, 1234),
            _ => BattleStatusText.Show(parent, default, "Stunned", new Color(1f, 0.85f, 0.2f, 1f)),
        };
        // Read before any step, so this is the enlarged size the text pops up with, not the size
        // it settles at.
        Assert.Equal(pop, text.transform.LocalScale.X, 3);
        Assert.Equal(topRed, text.Text!.color.R, 3);
        Assert.Equal(bottomGreen, text.Text.color2.G, 3);
        Assert.Equal(form != "status", text.Text.useGradient);
        Assert.Equal(form switch { "heal" => "42", "damage" => "1234", _ => "Stunned" }, text.Text.text);
        for (int i = 0; i < 70; i++) Host.Step();
        Assert.False(text.IsAlive);
    }

    [Fact]
    public void ANewIconReplacesTheOldOneJustRightOfTheText()
    {
        var text = BattleStatusText.Show(new GameObject(Host, "Rig"), default, "+1500", Color.White);
        text.ShowIcon("e_resource_coin");
        text.ShowIcon("e_resource_coin");
        Host.Step();
        // The icon is shown twice and only one living child may remain. The step before this gives
        // the replaced one time to go, and the filter ignores it if it is still listed.
        var icon = Assert.Single(text.ItemIcon!.Children.Where(c => c.IsAlive));
        var size = text.Text!.printedSize;
        var at = icon.Transform.LocalPosition;
        // Half the text's width plus half the scaled icon's width puts the icon's left edge right
        // at the end of the text; its centre lies 6 units below the text's top edge.
        Assert.Equal(size.X / 2f + BattleStatusText.ICON_SIZE * BattleStatusText.ICON_SCALE / 2f, at.X, 2);
        Assert.Equal(size.Y / 2f - 6f, at.Y, 2);
        Assert.Equal(BattleStatusText.ICON_SCALE, icon.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheCombatZoomNarrowsTheViewThenTheResetGivesItBack()
    {
        var cam = new GameObject(Host, "Board").AddComponent<Camera>();
        cam.OrthographicSize = 384f;
        bool shown = false;
        CombatCameraZoomEffect.Play(cam, () => shown = true);
        for (int i = 0; i < 70; i++) Host.Step();
        Assert.True(shown);
        // The view shrinks by a factor of 2.5, from 384 to 153.6, and the callback has run by the
        // time 70 steps have passed.
        Assert.Equal(384f / 2.5f, cam.OrthographicSize, 2);
        CombatCameraZoomEffect.Reset(cam, null);
        // No step lies between the reset and this check, so the size must come back at once and
        // not by another animation.
        Assert.Equal(384f, cam.OrthographicSize);
        // A camera never zoomed keeps its size.
        CombatCameraZoomEffect.Reset(cam, null);
        Assert.Equal(384f, cam.OrthographicSize);
    }

    [Fact]
    public void AResetStopsAZoomStillUnderWayAndItsFadeSoTheBattleIsNotNarrowedOrLeftBlack()
    {
        var cam = new GameObject(Host, "Board").AddComponent<Camera>();
        cam.OrthographicSize = 384f;
        int shown = 0;
        CombatCameraZoomEffect.Play(cam, () => shown++);
        // The zoom takes more than 40 steps, so the reset below catches it half-way, with the
        // screen partly dark and the callback not yet run.
        for (int i = 0; i < 40; i++) Host.Step();
        Assert.True(Kethrune.UI.CameraFade.Existing!.OverlayColor.A > 0, "the screen darkens during the zoom");
        CombatCameraZoomEffect.Reset(cam, null);
        // The fade is stopped by its own call after the camera's reset, because the overlay
        // belongs to CameraFade and not to the camera's size.
        Kethrune.UI.CameraFade.StopAt(Color.Clear);
        // Together with the first 40 this makes 100 steps, more than the 70 that see a whole zoom
        // through, so a zoom still running would have narrowed the view and called back by now.
        for (int i = 0; i < 60; i++) Host.Step();
        Assert.Equal(384f, cam.OrthographicSize);
        Assert.Equal(0, shown);
        Assert.Equal(0f, Kethrune.UI.CameraFade.Existing!.OverlayColor.A);
    }
}
