/*
 * Sets up sample screens that show widgets on their own with fixed sample contents. Register hands
 * the context the Prepare fixture and the scene builders; a builder takes the stage, creates and
 * fills its widget, and returns the scene's root object. The builders lean on what Prepare leaves
 * behind: texts, sprites, entity templates, a player and a clock standing at SampleNowMs, from
 * which the sample countdowns are measured. Titled and SampleCards are the helpers that the hero
 * and dialog scenes share.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The widgets as the showcase opens them: the fixture "widgets" (English texts, the shipped templates, a clock and a
/// player with a sample wallet) and one scene per widget that sets it up as a screen would.
/// </summary>
public static class WidgetShowcase
{
    public const string Fixture = "widgets";
    /// <summary>The sample clock's moment: a fixed server time so screenshots and tests repeat.</summary>
    public const double SampleNowMs = 1_800_000_000_000;

    /// <summary>
    /// The scene names are the keys the context gets, so a new widget needs a builder of the same
    /// shape, stage in and root object out, and a line here.
    /// </summary>
    public static void Register(GameModuleContext context)
    {
        context.ShowcaseFixture(Fixture, Prepare);
        context.ShowcaseScene("HUDShowcase", BuildHud);
        context.ShowcaseScene("ToasterShowcase", BuildToasters);
        context.ShowcaseScene("TabbedPopupShowcase", BuildTabs);
        context.ShowcaseScene("FeatureTabMenuShowcase", BuildMenu);
        context.ShowcaseScene("HeroStripShowcase", BuildStrip);
        context.ShowcaseScene("HeroGridShowcase", BuildGrid);
        context.ShowcaseScene("DragTraysShowcase", BuildTrays);
        context.ShowcaseScene("CountdownShowcase", BuildCountdowns);
        context.ShowcaseScene("TextEffectsShowcase", BuildTextEffects);
    }

    /// <summary>English texts, the shipped templates, a clock (fixed unless given) and a player with a sample wallet.</summary>
    public static void Prepare(EngineHost host) => Prepare(host, null);

    /// <summary>
    /// Returns the player so that a caller can go on changing it. Texts, templates and time are set
    /// up before the player, because the energy ticker at the end reads both the clock and the
    /// player's regeneration rate.
    /// </summary>
    public static Kethrune.Player.Player Prepare(EngineHost host, Func<long>? clock)
    {
        ShowcaseHost.Prepare(host);
        UIResources.EnsureCommonSprites(host);
        WidgetArt.Ensure(host);
        WidgetArt.Ensure(host, WidgetArt.Icons);
        WidgetArt.Ensure(host, WidgetArt.Heroes);
        // The English bundle is requested with Language.LoadBundle as its receiver before the
        // switch to English, and the loaded flag is then set directly. Language and GameConstants
        // are static, so these settings outlast this host.
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
        Language.SwitchLanguage(LanguageCode.EN);
        GameConstants.LOCALIZATION_LOADED = true;
        GameConstants.CAN_BUY_PREMIUMGEMS = true;
        GameConstants.ENVIRONMENT = "dev";
        var templates = new EntityTemplateManager(host);
        // The manager is registered before it loads, so code that looks it up through
        // ModelServices during the load gets this same instance. SampleCards finds it there too.
        ModelServices.Of(host).EntityTemplates = templates;
        templates.LoadFromPackage(EntityTemplateManager.FindShippedPackage());
        // Without a clock the first delegate keeps returning 1,800,000,000,000, so time stands
        // still and a countdown keeps its remaining time; with one, time follows the caller.
        var time = new GameTime(clock ?? (() => (long)SampleNowMs), () => 0);
        time.serverAbsoluteTimeInMilliseconds = clock?.Invoke() ?? SampleNowMs;
        // The timers are brought up to date after the server time is assigned and before the
        // projected time is read for the energy ticker.
        time.updateTimers();
        CoreServices.time = time;
        var player = new GameObject(host, "Player").AddComponent<Kethrune.Player.Player>();
        // BuildMenu reads the player back from here, so it has to be registered on the same host
        // as the stage.
        HostGameState.Of(host).Player = player;
        // Coins and embers are kept under their caps, at about 80% and 16%, so that amount and cap
        // can be told apart on screen.
        player._setResourceRaw(ResourceComponent.RESOURCE_COINS, 48_250);
        player._setResourceRaw(ResourceComponent.RESOURCE_COIN_CAP, 60_000);
        player._setResourceRaw(ResourceComponent.RESOURCE_EMBERS, 3_120);
        player._setResourceRaw(ResourceComponent.RESOURCE_EMBER_CAP, 20_000);
        player._setResourceRaw(ResourceComponent.RESOURCE_GEMS, 160);
        // The ticker that follows is set back by the regeneration period less 61,500 ms. With a
        // period of 300,000 ms, for example, it lies 238,500 ms in the past, which leaves 61,500
        // ms to wait.
        player._setResourceRaw(ResourceComponent.RESOURCE_ENERGY, 23);
        // The next unit of energy is 61.5 s away.
        player.Tickers[ResourceComponent.RESOURCE_ENERGY] = time.projectedServerTimeInMilliseconds - (player.GetEffectiveRegenRate(ResourceComponent.RESOURCE_ENERGY) - 61_500);
        return player;
    }

    private static GameObject BuildHud(GameObject stage)
    {
        var hud = ObjectTemplates.Instantiate(HUDBehaviorScript.LayoutName, stage)!;
        var script = hud.GetComponent<HUDBehaviorScript>()!;
        script.HUDEnabled = true;
        // The clock is optional in the layout; where there is one, its object is switched on
        // before the countdown starts.
        if (script.CountdownClock is { } clock)
        {
            clock.gameObject.SetActive(true);
            // The end is an absolute server time in milliseconds, not a duration: 2 h 14 min 9 s
            // is 8,049 s, so it lies 8,049,000 ms after the sample moment.
            clock.StartCountdown(SampleNowMs + (2 * 3600 + 14 * 60 + 9) * 1000.0);
        }
        return hud;
    }

    /// <summary>
    /// The toasters are queued rather than placed under the returned root, which stays an empty
    /// object that stands for the scene. A toaster that Create can't make is left out and the
    /// others still queue.
    /// </summary>
    private static GameObject BuildToasters(GameObject stage)
    {
        var root = stage.AddChild("Toasters");
        GenericIconToaster.Create("Achievement Earned", "Gathered 10,000 gold for the town's coffers.", "e_resource_coin", "achievement")?.EnqueueSelf();
        GenericIconToaster.Create("Skirmish Sighted", "Raiders gather at the eastern gate.", "icons:honor", "skirmish")?.EnqueueSelf();
        GenericIconToaster.Create("Supplies Sent", "Your friends received your supplies.", "e_resource_energy", "supplies")?.EnqueueSelf();
        return root;
    }

    private static GameObject BuildTabs(GameObject stage)
    {
        var popup = ObjectTemplates.Instantiate(WidgetLayouts.TabbedPopupLayout, stage)!;
        var tabs = popup.GetComponentInChildren<TabbedPopup>()!;
        var pages = new List<(string, GameObject)>();
        // The three arrays run in parallel, so a new tab needs an entry in each at the same index.
        // The names are also the ids by which the tabs are selected and labelled below.
        string[] names = ["overview", "members", "relics", "events"];
        string[] labels = ["Overview", "Members", "Relics", "Events"];
        string[] bodies =
        [
            "The guild hall stands at level 4. Twelve members answered the last call to arms.",
            "Arvel (leader), Brisa, Corwin, Dagny and eight more swear by the guild's banner.",
            "Three relics glow in the vault; the Ember Chalice grants +5% gold from harvests.",
            "The Frost Fair opens in two days. Gather rime shards to climb the guild ladder.",
        ];
        for (int i = 0; i < names.Length; i++)
        {
            var page = popup.AddChild("Page_" + names[i]);
            WidgetArt.Sliced(page, "Tray", "tray", Vector3.Zero, 900, 440);
            var title = WidgetArt.Label(page, "Heading", new Vector3(0, 170, -1), 30, bold: true);
            title.Text = labels[i];
            title.Color = new Color(1f, 0.86f, 0.45f);
            var body = WidgetArt.Label(page, "Body", new Vector3(0, 60, -1), 22);
            body.Text = bodies[i];
            // Wrapping at 760 keeps the lines within the 900 wide tray.
            body.WrapWidth = 760;
            body.MaxLines = 4;
            // The layer is applied once the page has its tray and labels, since children added
            // afterwards would not be reached by it.
            page.SetLayerRecursively(popup.Layer);
            pages.Add((names[i], page));
        }
        // The selection is made before RenderTabs so that the first render already knows it, and
        // it must be one of the names above.
        tabs.SelectedTab = "members";
        tabs.RenderTabs(pages);
        // The labels are set after RenderTabs because they are addressed by the ids that were
        // passed to it.
        for (int i = 0; i < names.Length; i++) tabs.SetTabText(names[i], labels[i]);
        return popup;
    }

    private static GameObject BuildMenu(GameObject stage)
    {
        var go = ObjectTemplates.Instantiate(FeatureTabMenu.LayoutName, stage)!;
        var menu = go.GetComponent<FeatureTabMenu>()!;
        // The flag is raised before Initialize so that the menu finds it when it sets itself up.
        // Without a player the menu is still built.
        if (HostGameState.Of(stage.Host).Player is { } p) p.HasNewFriends = true;
        menu.Initialize();
        menu.Show();
        menu.SlideOutContainer?.AnimateSlideOut();
        return go;
    }

    /// <summary>Sample hero cards: the shipped hero templates in turn, at growing levels.</summary>
    public static List<GameObject> SampleCards(GameObject parent, int count)
    {
        var templates = ModelServices.Of(parent.Host).EntityTemplates;
        // Keeps templates tagged as heroes but not as abstract, and sorts their names ordinally so
        // that the same index gives the same hero on each run. Without a template manager the list
        // is empty.
        var ids = templates?.PackageTemplates.Where(kv => kv.Value.GetValueOrDefault("tags") is List<object?> tags && tags.Contains("hero") && !tags.Contains("abstract"))
            .Select(kv => kv.Key).Order(StringComparer.Ordinal).ToList() ?? new List<string>();
        var holder = parent.AddChild("Cards");
        // The cards serve as data for the widgets, so they are kept under an inactive holder
        // instead of being shown themselves.
        holder.SetActive(false);
        var cards = new List<GameObject>();
        // The check on ids.Count ends the loop at once when there are no heroes; without it the
        // remainder below would divide by zero.
        for (int i = 0; i < count && ids.Count > 0; i++)
        {
            var card = templates!.createEntityByName(ids[i % ids.Count], true);
            // A card that can't be created is skipped, so the result may be shorter than count and
            // callers should go by its length.
            if (card == null) continue;
            card.SetParent(holder);
            // The remainder applies to i * 7 before 1 is added, so levels stay within 1 to 60:
            // card 0 gets 1, card 1 gets 8, card 8 gets 57, and card 9 wraps round to 4.
            if (card.GetData() is { } data) data.LevelUp.currentLevel = 1 + i * 7 % 60;
            cards.Add(card);
        }
        return cards;
    }

    /// <summary>A showcase screen: the dialog layer, a panel and its heading.</summary>
    public static GameObject Titled(GameObject stage, string name, string title)
    {
        var root = stage.AddChild(name);
        // This covers the root alone; builders that add children afterwards set the layer
        // recursively at their end.
        root.Layer = GameConstants.DIALOG_LAYER;
        UIFactory.Panel(root, "Panel", 1180, 700, new Vector3(0, 0, 2));
        var heading = WidgetArt.Label(root, "Heading", new Vector3(0, 310, -1), 30, bold: true);
        heading.Text = title;
        heading.Color = new Color(1f, 0.86f, 0.45f);
        return root;
    }

    private static GameObject BuildStrip(GameObject stage)
    {
        var root = Titled(stage, "HeroStrip", "Heroes");
        var strip = root.AddChild("Strip");
        strip.Transform.LocalPosition = new Vector3(-503, 190, -1);
        var container = strip.AddComponent<ScrollingCardContainer>();
        container.VisibleColumns = 7;
        container.AddCards(SampleCards(root, 300));
        container.Show();
        var count = WidgetArt.Label(root, "Count", new Vector3(0, -300, -1), 18);
        // Counts what the container holds, not the 300 asked for, so skipped cards don't show up
        // in the number.
        count.Text = container.Contents.Count + " heroes";
        count.Color = new Color(0.9f, 0.86f, 0.78f);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        // Stopping at four and a half columns leaves cards cut at the edge, which shows the
        // clipping. It is done after Show and without animation, so the strip is at rest from the
        // start.
        container.Panel.ScrollTo(4.5f * container.ColumnStep, animate: false);
        return root;
    }

    private static GameObject BuildGrid(GameObject stage)
    {
        var root = Titled(stage, "HeroGrid", "Codex");
        var grid = root.AddChild("Grid");
        grid.Transform.LocalPosition = new Vector3(-360, 150, -1);
        var anchor = grid.AddChild("GridElementsAnchor");
        var g = grid.AddComponent<ScrollingGUIGrid>();
        // The grid is told its anchor, visible size and cell size before any element is added. The
        // chiclets are created under that same anchor.
        g.GridElementsAnchor = anchor.Transform;
        g.VisibleColumns = 6;
        g.VisibleRows = 2;
        g.ElementPadding = new Vector3(26, 24, 0);
        g.m_elementDimensions = new Vector3(HeroChiclet.Width, HeroChiclet.Height, 0);
        foreach (var card in SampleCards(root, 40))
        {
            var c = HeroChiclet.Create(anchor);
            c.Layout(card);
            g.AddGridElement(c.gameObject);
        }
        g.Show();
        // A paginator of page dots under the grid: one page per six columns.
        var dotsHolder = root.AddChild("PageDots");
        dotsHolder.Transform.LocalPosition = new Vector3(-60, -250, -1);
        var dots = dotsHolder.AddChild("Pages");
        var items = new List<GameObject>();
        // Four dots match the grid: 40 cards in 2 rows make 20 columns, and at six columns a page
        // that takes four pages. The second dot is lit by hand and does not follow the scrolling.
        for (int i = 0; i < 4; i++)
        {
            var on = WidgetArt.Sprite(dots, "Dot" + i, i == 1 ? "dot_on" : "dot_off", Vector3.Zero, 24, 24);
            items.Add(on.gameObject);
        }
        // The dots were all created at zero and get their spacing from the paginator. Four per
        // page equals the number of dots, so page 0 holds the whole row.
        var pages = new Paginator(new PaginatorDescription
        {
            Elements = items, ElementsAnchor = dots.Transform, ElementsPerPage = 4, ElementDimensions = new Vector3(24, 24, 0),
            ElementPadding = new Vector3(16, 0, 0), Alignment = PaginatorAlignment.ALIGN_HORIZONTAL,
        });
        pages.ShowPage(0);
        WidgetArt.Sprite(root, "PreviousPage", "arrow_left", new Vector3(-140, -250, -1), 52, 52);
        WidgetArt.Sprite(root, "NextPage", "arrow_right", new Vector3(140, -250, -1), 52, 52);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        // A negative distance drags the contents to the left, here by one and a half columns, so
        // the grid is seen in mid-scroll.
        g.DragBy(-(g.StepX * 1.5f));
        return root;
    }

    private static GameObject BuildTrays(GameObject stage)
    {
        var root = Titled(stage, "DragTrays", "Squad");
        var bench = root.AddChild("Bench");
        bench.Transform.LocalPosition = new Vector3(-270, -10, -1);
        var benchTray = bench.AddComponent<DropContainer>();
        benchTray.Tray = WidgetArt.Sliced(bench, "Tray", "tray", Vector3.Zero, 480, 520);
        var squad = root.AddChild("Squad");
        squad.Transform.LocalPosition = new Vector3(290, -10, -1);
        var squadTray = squad.AddComponent<DropContainer>();
        squadTray.Tray = WidgetArt.Sliced(squad, "Tray", "tray", Vector3.Zero, 480, 520);
        var cards = SampleCards(root, 8);
        // The first six cards go to the bench and the rest to the squad, so eight cards split 6
        // and 2. A chiclet's parent and its container must be chosen by the same test.
        for (int i = 0; i < cards.Count; i++)
        {
            var c = HeroChiclet.Create(i < 6 ? bench : squad);
            c.Layout(cards[i]);
            (i < 6 ? benchTray : squadTray).Add(c);
        }
        // Arranging once after the filling, without animation, puts the chiclets in place before
        // the scene is first seen.
        benchTray.Arrange(animate: false);
        squadTray.Arrange(animate: false);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return root;
    }

    private static GameObject BuildCountdowns(GameObject stage)
    {
        var root = Titled(stage, "Countdowns", "Research");
        string[] names = ["Ember Forge", "Leadership II", "Ritual of Dawn"];
        // These are remaining times in seconds: 299, 11,525 and 42. The ratios below are chosen
        // separately and are not computed from them.
        double[] seconds = [4 * 60 + 59, 3 * 3600 + 12 * 60 + 5, 42];
        double[] ratios = [0.82, 0.35, 0.97];
        for (int i = 0; i < names.Length; i++)
        {
            var row = root.AddChild("Row" + i);
            // Rows are 130 apart, at 170, 40 and -90, which leaves 20 between plates 110 high.
            row.Transform.LocalPosition = new Vector3(0, 170 - i * 130, -1);
            WidgetArt.Sliced(row, "Plate", "tray", Vector3.Zero, 900, 110);
            WidgetArt.Sprite(row, "Icon", "icon_clock", new Vector3(-390, 0, -1), 60, 60);
            var label = WidgetArt.Label(row, "Name", new Vector3(-340, 22, -1), 24, bold: true, TextAnchor.MiddleLeft);
            label.Text = names[i];
            label.Color = new Color(1f, 0.88f, 0.55f);
            WidgetArt.Sliced(row, "Track", "bar_bg", new Vector3(-340, -18, -1), 520, 22, UIResources.Collection);
            var fill = row.AddChild("BlueBar");
            // The fill has the track's position and size but a slightly lower z, so it lies over
            // the track while the clipping decides how much of it shows.
            fill.Transform.LocalPosition = new Vector3(-340, -18, -1.5f);
            var clip = fill.AddComponent<ClippedSprite>();
            clip.SetSprite(UIResources.Collection, "bar_fill_energy");
            clip.Size = new Vector2(520, 22);
            var bar = row.AddComponent<TimerBar>();
            bar.BlueBar = clip;
            bar.currentProgressRatio = ratios[i];
            var time = WidgetArt.Label(row, "Time", new Vector3(330, 0, -1), 30, bold: true);
            time.Color = new Color(0.95f, 0.95f, 1f);
            var countdown = row.AddComponent<CountdownLabel>();
            // The label is assigned before the countdown starts, so the countdown has something to
            // write to from its first moment.
            countdown.Text = time;
            countdown.StartCountdown(SampleNowMs + seconds[i] * 1000);
        }
        var loading = root.AddChild("Loading");
        loading.Transform.LocalPosition = new Vector3(-180, -240, -1);
        WidgetArt.Sliced(loading, "Track", "bar_bg", new Vector3(0, 0, 0), 360, 30, UIResources.Collection);
        var inner = WidgetArt.Sliced(loading, "innerBar", "bar_fill_gold", new Vector3(0, 0, -0.5f), 30, 30, UIResources.Collection);
        var status = WidgetArt.Label(loading, "statusTextLabel", new Vector3(180, 34, -1), 20, bold: true);
        status.Color = new Color(1f, 0.9f, 0.6f);
        var spark = WidgetArt.Sprite(loading, "pfxSystem", "sparkle", new Vector3(0, 0, -1), 36, 36);
        var progress = loading.AddComponent<ProgressBar>();
        progress.innerBar = inner;
        progress.statusTextLabel = status;
        progress.pfxSystem = spark.gameObject;
        // 330 is the track's 360 less the 30 that the inner bar is created with.
        progress.innerBarLength = 330;
        progress.initialProgress = 0.62;
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return root;
    }

    private static GameObject BuildTextEffects(GameObject stage)
    {
        var root = stage.AddChild("TextEffects");
        root.Layer = GameConstants.DIALOG_LAYER;
        MarqueeTextBehavior.Show("Victory!", MarqueeTextBehavior.POSITION_TOP, "The eastern gate holds", null, false, false, root);
        FlyupStatusText.Show("+250", "e_resource_coin", new Vector3(-300, -40, -10), 0, root);
        FlyupStatusText.Show("+5", "e_resource_energy", new Vector3(-300, -120, -10), 0, root);
        // A bare null has no type, so the cast makes this call match the same string form as the
        // two above.
        FlyupStatusText.Show("Supplies sent", (string?)null, new Vector3(300, -80, -10), 0, root);
        var bubble = root.AddChild("SpeechBubble");
        bubble.Transform.LocalPosition = new Vector3(0, -260, -10);
        WidgetArt.Sliced(bubble, "Bubble", "speech_bubble", Vector3.Zero, 320, 110);
        var line = WidgetArt.Label(bubble, "speechText", new Vector3(0, 12, -1), 22, bold: true);
        var speech = bubble.AddComponent<SpeechBubbleText>();
        speech.speechText = line;
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        // Rendered last, once speechText is assigned and the bubble is on its layer.
        speech.RenderText("For the Haven!", new Color(0.55f, 0.15f, 0.1f));
        return root;
    }
}
