/*
 * Registers showcase scenes for the news, the spotlight mask, a cutscene and the first-time comic,
 * together with two fixtures that prepare a host's language and news. Scene callbacks build or
 * open their screen and return its root object; fixture callbacks only set up state. The cutscene
 * and the comic take their content from shipped packages through OpenShipped and ShippedBundle, so
 * neither has to wait for a download.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content.Delivery;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The tutorial's screens and the news as the showcase opens them, each shown the way the game opens it.</summary>
public static class TutorialShowcase
{
    public const string NewsScene = "News";
    public const string SpotlightScene = "Spotlight";
    public const string CutsceneScene = "Cutscene";
    public const string ComicScene = "FirstTimeComic";
    /// <summary>Two live news messages on the desktop's platform key.</summary>
    public const string NewsFixture = "ui-news";
    /// <summary>The shipped German texts, as after switching the language in the settings.</summary>
    public const string GermanFixture = "ui-german";

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene(NewsScene, _ => MOTDPopupBehavior.Open()!.gameObject);
        context.ShowcaseScene(SpotlightScene, SpotlightOnAButton);
        // The popup opens first and is then given its package, because OpenShipped fills the
        // bundle object that the popup already holds.
        context.ShowcaseScene(CutsceneScene, _ => OpenShipped(GenericCutscenePopup.Open("FTUE_Arrival")!).gameObject);
        context.ShowcaseScene(ComicScene, stage =>
        {
            var handOver = HostGameState.Of(stage.Host).CrossSceneState;
            // The bundle must be in the hand-over state before Open, which receives that state as
            // its argument.
            handOver.FTUEBundle = ShippedBundle(CrossSceneState.FTUEBundleName);
            return CutscenePopup.Open(handOver)!.gameObject;
        });
        context.ShowcaseFixture(GermanFixture, host =>
        {
            ShowcaseHost.Prepare(host);
            UIResources.EnsureCommonSprites(host);
            GameConstants.CurrentLanguage = (int)LanguageCode.DE;
            // The fetched package goes to Language.LoadBundle before the switch to German, and the
            // loaded flag is set last, once the texts are in place.
            LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.DE), Language.LoadBundle);
            Language.SwitchLanguage(LanguageCode.DE);
            GameConstants.LOCALIZATION_LOADED = true;
        });
        context.ShowcaseFixture(NewsFixture, host =>
        {
            ShowcaseHost.Prepare(host);
            UIResources.EnsureCommonSprites(host);
            LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
            Language.SwitchLanguage(LanguageCode.EN);
            GameConstants.LOCALIZATION_LOADED = true;
            // The times are in seconds around the present, which keeps both messages live whenever
            // the showcase runs. With now at 1000000, the harvest message spans 996400 to 1086400
            // and the dragon message 999400 to 1007200.
            HostGameState.Of(host).MOTDV2Matrix = SampleNews(MOTDMatrix.NowSeconds());
        });
    }

    /// <summary>Two live messages, the newer with an action and a countdown.</summary>
    public static Dictionary<string, object?> SampleNews(double now) => Json.ParseObject($$$"""
        {"Platforms": {"{{{MOTDMatrix.PlatformKey()}}}": {
          "m_harvest": {"startTime": {{{now - 3600}}}, "endTime": {{{now + 86400}}}, "title": "Harvest Festival", "promo": "Festival",
            "body": "The harvest is in!\nEvery coin mine yields double until the moons turn.", "asset": "harvest"},
          "m_dragons": {"startTime": {{{now - 600}}}, "endTime": {{{now + 7200}}}, "title": "Dragons over Emberreach", "promo": "Dragons",
            "body": "Emberreach burns. Bring your strongest squad and claim the dragon's hoard.", "asset": "dragons",
            "action": "OpenWorldMap", "showTime": true, "splashText1": "Double loot!", "splashText1Color1": "255,210,90", "splashText1Color2": "255,140,40", "splashText1Font": "Flavored1"}
        } } }
        """)!;

    /// <summary>
    /// Builds a small screen with three buttons so that the mask has neighbours to cover as well as
    /// a target to leave open.
    /// </summary>
    private static GameObject SpotlightOnAButton(GameObject stage)
    {
        var screen = stage.AddChild("TutorialScreen");
        UIFactory.Panel(screen, "Backdrop", 1200, 740, new Vector3(0, 0, 10));
        UIFactory.Button(screen, "NewsButton", new Vector3(-300, 200, 0), 220, 72, "button_blue", screen, "OnNews", "town_menu_news");
        var target = UIFactory.Button(screen, "SettingsButton", new Vector3(200, 80, 0), 220, 72, "button_gold", screen, "OnSettings", "town_menu_settings");
        UIFactory.Button(screen, "OtherButton", new Vector3(-100, -200, 0), 220, 72, "button_green", screen, "OnOther", "button_label_ok");
        // The mask must already have an instance here. The second argument is the chain name, the
        // place where PopMaskAction passes ChainName.
        SpotlightMaskPopup.Instance!.Show(target.gameObject, "FTUE_Town_Settings");
        return screen;
    }

    private static GenericCutscenePopup OpenShipped(GenericCutscenePopup popup)
    {
        // The showcase has no content server: the program's own copy of the package stands in.
        if (popup.CutsceneBundle is { Bundle: null } bundle && ShippedPackages.Open(bundle.bundleName) is { } package)
        {
            // Bundle and Loaded are set before OnBundleReady so that the popup's handler meets a
            // finished bundle. A bundle that already has its content, or a package that is not
            // found, leaves the popup as it was opened.
            bundle.Bundle = package;
            bundle.Loaded = true;
            popup.OnBundleReady(bundle);
        }
        return popup;
    }

    /// <summary>
    /// Creates the bundle already marked as loaded, so unlike OpenShipped it needs no ready call
    /// afterwards.
    /// </summary>
    private static CompositeBundle ShippedBundle(string name) =>
        new(name) { Bundle = ShippedPackages.Open(name), Loaded = true };
}
