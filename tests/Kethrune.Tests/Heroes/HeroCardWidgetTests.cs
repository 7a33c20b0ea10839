/*
 * Builds the hero card widgets, the pedestal and the training popups on a headless host, and
 * checks the state they would draw. The constructor prepares the static game services and replaces
 * the transaction writer, so calls meant for the server collect in a list. Tests make cards with
 * Hero, wrap them with Tile where a chiclet is wanted, and use Run to step the host through
 * animations. Callbacks sent by method name end up in the nested Receiver, which keeps them in
 * order of arrival.
 */
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Heroes.Rituals;
using Kethrune.Heroes.Widgets;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.UI;
using Microsoft.Extensions.Logging.Abstractions;
using Kethrune.DevServer.Accounts;
using Kethrune.DevServer.Shared;
using Kethrune.DevServer.Squads;

namespace Kethrune.Tests.Heroes;

/// <summary>The hero card widgets on the shipped templates and art, as the showcase's "widgets" fixture sets them up.</summary>
public sealed class HeroCardWidgetTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly GameObject _stage;
    /// <summary>
    /// Holds what the game tried to send during one test, so a refused action can be proved by an
    /// unchanged count.
    /// </summary>
    private readonly List<BaseTransaction> _sent = new();

    /// <summary>
    /// The order matters: the showcase fixture fills the static services that Hero and the training
    /// tests read, and only then is the writer swapped, so nothing done by the preparation lands in
    /// the list. The with expression replaces Write alone and leaves the other calls as the fixture
    /// set them.
    /// </summary>
    public HeroCardWidgetTests()
    {
        _host = new EngineHost(new HeadlessBackend());
        WidgetShowcase.Prepare(_host);
        HeroCardsShowcase.EnsureRules(_host);
        // The fixture ships no character art: the figures' reports of a missing skin are no game call.
        PlayerTransactions.Calls = PlayerTransactions.Calls with { Write = t => { if (t is not LogBrokenSkinTransaction) _sent.Add(t); } };
        _stage = new GameObject(_host, "Stage") { Layer = GameConstants.DIALOG_LAYER };
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes an inactive card under the stage and writes level, rank and evolve counts straight
    /// into its components. No cap is applied, so a test has to choose a level and rank that belong
    /// together, such as 200 with rank 19.
    /// </summary>
    private GameObject Hero(string id, int level = 1, int rank = 0, int cur = 0, int max = 0)
    {
        var card = ServiceLocator.EntityTemplates!.createEntityByName(id, true)!;
        card.SetParent(_stage);
        card.SetActive(false);
        card.GetData()!.LevelUp.currentLevel = level;
        card.GetData()!.Training.RankLevel = rank;
        (card.GetStats()!.CurEvolve, card.GetStats()!.MaxEvolve) = (cur, max);
        return card;
    }

    /// <summary>
    /// Lays the tile out at once, so its sprites can be checked without stepping the host. A null
    /// hero makes a mercenary tile.
    /// </summary>
    private SquadDragElement Tile(GameObject? hero)
    {
        var sde = SquadDragElement.Create(_stage, hero);
        sde.Layout();
        return sde;
    }

    /// <summary>
    /// Keeps the order of the parts, so the expected arrays read by star position.
    /// </summary>
    private static bool[] Shown(IEnumerable<Renderer2D> parts) => parts.Select(p => p.Visible).ToArray();

    /// <summary>
    /// Counts 60 steps to the second and adds five spare ones, so an animation of exactly that
    /// length has ended: Run(2) makes 125 steps.
    /// </summary>
    private void Run(float seconds)
    {
        for (int i = 0; i < seconds * 60 + 5; i++) _host.Step();
    }

    /// <summary>
    /// Both commanders have the same h1 mark in their id yet get different frames, so the rarity
    /// letter alone does not settle the frame for them; their commander number does.
    /// </summary>
    [Theory]
    [InlineData("e_3133_runewoodelf_arc_l2_1", "Legendary")]
    [InlineData("e_0001_kethrune_war_h1_1", "Epic")]   // commander 100
    [InlineData("e_0004_kethrune_arc_h1_1", "Mythic")] // commander 102
    [InlineData("e_9014_rimeholmhuman_war_c1_1", "Common")]
    public void AChicletTakesItsFrameFromTheRarityLetterAndItsPlateFromTheAffinity(string id, string frame)
    {
        var hero = Hero(id);
        var sde = Tile(hero);
        Assert.Equal(frame, sde.RarityContainer!.SpriteName);
        Assert.Equal(hero.GetStats()!.Affinity, sde.BackgroundSprite!.SpriteName);
        Assert.Equal(hero.GetStats()!.ClassIcon, sde.ClassIcon!.SpriteName);
        Assert.Equal(id, sde.gameObject.Name);
        Assert.NotNull(sde.Chiclet);
    }

    [Fact]
    public void StarsLevelsAndMarkers()
    {
        // Filled stars take the positions below CurEvolve and empty ones those from there up to
        // MaxEvolve: with 2 of 3, positions 0 and 1 are filled, position 2 is empty and the fourth
        // shows neither.
        var legendary = Tile(Hero("e_3133_runewoodelf_arc_l2_1", cur: 2, max: 3));
        Assert.Equal(new[] { true, true, false, false }, Shown(legendary.ActiveStars));
        Assert.Equal(new[] { false, false, true, false }, Shown(legendary.BackgroundStars));

        // At the rank's cap the level turns red; at the absolute top it keeps its colour.
        Assert.Equal(Color.Red, Tile(Hero("e_3133_runewoodelf_arc_l2_1", level: 10)).LevelBadge!.LevelColor);
        // Rank 0 caps at level 10, so 9 is the last level that stays white there.
        Assert.Equal(Color.White, Tile(Hero("e_3133_runewoodelf_arc_l2_1", level: 9)).LevelBadge!.LevelColor);
        Assert.Equal(Color.White, Tile(Hero("e_3133_runewoodelf_arc_l2_1", level: 200, rank: 19)).LevelBadge!.LevelColor);

        // States add up on this tile: setting the green checkmark leaves the red one showing, and
        // only the NONE state takes the marks away. Code that switches from one mark to another
        // has to pass through NONE.
        legendary.SetHighlightState(SquadDragElement.HIGHLIGHT_STATE_CHECKMARK_RED);
        legendary.SetHighlightState(SquadDragElement.HIGHLIGHT_STATE_CHECKMARK_GREEN);
        Assert.True(legendary.CheckmarkRed!.Visible && legendary.CheckmarkGreen!.Visible);
        legendary.SetHighlightState(SquadDragElement.HIGHLIGHT_STATE_FORTIFY);
        Assert.True(legendary.FortifyIcon!.Visible && legendary.OutlineHightlight!.Visible && legendary.AlphaOverlay!.Visible);
        legendary.SetHighlightState(SquadDragElement.HIGHLIGHT_STATE_NONE);
        Assert.False(legendary.CheckmarkRed.Visible || legendary.CheckmarkGreen.Visible || legendary.FortifyIcon.Visible || legendary.OutlineHightlight.Visible);

        legendary.SetStatus("Questing");
        Assert.True(legendary.StatusText!.gameObject.ActiveSelf);
        // An empty status hides the text together with its background, so no bare strip is left on
        // the tile.
        legendary.SetStatus("");
        Assert.False(legendary.StatusText.gameObject.ActiveSelf || legendary.StatusBackground!.gameObject.ActiveSelf);
        legendary.Enabled = false;
        Assert.True(legendary.DisabledLayer!.Visible);
        legendary.Enabled = true;
        Assert.False(legendary.DisabledLayer.Visible);

        // Without a hero there is no evolve count or class to read, so the stars and the class
        // icon must all be hidden.
        var merc = Tile(null);
        Assert.True(merc.IsMercenary);
        Assert.DoesNotContain(true, Shown(merc.ActiveStars.Concat(merc.BackgroundStars)));
        Assert.False(merc.ClassIcon!.Visible);
    }

    [Fact]
    public void TheInfoButtonRecordsTheChicletOnTheHeroAndAMercenaryShowsItsGemPriceWithoutOne()
    {
        var hero = Hero("e_3133_runewoodelf_arc_l2_1");
        var sde = Tile(hero);
        var info = sde.InfoButton!.GetComponent<GameButton>()!;
        Assert.True(sde.InfoButton.ActiveSelf);
        // Sends the button's own message to its own target, so the test also fails if the button
        // is wired to the wrong object or method name.
        info.targetObject!.SendMessage(info.messageName!);
        Assert.Same(sde.gameObject, hero.GetComponent<AnimationComponent>()!.LastChiclet);

        // The shipped content hires no mercenary yet: no price is shown.
        var unpriced = Tile(null);
        // Neither the price nor the info button shows here: the first lacks a mercenary resource
        // to read a cost from, the second a hero to describe.
        Assert.False(unpriced.MercInfoRoot!.ActiveSelf);
        Assert.False(unpriced.InfoButton!.ActiveSelf);
        // The price comes from the Purchase requirement of this template. Its Value of 25 is the
        // figure shown; the Increment of 5 is not added for the first hire.
        Assert.True(ServiceLocator.EntityTemplates!.LoadRuntimeEntity(Json.ParseObject("""
            {"name": "e_resource_mercenary", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet"},
             "Market": {"Costs": {"Purchase": [{"Type": "ResourceRequirement", "CounterName": "e_resource_premiumgem", "CheckType": ">=", "Value": 25, "Increment": 5}]}}}}
            """)!));
        // A new tile is laid out after the template is loaded, so the price is there when it
        // looks.
        var priced = Tile(null);
        Assert.True(priced.MercInfoRoot!.ActiveSelf);
        Assert.Equal("25", priced.MercCostText!.Text);
    }

    [Fact]
    public void TheEventBadgeShowsOnTheHeroesOfTheFirstActiveEventThatListsThem()
    {
        const string listed = "e_3133_runewoodelf_arc_l2_1", other = "e_9014_rimeholmhuman_war_c1_1";
        Assert.False(Tile(Hero(listed)).EventActiveIconRoot!.ActiveSelf);
        // An event needs three things before a tile can find it: a template, a behaviour attached
        // under the template's name, and an active entry on the player. The tiles checked below
        // are made after all three.
        Assert.True(ServiceLocator.EntityTemplates!.LoadRuntimeEntity(Json.ParseObject("""{"name": "e_event_badge_test", "tags": ["event"], "components": {}}""")!));
        var ev = new Kethrune.Tests.Player.FakeEvent();
        // The key alone lists the hero for the event; its script stays empty.
        ev.Script[listed] = new();
        Kethrune.Tests.Player.FakeEvent.Attach(new() { ["e_event_badge_test"] = ev });
        GameState.Player!.AddNewEvent("e_event_badge_test", new Dictionary<string, object?> { ["status"] = "active" });
        var tile = Tile(Hero(listed));
        Assert.True(tile.EventActiveIconRoot!.ActiveSelf);
        Assert.Same(ev, tile.m_RelevantEvent);
        Assert.False(Tile(Hero(other)).EventActiveIconRoot!.ActiveSelf);
        // The badge name is what follows the first colon, so later colons stay: "x:a:b" gives
        // "a:b". An empty setting gives null, not an empty name.
        Assert.Equal(("badge_frost", null as string, "a:b"), (SquadDragElement.BadgeName("Events-General:badge_frost"), SquadDragElement.BadgeName(""), SquadDragElement.BadgeName("x:a:b")));
    }

    [Fact]
    public void InAListsScrollAreaADragOnTheTileScrollsTheList()
    {
        var panel = new GameObject(_host, "List", _stage).AddComponent<ScrollPanel>();
        var sde = Tile(Hero("e_3133_runewoodelf_arc_l2_1"));
        // Inside a list the tile must not be dragged itself. It gets a collider to receive the
        // touch, gives up its own movement and moves under the panel's content.
        sde.SetupUIItem(panel);
        Assert.NotNull(sde.GetComponent<BoxCollider2D>());
        Assert.False(sde.allowMovement);
        Assert.Same(panel.Content, sde.gameObject.Parent);
        // Setting the tile up again for the same panel must leave it where it is, so a list may
        // repeat the call when it refreshes.
        sde.SetupUIItem(panel);
        Assert.Same(panel.Content, sde.gameObject.Parent);
    }

    [Fact]
    public void ATapTellsTheSubscribersWithTheChiclet()
    {
        var sde = Tile(Hero("e_3133_runewoodelf_arc_l2_1"));
        SquadDragElement? tapped = null;
        // The subscriber receives the tile itself, which lets one handler serve many tiles.
        sde.ClickEvent += s => tapped = s;
        sde.OnSDEClick();
        Assert.Same(sde, tapped);
    }

    [Fact]
    public void PreviewsShowAStatsStripOrARimAndASilhouetteUntilRevealed()
    {
        var one = CardPreviewChiclet.Create(_stage, System.Numerics.Vector3.Zero);
        one.LoadChiclet("e_3133_runewoodelf_arc_l2_1", null);
        // One star of one sits centred: the x offset -8 + 8 comes to 0 and the height -14 - 7 to
        // -21.
        one.LayoutStars(1, 1);
        Assert.Equal(new[] { true, false, false, false }, Shown(one.ActiveStars));
        Assert.Equal(new System.Numerics.Vector3(-8 + 8, -14 - 7, -1), one.ActiveStars[0].gameObject.Transform.LocalPosition);
        // Laying out again replaces the earlier counts: the filled star gives way to two empty
        // ones.
        one.LayoutStars(0, 2);
        Assert.Equal(new[] { true, true, false, false }, Shown(one.BackgroundStars));
        Assert.NotNull(one.LevelIndicator);
        Assert.Equal("Legendary-Rim", one.LevelIndicator!.LevelIndicatorFrame!.SpriteName);

        var rim = CardPreviewChiclet.Create(_stage, System.Numerics.Vector3.Zero);
        // Both options are set before loading, because the load decides between the stats strip
        // and the plain rim and paints the portrait black.
        rim.ShowStats = false;
        rim.Silhouette = true;
        bool loaded = false;
        rim.LoadChiclet("e_3070_emberreachelf_kni_r1_1", () => loaded = true);
        // No step lies between the load and this check, so the callback must run within
        // LoadChiclet when the portrait is ready at once.
        Assert.True(loaded);
        Assert.Equal("ChickletRim_Rare", rim.RarityRim!.SpriteName);
        Assert.Null(rim.LevelIndicator);
        var portrait = rim.Chiclet!.GetComponentInChildren<SpriteRenderer>(true)!;
        Assert.Equal(Color.Black, portrait.Color);
        // Revealing fades the portrait from black to white over stepped time, so the colour is
        // read only after the run.
        rim.AnimateIn();
        Run(0.3f);
        Assert.Equal(Color.White, portrait.Color);

        // A portrait that comes after the preview was released goes back and calls nobody.
        var late = CardPreviewChiclet.Create(_stage, System.Numerics.Vector3.Zero);
        bool called = false;
        late.LoadChiclet("e_3070_emberreachelf_kni_r1_1", () => called = true);
        // The load above may already have called back at once, so the flag is cleared and only the
        // late delivery can set it again.
        called = false;
        late.destroy();
        late.OnChicletReady(HeroPortrait.Painted(Hero("e_3070_emberreachelf_kni_r1_1")), null);
        Assert.False(called);
    }

    [Fact]
    public void AChicletButtonForwardsItsTapAndHighlightsByRarity()
    {
        var receiver = new GameObject(_host, "Receiver").AddComponent<Receiver>();
        var button = HeroChickletButton.Create(_stage, System.Numerics.Vector3.Zero);
        button.Card = Hero("e_3105_havengoblin_arc_e1_1");
        // A half turn is drawn by mirroring the sprite, which the FlipX check below relies on.
        button.Rotation = 180;
        button.Layout();
        button.OnHeroChicletCardBackGroundHit(); // no recipient: nothing
        button.MessageRecipient = receiver.gameObject;
        button.MessageName = nameof(Receiver.OnHero);
        button.OnHeroChicletCardBackGroundHit();
        // Two taps were made but one was received: the tap before the recipient was set must
        // neither throw nor be kept for later.
        Assert.Same(button, Assert.Single(receiver.Got));
        Assert.True(button.Chiclet!.GetComponentInChildren<SpriteRenderer>(true)!.FlipX);
        button.SetHighlightState(HeroChickletButton.HIGHLIGHT_STATE_GREEN);
        Assert.Equal("chiclet_highlight2", button.Outline!.SpriteName);
        Assert.True(button.Outline.Visible);
        // Unlike the squad tile, this button replaces its highlight: choosing the checkmark takes
        // the green outline away.
        button.SetHighlightState(HeroChickletButton.HIGHLIGHT_STATE_CHECKMARK);
        Assert.False(button.Outline.Visible);
    }

    /// <summary>
    /// 19 and 20 stand on either side of the limit, so a comparison off by one fails one of the
    /// rows.
    /// </summary>
    [Theory]
    [InlineData(19, 0f)]
    [InlineData(20, -2f)]
    public void TheBadgeSetsTwoDigitLevelsFromTwentyCloser(int level, float spacing)
    {
        var badge = LevelIndicatorBehavior.Create(_stage, System.Numerics.Vector3.Zero);
        badge.level = level;
        // Calls the update by hand, since assigning the level is not checked to redraw the text by
        // itself.
        badge.update();
        Assert.Equal(spacing, badge.LevelIndicatorText!.CharSpacing);
        Assert.Equal(level.ToString(), badge.LevelIndicatorText.Text);
        // The badge knows only the letter, so H always gives the epic rim here, while the chiclet
        // frame also tells commanders apart.
        badge.SetFrameRarity("H");
        Assert.Equal("Epic-Rim", badge.LevelIndicatorFrame!.SpriteName);
    }

    [Fact]
    public void TheBarPlaysOneFillPerLevelGainedAndReportsEachAndTheEnd()
    {
        var receiver = new GameObject(_host, "Receiver").AddComponent<Receiver>();
        var bar = XPBar.Create(_stage, System.Numerics.Vector3.Zero);
        bar.callbackTarget = receiver.gameObject;
        bar.onLevelUpCallback = nameof(Receiver.OnLevelUp);
        bar.onLevelUpActor = "actor";
        bar.onCompleteCallback = nameof(Receiver.OnBarDone);
        bar.levelIndicator!.SetLevelText(7);
        // Progress counts from the start of the current level: 2.3 means two levels gained and a
        // rest of 0.3. From 0.8 the bar fills to the top, fills once more from empty, and then
        // stops at 0.3, taking the level from 7 to 9.
        bar.currentXPRatio = 0.8;
        bar.progress = 2.3;
        Run(2f);
        // The level-up callback passes the configured actor, once per level, and the completion
        // callback passes the bar. The order matters: the end may be reported only after the last
        // level.
        Assert.Equal(new object[] { "actor", "actor" }, receiver.Got.Take(2));
        Assert.Same(bar, receiver.Got[2]);
        Assert.Equal(3, receiver.Got.Count);
        Assert.Equal(9, bar.levelIndicator.level);
        Assert.Equal(0.3, bar.currentXPRatio, 6);
        Assert.Equal(0.3f, bar.BlueBar!.ClipRect.Width, 3);

        // Going down clears both bars at once, then the blue one follows to the new ratio.
        bar.progress = 0.1;
        // Checked before any step, because the clearing must happen in the setter and not on the
        // next frame.
        Assert.False(bar.BlueBar.Visible);
        Run(0.7f);
        Assert.Equal(0.1f, bar.BlueBar.ClipRect.Width, 3);
    }

    [Fact]
    public void TheFloatingLabelRisesThenFadesAndSaysSo()
    {
        var receiver = new GameObject(_host, "Receiver").AddComponent<Receiver>();
        var label = XPText.Create(_stage, new System.Numerics.Vector3(0, 100, 0));
        label.callbackTarget = receiver.gameObject;
        label.onCompleteCallback = nameof(Receiver.OnLabel);
        label.renderXP(37);
        Assert.Equal("+37 XP", label.XPRewardTextMesh!.Text);
        // Long enough for the rise and the fade together. The label starts at height 100 and ends
        // 35 higher, then reports once and switches itself off.
        Run(1.3f);
        Assert.Equal(135, label.transform.Position.Y, 1);
        Assert.Same(label, Assert.Single(receiver.Got));
        Assert.False(label.gameObject.ActiveSelf);
    }

    [Theory]
    // A common warrior (normal growth, 107 at level 1 and 450 at 50 of 800 at 100): attack 18 of 54, hit points 90 of 315.
    [InlineData(1, 22, 120)]
    [InlineData(50, 38, 216)]
    public void AShippedHeroGrowsWithItsLevelOnItsStatBlock(int level, int attack, int hitpoints)
    {
        var hero = Hero("e_9014_rimeholmhuman_war_c1_1", level: level);
        var stats = hero.GetStats()!;
        // The growth share applies to the gap between the lowest and highest figure, and fractions
        // are dropped. At level 1 attack is 18 + 107/800 x 36 = 22.8, kept as 22; at level 50 hit
        // points are 90 + 450/800 x 225 = 216.6, kept as 216. Rounding to nearest would give 23
        // and 217.
        Assert.Equal((attack, hitpoints), (stats.CurrentAttack, stats.CurrentMaxHitpoints));
        var ui = StatsUI.Create(_stage, System.Numerics.Vector3.Zero);
        ui.EntityInstance = hero;
        ui.setup(true);
        var rows = stats.GetAllStatsForDisplay();
        // The text rows follow the order of the display list, so a stat's index there finds its
        // text. A stat missing from the list gives -1 and fails the test.
        int Row(string stat) => rows.FindIndex(r => r.Key == stat);
        Assert.Equal(attack.ToString("N0"), ui.stats[Row(StatisticsComponent.STAT_ATTACK)].Text);
        Assert.Equal(hitpoints.ToString("N0"), ui.stats[Row(StatisticsComponent.STAT_MAXHP)].Text);
    }

    /// <summary>
    /// Game and server each have their own code for these bonuses, so a change to one formula must
    /// be made in the other as well. The rows cover an untrained hero, a trained one at level 73,
    /// and a commander.
    /// </summary>
    [Theory]
    [InlineData("e_3140_rimeholmdwarf_clr_l1_1", 1, 0)]
    [InlineData("e_3140_rimeholmdwarf_clr_l1_1", 73, 12)]
    [InlineData("e_0002_kethrune_wiz_h1_1", 100, 5)]
    public void TheServerFoldsTheEvolvedBonusesAsTheGameDoes(string id, int level, int attribute)
    {
        const string other = "e_9014_rimeholmhuman_war_c1_1";
        var a = Hero(id, level: level);
        a.GetData()!.Training.AttributeLevel = attribute;
        // The second parent is the same in every row, at level 40 with no training; only the first
        // one varies.
        var client = DeckRituals.EvolvedBonuses(a, Hero(other, level: 40));

        string dir = Path.Combine(AppContext.BaseDirectory, "content");
        var rules = ServerRituals.Load(dir, DevGameContent.Load(dir, NullLogger.Instance), NullLogger.Instance);
        // Stored cards as the server reads them from its files.
        static System.Text.Json.Nodes.JsonObject Stored(string template, int lv, int attr) => System.Text.Json.Nodes.JsonNode.Parse(
            "{\"template_name\": \"" + template + "\", \"id\": \"" + template + "\", \"persistentData\": {\"LevelUp\": {\"currentLevel\": " + lv
                + ", \"xpInLevel\": 0}, \"training\": {\"RankLevel\": 0, \"AttributeLevel\": " + attr + ", \"AbilityLevel\": 0}}}")!.AsObject();
        // The level goes in twice, within the stored card and beside it, and both must be the same
        // for the comparison to mean anything.
        var server = rules.EvolvedBonuses((Stored(id, level, attribute), level), (Stored(other, 40, 0), 40));
        // Comparing the six bonuses as one tuple shows all values in the failure message, so it is
        // plain which of them drifted apart.
        Assert.Equal(
            (client.maxMaxHitpointsIncrease, client.maxAttackIncrease, client.maxDefenseIncrease, client.maxMagicIncrease, client.maxMagicDefenseIncrease, client.maxLuckIncrease),
            ((int)server["maxMaxHitpointsIncrease"]!, (int)server["maxAttackIncrease"]!, (int)server["maxDefenseIncrease"]!, (int)server["maxMagicIncrease"]!, (int)server["maxMagicDefenseIncrease"]!, (int)server["maxLuckIncrease"]!));
    }

    [Fact]
    public void TheStatBlockShowsBaseAndExtraWithThousandsSeparators()
    {
        var hero = Hero("e_3140_rimeholmdwarf_clr_l1_1", level: 28);
        // Training is set so that some rows may carry an extra; the loop takes its expectations
        // from the stat list and not from fixed numbers.
        hero.GetData()!.Training.AttributeLevel = 12;
        var ui = StatsUI.Create(_stage, System.Numerics.Vector3.Zero);
        ui.EntityInstance = hero;
        ui.setup(true);
        var rows = hero.GetStats()!.GetAllStatsForDisplay();
        for (int i = 0; i < rows.Count; i++)
        {
            // Training and gear are summed into one extra shown apart from the base. At zero the
            // text is blank and the plus sign is hidden, so a row never reads "+0".
            int extra = rows[i].Value["training"] + rows[i].Value["gear"];
            Assert.Equal(rows[i].Value["base"].ToString("N0"), ui.stats[i].Text);
            Assert.Equal(extra >= 1 ? extra.ToString("N0") : "", ui.buffs[i].Text);
            Assert.Equal(extra > 0, ui.buffPlus[i].ActiveSelf);
        }
        Assert.Equal("", ui.PowerLevel!.Text); // stats at level 100 hide the power level

        // With false the rows stay hidden until the pop-in is played. The sixth row stands for a
        // late one: after 0.8 seconds it must be visible and its icon back at full scale.
        ui.setup(false);
        Assert.False(ui.stats[5].gameObject.ActiveSelf);
        ui.animatePopIn();
        Run(0.8f);
        Assert.True(ui.stats[5].gameObject.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.One, ui.icons[5].Transform.LocalScale);
    }

    [Fact]
    public void TheAbilityStripLocksAndGreysWhatIsNotUnlocked()
    {
        var hero = Hero("e_9014_rimeholmhuman_war_c1_1");
        var ui = AbilitiesUI.Create(_stage, System.Numerics.Vector3.Zero);
        ui.EntityInstance = hero;
        ui.setup();
        // This hero has two abilities and at level 1 only the first is open. The second keeps its
        // icon, in grey and with a lock but without text, and the third slot has no icon object at
        // all.
        Assert.Equal(2, ui.numAbilities);
        Assert.False(ui.abilityLocks[0]!.ActiveSelf);
        Assert.True(ui.abilityLocks[1]!.ActiveSelf);
        Assert.False(ui.abilityTexts[1]!.gameObject.ActiveSelf);
        Assert.Equal(ShaderMode.Greyscale, ui.abilityIcons[1]!.GetComponent<SpriteRenderer>()!.Shader);
        Assert.Equal("ResistanceSlashingAbilityFrame", ui.resistanceIcons[0]!.Name);
        Assert.Null(ui.abilityIcons[2]);
    }

    /// <summary>
    /// The rows hold the edge cases: 0 of 0 still draws one filled and one empty star, and 4 of 3
    /// draws four filled ones without a negative number of empty ones.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(3, 5, 3, 2)]
    [InlineData(4, 3, 4, 0)]
    public void EvolutionStars(int cur, int max, int filled, int empty)
    {
        var ui = EvolveStarsUI.Create(_stage, System.Numerics.Vector3.Zero, -181, 302);
        ui.EntityInstance = Hero("e_3133_runewoodelf_arc_l2_1", cur: cur, max: max);
        ui.setup();
        var stars = ui.gameObject.Children;
        Assert.Equal((filled, empty), (stars.Count(s => s.Name == "FilledStar"), stars.Count(s => s.Name == "EmptyStar")));
        // Stars stand 30 apart from the given start, so with 3 of 5 the fifth lies at -181 + 4 x
        // 30 = -61.
        Assert.Equal(-181 + (filled + empty - 1) * 30, stars[^1].Transform.LocalPosition.X);
    }

    /// <summary>
    /// Builds a pedestal by hand; the anchor is assigned before the effects are created, so they
    /// find it in place.
    /// </summary>
    private HeroManagementTarget Pedestal()
    {
        var go = _stage.AddChild("PedestalA");
        var target = go.AddComponent(new HeroManagementTarget(GameContext.Of(_stage.Host)));
        target.RigAnchor = go.AddChild("RigAnchor");
        target.CreateEffects();
        return target;
    }

    [Fact]
    public void APedestalsBeamsStopEmittingButStayWhileAllItsEffectsStoppedHideThemAll()
    {
        var pedestal = Pedestal();
        Assert.Equal(8, pedestal.Effects.Count());
        // The effects are created up front but stay inactive until one is played, so an idle
        // pedestal draws none of them.
        Assert.All(pedestal.Effects, e => Assert.False(e.gameObject.ActiveSelf));
        pedestal.PlayBeams();
        pedestal.PlayUnderlightParticles();
        pedestal.PlayLightExplosion();
        Run(0.3f);
        Assert.True(pedestal.Beams!.IsPlaying && pedestal.Beams.ParticleCount > 0 && pedestal.LightExplosion!.ParticleCount > 0);
        // What was emitted fades out where it stands.
        pedestal.StopBeams();
        // Stopping the beams only ends their emission. The object has to stay active, or the
        // particles already in the air would vanish at once.
        Assert.True(pedestal.Beams.gameObject.ActiveSelf && !pedestal.Beams.IsPlaying && pedestal.Beams.ParticleCount > 0);
        Assert.True(pedestal.UnderlightParticles!.IsPlaying);
        // This is the hard stop: it ends emission, drops living particles and deactivates the
        // objects, including the effects that StopBeams left running.
        pedestal.StopAllEffects();
        Assert.All(pedestal.Effects, e => Assert.False(e.gameObject.ActiveSelf || e.IsPlaying || e.ParticleCount > 0));
    }

    [Fact]
    public void TrainingOnTheDetailsScreenTellsTheServerOnlyWhenATrackRose()
    {
        var hero = Hero("e_3084_runewoodgoblin_wiz_r2_1", level: 10);
        var player = GameState.Player!;
        // Each completed research permits one level of its track, so all three tracks can rise
        // exactly one step before they are blocked.
        player.SetCounterValue("e_research_class_wiz_attribute_1_complete", 1);
        player.SetCounterValue("e_research_class_wiz_rank_1_complete", 1);
        player.SetCounterValue("e_research_class_wiz_ability_1_complete", 1);
        var details = Kethrune.Heroes.Details.HeroDetailsPopup.Build(GameContext.Of(_stage.Host), hero, null, _stage);
        // Wallet and price are read before the training, because the refresh after it moves both
        // on to the next step.
        double embers = player.GetResourceValue(TrainingComponent.EMBER), price = details.TrainAttribute!.Cost;
        Assert.False(details.TrainAttribute.atMaxLevel || details.TrainAttribute.isResearchBlocked());
        // Calls the confirmation directly, as the popup's button would, so the path under test is
        // the payment and the server call.
        details.onTrainConfirmed(TrainingComponent.ATTR_STRING);
        var call = Assert.IsType<TrainHeroTransaction>(Assert.Single(_sent));
        Assert.Equal("attribute", call.Args["trainType"]);
        Assert.Equal(embers - price, player.GetResourceValue(TrainingComponent.EMBER));
        Assert.Equal(1, details.TrainAttribute.CurrentLevel);
        // The research allowed one level: the button is held back now, greyed and unpriced.
        Assert.True(details.TrainAttribute.isResearchBlocked());
        Assert.False(details.TrainAttribute.CostContainer!.ActiveSelf);
        // One lit dot stands for the one level just gained.
        Assert.Single(details.AttrPez, p => p.SpriteName == "dot_on");

        // Without the embers nothing moves and nothing is sent.
        player._setResourceRaw(TrainingComponent.EMBER, 0);
        // Rank is still allowed by research here, so the empty wallet is the only thing that can
        // stop this step.
        details.onTrainConfirmed(TrainingComponent.RANK_STRING);
        Assert.Equal(0, HeroTraining.For(hero).GetTrainingRank("rank"));
        // The track is remembered even though the step was refused.
        Assert.Equal(TrainingComponent.RANK_STRING, details.lastTrainType);
        // At the cap (a wizard with two abilities caps at one) the button explains and offers no step.
        player._setResourceRaw(TrainingComponent.EMBER, 100_000);
        // The level is written past the popup's back, so Refresh is needed before the button shows
        // the cap.
        hero.GetData()!.Training.AbilityLevel = 1;
        details.Refresh();
        Assert.True(details.TrainAbility!.atMaxLevel);
        Assert.Equal(QZ.Loc("TownScene_Max"), details.TrainAbility.CostText!.Text);
        details.onTrainConfirmed(TrainingComponent.ABILITY_STRING);
        // Still the one call from the first training: neither the unpaid nor the capped attempt
        // added another.
        Assert.Single(_sent);
        Assert.Equal(100_000, player.GetResourceValue(TrainingComponent.EMBER));
    }

    [Fact]
    public void AStepTheResearchHoldsBackIsExplainedAndChargesNothingWhateverTheWallet()
    {
        var hero = Hero("e_3084_runewoodgoblin_wiz_r2_1", level: 10);
        var player = GameState.Player!;
        // A full wallet rules out the price as the reason, so only the missing research can stop
        // the step.
        player._setResourceRaw(TrainingComponent.EMBER, 100_000);
        // Rank is researched and attribute is not, which shows that each track of a class hero is
        // judged by its own line.
        player.SetCounterValue("e_research_class_wiz_rank_1_complete", 1);
        var details = Kethrune.Heroes.Details.HeroDetailsPopup.Build(GameContext.Of(_stage.Host), hero, null, _stage);
        Assert.False(details.TrainRank!.isResearchBlocked());
        var attribute = details.TrainAttribute!;
        Assert.True(attribute.isResearchBlocked());
        // With nothing completed on the line, the research asked for is its first.
        Assert.Equal("e_research_class_wiz_attribute_1", details.ResearchRequired["attribute"]);
        // Clicking leads to the explanation, while the confirmation below is called without it.
        // The second has to refuse by itself, or a stray confirmation would spend embers.
        details.OnTrainClicked(attribute);
        // The research is named by the popup that shows its picture.
        Assert.Equal(Kethrune.Contracts.ScreenNames.ResearchRequiredPopup, details.infoPopup!.PopupName);
        details.onTrainConfirmed(TrainingComponent.ATTR_STRING);
        Assert.Empty(_sent);
        Assert.Equal(100_000, player.GetResourceValue(TrainingComponent.EMBER));
    }

    [Fact]
    public void TheClassTrainingPopupListsTheClassByNameOrCodeAndTrainsOneStep()
    {
        var wizard = Hero("e_3084_runewoodgoblin_wiz_r2_1", level: 10);
        var knight = Hero("e_3070_emberreachelf_kni_r1_1");
        var coded = Hero("e_3070_emberreachelf_kni_r1_1");
        // A hero's class may be given as the full word or as its three-letter code; the popup must
        // match both and leave the wizard out.
        coded.GetStats()!.HeroClass = "kni";
        GameState.Player!._setResourceRaw(TrainingComponent.EMBER, 100_000);
        GameState.Player.SetCounterValue("e_research_class_kni_rank_1_complete", 1);
        var popup = Kethrune.Heroes.Details.TrainHeroPopup.Show(GameContext.Of(_stage.Host), "knight", "rank", 19, _stage, [wizard, knight, coded]);
        Assert.Equal([knight, coded], popup.Chiclets.Select(c => c.Card));
        Assert.True(popup.Train(0).Raised);
        // The first step used up the one completed research, so the second is blocked, and the
        // single sent call below shows that it never reached the server.
        Assert.True(popup.Train(0).ResearchBlocked);
        Assert.Single(_sent);
        Assert.Contains("1", popup.Chiclets[0].Label.Text);
    }

    [Fact]
    public void TheClassTrainingStripHoldsTheWholeClassAndScrollsToTheHeroesPastItsEdge()
    {
        // Nine heroes are two more than the seven that fit in view, so there is something to
        // scroll to.
        var knights = Enumerable.Range(0, 9).Select(_ => Hero("e_3070_emberreachelf_kni_r1_1")).ToList();
        var popup = Kethrune.Heroes.Details.TrainHeroPopup.Show(GameContext.Of(_stage.Host), "knight", "rank", 19, _stage, knights);
        Assert.Equal(knights, popup.Chiclets.Select(c => c.Card));
        // Hides the static method of the same name: here it tells whether the chiclet at an index
        // is in view.
        bool Shown(int i) => popup.Chiclets[i].Chiclet.gameObject.ActiveSelf;
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i < 7), Enumerable.Range(0, 9).Select(Shown));
        // At the start only the right arrow has somewhere to go.
        Assert.False(popup.ScrollLeftButton!.gameObject.ActiveSelf);
        Assert.True(popup.ScrollRightButton!.gameObject.ActiveSelf);
        // A whole page would start at 7, but the start is held to 9 - 7 = 2, so seven heroes stay
        // in view and the first two drop out.
        popup.OnScrollRight();
        // The last page ends on the last hero: never an empty view past the strip.
        Assert.Equal(2, popup.FirstShown);
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i >= 2), Enumerable.Range(0, 9).Select(Shown));
        Assert.True(popup.ScrollLeftButton.gameObject.ActiveSelf);
        Assert.False(popup.ScrollRightButton.gameObject.ActiveSelf);
        // Going back is held at 0 in the same way, although a whole page would lead to -5.
        popup.OnScrollLeft();
        Assert.Equal(0, popup.FirstShown);
        Assert.True(popup.BackButton!.gameObject.ActiveSelf);
    }

    [Fact]
    public void ACommanderTrainsEveryKindOnTheLeadershipLine()
    {
        var commander = Hero("e_0001_kethrune_war_h1_1");
        // The line is a prefix to which a level number is added. A commander's ignores the kind of
        // training, while a class hero's contains both class and kind.
        Assert.Equal("e_research_cmd_leadership_", HeroTraining.ResearchLine(commander, "attribute"));
        var knight = Hero("e_3070_emberreachelf_kni_r1_1");
        Assert.Equal("e_research_class_kni_ability_", HeroTraining.ResearchLine(knight, "ability"));
        var player = GameState.Player!;
        foreach (var kind in new[] { "rank", "attribute", "ability" })
            Assert.True(HeroTraining.IsResearchBlocked(commander, kind));
        // Two completed steps open all three tracks up to level 2 at once, as they share the one
        // line.
        player.SetCounterValue("e_research_cmd_leadership_1_complete", 1);
        player.SetCounterValue("e_research_cmd_leadership_2_complete", 1);
        Assert.Equal(2, HeroTraining.ResearchLevel(commander, "ability"));
        // The next research counts from the completed ones, 2 + 1 = 3, and not from the
        // commander's own rank of 0. That is why a next step can be named while the rank is not
        // blocked.
        Assert.Equal("e_research_cmd_leadership_3", HeroTraining.RequiredResearch(commander, "rank"));
        Assert.False(HeroTraining.IsResearchBlocked(commander, "rank"));
        // The class line of the knight is untouched by leadership.
        Assert.True(HeroTraining.IsResearchBlocked(knight, "rank"));
    }

    [Theory]
    [InlineData(HeroCardsShowcase.CardsScene)]
    [InlineData(HeroCardsShowcase.StatsScene)]
    [InlineData(HeroCardsShowcase.TrainingScene)]
    [InlineData(HeroCardsShowcase.ResistancesScene)]
    public void TheShowcaseScenesOpenPainted(string scene)
    {
        // Uses a host of its own, so the scene sets itself up without the stage and cards of this
        // class.
        using var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, scene, WidgetShowcase.Fixture, frames: 3);
        Assert.True(r.Ok, r.ToString());
        Assert.DoesNotContain(host.DrawList.Commands, c => c.Label != null);
    }

    /// <summary>
    /// Its methods are found by name through the callbacks, so they have to stay public and take
    /// the type the widget passes; the tests use nameof to keep the names in step.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// One list for all callbacks, so a test can check the order between different kinds.
        /// </summary>
        public readonly List<object?> Got = new();
        public void OnHero(HeroChickletButton b) => Got.Add(b);
        public void OnLevelUp(object? actor) => Got.Add(actor);
        public void OnBarDone(XPBar bar) => Got.Add(bar);
        public void OnLabel(XPText label) => Got.Add(label);
    }
}
