/*
 * Builds five showcase scenes that put the hero widgets and popups on view with made-up heroes.
 * Register hands each scene name to a builder, which receives the stage and returns the object
 * that stands for the scene. The card and figure scenes start from Root and the popup scenes call
 * EnsureRules themselves, so the curves and tuning are set up before a hero is made. Heroes come
 * from Hero as entities under a switched-off holder, and the widgets that read them stand
 * elsewhere on the stage.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// The hero card widgets as the showcase opens them (fixture "widgets"): "HeroCardsShowcase" has chiclets in their
/// states, previews and chiclet buttons; "HeroStatsShowcase" the level badges, XP bar and label, stat block, ability
/// strip and stars of one trained hero.
/// </summary>
public static class HeroCardsShowcase
{
    public const string CardsScene = "HeroCardsShowcase", StatsScene = "HeroStatsShowcase", ResistancesScene = "ResistancesInfoShowcase",
        TrainingScene = "HeroTrainingShowcase", DetailsScene = "HeroDetailsShowcase";

    /// <summary>
    /// The three popup scenes are short enough to be built inline; the two larger ones have methods
    /// of their own. A builder must return an object even when it has nothing to show, as the
    /// details scene does with its empty holder.
    /// </summary>
    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene(CardsScene, BuildCards);
        context.ShowcaseScene(StatsScene, BuildStats);
        context.ShowcaseScene(ResistancesScene, stage =>
        {
            // The popup scenes do not pass through Root, so they have to ask for the rules
            // themselves.
            EnsureRules(stage.Host);
            return ResistancesInfoPopup.Open(stage).gameObject;
        });
        context.ShowcaseScene(TrainingScene, stage =>
        {
            EnsureRules(stage.Host);
            var holder = stage.AddChild("Cards");
            // Switched off before the heroes go in: they are here only as data for the popup, not
            // to be seen on the stage.
            holder.SetActive(false);
            var hero = Hero(holder, "e_3084_runewoodgoblin_wiz_r2_1", 12, 1, 2, rank: 1, attribute: 4);
            // Rank and abilities researched ahead of the hero, its attributes not: one row shows the research it needs.
            if (HostGameState.Of(stage.Host).Player is { } player)
                foreach (var done in new[] { "e_research_class_wiz_rank_1", "e_research_class_wiz_rank_2", "e_research_class_wiz_ability_1" })
                    player.SetCounterValue(done + "_complete", 1);
            // A second wizard so the strip shows the class's heroes side by side.
            var second = Hero(holder, "e_3056_havendwarf_wiz_u1_1", 8, 1, 1);
            // Hero gives null when its template cannot be made, and OfType drops such entries, so
            // the popup gets a list of two, one or no heroes but no null in it.
            return Details.TrainHeroPopup.Show(GameContext.Of(stage.Host), "wizard", TrainingComponent.RANK_STRING, 19, stage, new[] { hero, second }.OfType<GameObject>()).gameObject;
        });
        context.ShowcaseScene(DetailsScene, stage =>
        {
            EnsureRules(stage.Host);
            var holder = stage.AddChild("Cards");
            holder.SetActive(false);
            var hero = Hero(holder, "e_3084_runewoodgoblin_wiz_r2_1", 12, 1, 2, rank: 1, attribute: 4);
            // Without the sample content there is no hero to look at.
            if (hero == null) return holder;
            // Marks the research as done through counters such as
            // "e_research_class_wiz_rank_1_complete" set to 1. They are written to the host's own
            // player and not set back here. Without a player the popup still opens, only with no
            // research added.
            if (HostGameState.Of(stage.Host).Player is { } player)
                foreach (var done in new[] { "e_research_class_wiz_rank_1", "e_research_class_wiz_rank_2", "e_research_class_wiz_ability_1" })
                    player.SetCounterValue(done + "_complete", 1);
            var popup = Details.HeroDetailsPopup.Build(GameContext.Of(stage.Host), hero, null, stage);
            // Build only makes this popup, so opening it is a step of its own; the training and
            // resistances scenes do both with one call to Show or Open.
            PopupManager.Instance.OpenPopup(popup);
            return popup.gameObject;
        });
    }

    /// <summary>The curves and tuning the figures need, from the loaded templates, when nothing set them up yet.</summary>
    public static void EnsureRules(EngineHost host)
    {
        // Without templates both managers stay unset, so a later call, once templates are loaded,
        // can still create them. A manager that is already there is kept, which makes it harmless
        // to call this from each scene.
        var model = ModelServices.Of(host);
        if (model.EntityTemplates == null) return;
        if (model.GrowthCurveManager == null)
        {
            var curves = new GrowthCurveManager();
            curves.init();
            // Stored only after init has returned: if init throws, the slot stays null and the
            // next call starts again. The tuning below follows the same order.
            model.GrowthCurveManager = curves;
        }
        if (model.GameTuningManager == null)
        {
            var tuning = new GameTuningManager();
            tuning.init();
            model.GameTuningManager = tuning;
        }
    }

    /// <summary>
    /// Sets up the rules before the titled root is made, so builders must call this before their
    /// first Hero.
    /// </summary>
    private static GameObject Root(GameObject stage, string name, string title)
    {
        EnsureRules(stage.Host);
        return WidgetShowcase.Titled(stage, name, title);
    }

    /// <summary>
    /// Makes a hero entity under the holder and overwrites its training and evolution figures.
    /// Returns null when there are no templates or the id yields no entity, so callers have to cope
    /// with a missing hero.
    /// </summary>
    private static GameObject? Hero(GameObject holder, string id, int level, int curEvolve = 0, int maxEvolve = 0, int rank = 0, int attribute = 0)
    {
        var card = ModelServices.Of(holder.Host).EntityTemplates?.createEntityByName(id, true);
        if (card == null) return null;
        card.SetParent(holder);
        if (card.GetData() is { } data)
        {
            // Arguments left out are written as well: a hero made with only a level gets rank,
            // attribute and evolution 0, whatever its template gave it.
            data.LevelUp.currentLevel = level;
            data.Training.RankLevel = rank;
            data.Training.AttributeLevel = attribute;
        }
        // Zero evolution figures are a valid case: EvolveStarsUI.Figures turns 0 of 0 into one
        // filled star of two.
        if (card.GetStats() is { } s) (s.CurEvolve, s.MaxEvolve) = (curEvolve, maxEvolve);
        return card;
    }

    /// <summary>
    /// Places a small label; the callers put it below the widget it explains, in the same
    /// coordinates of the root.
    /// </summary>
    private static TextMesh Caption(GameObject parent, Vector3 at, string text)
    {
        var t = WidgetArt.Label(parent, "Caption", at, 14);
        t.Color = new Color(0.85f, 0.8f, 0.7f);
        t.Text = text;
        return t;
    }

    /// <summary>
    /// Lays out three rows from top to bottom: squad tiles at y 170, previews and buttons at y -70,
    /// and the mercenary and fallen tiles at y -250.
    /// </summary>
    private static GameObject BuildCards(GameObject stage)
    {
        var root = Root(stage, "HeroCards", "Hero cards");
        var holder = root.AddChild("Cards");
        holder.SetActive(false);
        var tiles = new (string Id, int Level, int Cur, int Max, int Rank, string State, string Caption)[]
        {
            ("e_3133_runewoodelf_arc_l2_1", 14, 2, 3, 1, SquadDragElement.HIGHLIGHT_STATE_NONE, "Legendary, 2 of 3"),
            ("e_0001_kethrune_war_h1_1", 10, 0, 2, 0, SquadDragElement.HIGHLIGHT_STATE_GREEN, "Commander 100, at cap"),
            ("e_0004_kethrune_arc_h1_1", 25, 1, 4, 2, SquadDragElement.HIGHLIGHT_STATE_CHECKMARK_GREEN, "Commander 102"),
            ("e_3154_havenelf_war_m1_1", 33, 3, 4, 3, SquadDragElement.HIGHLIGHT_STATE_FORTIFY, "Fortify"),
            ("e_3063_rimeholmhuman_war_r2_1", 7, 0, 1, 0, SquadDragElement.HIGHLIGHT_STATE_CHECKMARK_RED, "Checkmark red"),
            ("e_9014_rimeholmhuman_war_c1_1", 3, 0, 0, 0, SquadDragElement.HIGHLIGHT_STATE_EVOLVE, "Questing, disabled"),
        };
        for (int i = 0; i < tiles.Length; i++)
        {
            var t = tiles[i];
            var sde = SquadDragElement.Create(root, Hero(holder, t.Id, t.Level, t.Cur, t.Max, t.Rank));
            // Six tiles 180 apart run from x -450 to 450, centred on the root. A seventh would
            // stand at 630, so a longer list needs a smaller step.
            sde.transform.LocalPosition = new Vector3(-450 + i * 180, 170, -1);
            sde.Layout();
            sde.SetHighlightState(t.State);
            // Index 5 is the last tile, the one captioned as questing and disabled. Reordering or
            // extending the list means moving this index too.
            if (i == 5)
            {
                sde.SetStatus(HeroTexts.Loc("chiclet_status_questing"));
                sde.Enabled = false;
            }
            Caption(root, new Vector3(-450 + i * 180, 78, -1), t.Caption);
        }

        var previews = new (string Id, bool Stats, bool Silhouette, bool Owned, string Caption)[]
        {
            ("e_3147_emberreachtroll_wiz_l2_1", true, false, false, "Stats strip"),
            ("e_3175_emberreachgoblin_clr_m2_1", false, false, false, "Rarity rim"),
            ("e_3098_olegmarshtroll_kni_e2_1", false, true, false, "Silhouette"),
            ("e_3070_emberreachelf_kni_r1_1", true, true, true, "Owned before"),
        };
        for (int i = 0; i < previews.Length; i++)
        {
            // Four previews 130 apart end at x -60, which leaves room for the buttons that start
            // at 120 in the same row.
            var p = CardPreviewChiclet.Create(root, new Vector3(-450 + i * 130, -70, -1));
            (p.ShowStats, p.Silhouette, p.HasOwnedBefore) = (previews[i].Stats, previews[i].Silhouette, previews[i].Owned);
            // A preview is loaded by template id, so unlike the tiles it needs no entity from Hero
            // in the holder.
            p.LoadChiclet(previews[i].Id, null);
            Caption(root, new Vector3(-450 + i * 130, -140, -1), previews[i].Caption);
        }

        var buttons = new (string Id, string State, float Rotation)[]
        {
            ("e_3105_havengoblin_arc_e1_1", HeroChickletButton.HIGHLIGHT_STATE_GREEN, 0),
            ("e_3035_runewoodtroll_war_u1_1", HeroChickletButton.HIGHLIGHT_STATE_RED, 180),
            ("e_0002_kethrune_wiz_h1_1", HeroChickletButton.HIGHLIGHT_STATE_NONE, 0),
        };
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = HeroChickletButton.Create(root, new Vector3(120 + i * 140, -70, -1));
            b.Card = Hero(holder, buttons[i].Id, 1);
            b.Rotation = buttons[i].Rotation;
            // Must come before the highlight: Layout creates the outline, and SetHighlightState
            // returns without effect while there is none.
            b.Layout();
            b.SetHighlightState(buttons[i].State);
        }
        // One caption serves all three buttons: they stand at x 120, 260 and 400, so 260 is the
        // middle.
        Caption(root, new Vector3(260, -140, -1), "Chiclet buttons: highlighted, mirrored, plain");

        // A hire priced in gems, as a quest offers it.
        if (ModelServices.Of(root.Host).EntityTemplates is { } templates && templates.getEntityTemplateByName(SquadDragElement.MercenaryTemplate, true) == null)
            templates.LoadRuntimeEntity(Kethrune.Core.Json.ParseObject("""
                {"name": "e_resource_mercenary", "tags": ["resource"], "components": {"Resource": {"Storage": "wallet"},
                 "Market": {"Costs": {"Purchase": [{"Type": "ResourceRequirement", "CounterName": "e_resource_premiumgem", "CheckType": ">=", "Value": 25}]}}}}
                """)!);
        // This tile is created with no hero at all. It comes after the template block so that the
        // hire and its price can be looked up by the time the tile is laid out.
        var merc = SquadDragElement.Create(root, null);
        merc.transform.LocalPosition = new Vector3(-450, -250, -1);
        merc.Layout();
        Caption(root, new Vector3(-450, -335, -1), "Mercenary");
        var empty = SquadDragElement.Create(root, Hero(holder, "e_3007_runewooddwarf_kni_c1_1", 1));
        empty.transform.LocalPosition = new Vector3(-270, -250, -1);
        empty.Layout();
        empty.ShowDeathOverlay(true);
        Caption(root, new Vector3(-270, -335, -1), "Fallen");
        return root;
    }

    /// <summary>
    /// One hero, level 28 with evolution 1 of 3, rank 2 and attribute 12, feeds most widgets here.
    /// The captions quote these figures, so change them together.
    /// </summary>
    private static GameObject BuildStats(GameObject stage)
    {
        var root = Root(stage, "HeroStats", "Hero figures");
        var holder = root.AddChild("Cards");
        holder.SetActive(false);
        var hero = Hero(holder, "e_3140_rimeholmdwarf_clr_l1_1", 28, 1, 3, rank: 2, attribute: 12);

        var badges = root.AddChild("Badges");
        badges.Transform.LocalPosition = new Vector3(-430, 200, -1);
        string[] letters = ["C", "U", "R", "E", "L", "M"];
        for (int i = 0; i < letters.Length; i++)
        {
            var b = LevelIndicatorBehavior.Create(badges, new Vector3(i * 52, 0, 0));
            b.SetFrameRarity(letters[i]);
            // Levels run from 15 to 20, so the last two badges carry the 19 and 20 that the
            // caption speaks of.
            b.level = 15 + i;
            // Only the sixth badge, rarity "M", has a red number; the others are white.
            b.LevelColor = i == 5 ? Color.Red : Color.White;
        }
        Caption(root, new Vector3(-300, 160, -1), "Level badges (19 and 20 spaced apart)");

        var bar = XPBar.Create(root, new Vector3(-300, 100, -1));
        bar.stats = hero.GetStats();
        bar.levelIndicator?.SetupWithStats(hero.GetStats());
        bar.levelIndicator?.SetLevelText(28);
        // The bar starts at 0.35 of a level and is sent to 1.62, which takes it across one level
        // boundary and on to 0.62 of the next.
        bar.currentXPRatio = 0.35;
        bar.progress = 1.62;
        Caption(root, new Vector3(-300, 70, -1), "XP bar: one level-up, then 0.62");

        var still = XPBar.Create(root, new Vector3(-300, 20, -1));
        // This bar has no hero behind it, so its badge's frame and level are given by hand. The
        // white part, at 0.95, reaches beyond the 0.8 of current XP so that both can be seen.
        still.levelIndicator?.SetFrameRarity("E");
        still.levelIndicator?.SetLevelText(9);
        still.currentXPRatio = 0.8;
        still.whiteXpBarRatio = 0.95;

        XPBarUI.Create(root, new Vector3(-300, -50, -1), hero);
        Caption(root, new Vector3(-300, -80, -1), "Level bar: level of 99, class icon");

        var label = XPText.Create(root, new Vector3(-120, -40, -3));
        label.renderXP(37);
        label.delayWait = 0;

        var stats = StatsUI.Create(root, new Vector3(250, 80, -1));
        HeroCardArt.Sliced(stats.gameObject, "Backing", "stats_panel", new Vector3(0, 0, 1), 280, 230);
        stats.EntityInstance = hero;
        stats.setup(true);
        Caption(root, new Vector3(250, -80, -1), "Stat block: attribute 12 adds the training part");

        var abilities = AbilitiesUI.Create(root, new Vector3(-300, -170, -1));
        abilities.EntityInstance = hero;
        abilities.setup();
        Caption(root, new Vector3(-300, -230, -1), "Abilities: cost, lock and damage-type frame");

        // With a start of -60 and the default spacing of 30, the three stars stand at x -60, -30
        // and 0 within the widget, and only the first is filled.
        var stars = EvolveStarsUI.Create(root, new Vector3(150, -180, -1), -60, 0);
        // The hero has to be set before setup, which reads its figures once to make the stars and
        // does not follow later changes.
        stars.EntityInstance = hero;
        stars.setup();
        Caption(root, new Vector3(200, -215, -1), "Evolution stars: 1 of 3");
        return root;
    }
}
