/*
 * Registers a fixture and four widget scenes with Showcase, handing over Prepare and the Build
 * methods as callbacks. Prepare fills global state (language, GameConstants, ServiceLocator,
 * GameState.Player) with constant sample values, and the builders rely on it: the HUD countdown is
 * measured from the same SampleNowMs as the clock, and the menu scene flags the sample player.
 * Each builder receives a stage object, sets up its widget there and returns the scene's object.
 */
using System.Numerics;
using Kethrune.App;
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

    public static void Register()
    {
        Showcase.RegisterFixture(Fixture, Prepare);
        Showcase.RegisterScene("HUDShowcase", BuildHud);
        Showcase.RegisterScene("ToasterShowcase", BuildToasters);
        Showcase.RegisterScene("TabbedPopupShowcase", BuildTabs);
        Showcase.RegisterScene("FeatureTabMenuShowcase", BuildMenu);
    }

    /// <summary>English texts, the shipped templates, a fixed clock and a player with a sample wallet.</summary>
    public static void Prepare(EngineHost host)
    {
        ShowcaseCatalog.PrepareHost(host);
        UIResources.EnsureCommonSprites(host);
        WidgetArt.Ensure(host);
        // The English bundle is handed to Language.LoadBundle before the switch to English, so the
        // switch has its texts to work with.
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
        Language.SwitchLanguage(LanguageCode.EN);
        GameConstants.LOCALIZATION_LOADED = true;
        GameConstants.CAN_BUY_PREMIUMGEMS = true;
        GameConstants.ENVIRONMENT = "dev";
        var templates = new EntityTemplateManager(host);
        // The manager is published in ServiceLocator before its package loads, so code reached
        // during loading can already find it there.
        ServiceLocator.EntityTemplates = templates;
        templates.LoadFromPackage(EntityTemplateManager.FindShippedPackage());
        // Both delegates return constants, so the clock does not advance by itself. The server
        // time is set before updateTimers runs, and the finished clock is published last.
        var time = new GameTime(() => (long)SampleNowMs, () => 0);
        time.serverAbsoluteTimeInMilliseconds = SampleNowMs;
        time.updateTimers();
        ServiceLocator.time = time;
        var player = new GameObject(host, "Player").AddComponent<Kethrune.Player.Player>();
        GameState.Player = player;
        // Amounts are written directly as sample values below their caps: 48,250 of 60,000 coins
        // and 3,120 of 20,000 embers.
        player._setResourceRaw(ResourceComponent.RESOURCE_COINS, 48_250);
        player._setResourceRaw(ResourceComponent.RESOURCE_COIN_CAP, 60_000);
        player._setResourceRaw(ResourceComponent.RESOURCE_EMBERS, 3_120);
        player._setResourceRaw(ResourceComponent.RESOURCE_EMBER_CAP, 20_000);
        player._setResourceRaw(ResourceComponent.RESOURCE_GEMS, 160);
        // The energy ticker is then backdated by the regeneration interval less 61,500 ms. With an
        // interval of 300,000 ms it would lie 238,500 ms before now, leaving 61,500 ms to wait.
        player._setResourceRaw(ResourceComponent.RESOURCE_ENERGY, 23);
        // The next unit of energy is 61.5 s away.
        player.Tickers[ResourceComponent.RESOURCE_ENERGY] = SampleNowMs - (player.GetEffectiveRegenRate(ResourceComponent.RESOURCE_ENERGY) - 61_500);
    }

    private static GameObject BuildHud(GameObject stage)
    {
        // Prepare does not register the layouts, so each builder that instantiates one registers
        // them first. The null-forgiving marks below check nothing: a missing layout or component
        // fails at its first use.
        WidgetLayouts.Register();
        var hud = ObjectTemplates.Instantiate(HUDBehaviorScript.LayoutName, stage)!;
        var script = hud.GetComponent<HUDBehaviorScript>()!;
        script.HUDEnabled = true;
        if (script.CountdownClock is { } clock)
        {
            clock.gameObject.SetActive(true);
            // The argument is an absolute end time in milliseconds: 7,200 + 840 + 9 = 8,049 s, or
            // 8,049,000 ms after the sample moment, which leaves 2 h 14 min 9 s. A layout without
            // a clock skips this block.
            clock.StartCountdown(SampleNowMs + (2 * 3600 + 14 * 60 + 9) * 1000.0);
        }
        return hud;
    }

    private static GameObject BuildToasters(GameObject stage)
    {
        var root = stage.AddChild("Toasters");
        // The three notices go into ToasterManager's queue in this order and are not passed the
        // root, which is returned only as the scene's object. A null from Create skips that
        // notice.
        GenericIconToaster.Create("Achievement Earned", "Gathered 10,000 gold for the town's coffers.", "e_resource_coin", "achievement")?.EnqueueSelf();
        GenericIconToaster.Create("Skirmish Sighted", "Raiders gather at the eastern gate.", "icons:honor", "skirmish")?.EnqueueSelf();
        GenericIconToaster.Create("Supplies Sent", "Your friends received your supplies.", "e_resource_energy", "supplies")?.EnqueueSelf();
        return root;
    }

    private static GameObject BuildTabs(GameObject stage)
    {
        WidgetLayouts.Register();
        var popup = ObjectTemplates.Instantiate(WidgetLayouts.TabbedPopupLayout, stage)!;
        var tabs = popup.GetComponentInChildren<TabbedPopup>()!;
        var pages = new List<(string, GameObject)>();
        // The three arrays are matched by index and the loops run to names.Length, so a new tab
        // needs an entry in each; a shorter labels or bodies array would throw.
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
            body.WrapWidth = 760;
            body.MaxLines = 4;
            // The layer is applied after the tray and both labels are added, so the recursive call
            // reaches them too.
            page.SetLayerRecursively(popup.Layer);
            pages.Add((names[i], page));
        }
        // This must be one of the keys in names, not a label, and it is set before RenderTabs so
        // that the first rendering already has the selection.
        tabs.SelectedTab = "members";
        tabs.RenderTabs(pages);
        // Captions are assigned by key after RenderTabs has received the pages carrying those
        // keys.
        for (int i = 0; i < names.Length; i++) tabs.SetTabText(names[i], labels[i]);
        return popup;
    }

    private static GameObject BuildMenu(GameObject stage)
    {
        WidgetLayouts.Register();
        var go = ObjectTemplates.Instantiate(FeatureTabMenu.LayoutName, stage)!;
        var menu = go.GetComponent<FeatureTabMenu>()!;
        // The flag is set before Initialize so the menu can pick it up from the start; without a
        // player the menu is still built.
        if (GameState.Player is { } p) p.HasNewFriends = true;
        menu.Initialize();
        menu.Show();
        // The slide-out starts once the menu is initialized and shown, and is skipped when there
        // is no container.
        menu.SlideOutContainer?.AnimateSlideOut();
        return go;
    }
}
