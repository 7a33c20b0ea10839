using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>
/// What the showcase can open of the game: the object templates the game's start-up registers, and the sample fixtures
/// that set up what they show.
/// </summary>
public static class ShowcaseCatalog
{
    /// <summary>A fixture that sets nothing up: the template as it builds on its own.</summary>
    public const string Bare = "bare";
    /// <summary>The shared UI sprites loaded, as the game has them before any popup opens.</summary>
    public const string UiSprites = "ui-sprites";
    /// <summary>The shared UI sprites and the shipped English texts, for layouts that show their own texts.</summary>
    public const string UiEnglish = "ui-english";

    /// <summary>The English texts and the name-and-PIN input panel, shown as it is over the creation and login popups.</summary>
    public const string NameAndPinInput = "name-and-pin-input";

    public static void Register()
    {
        Showcase.RegisterFixture(NameAndPinInput, static host =>
        {
            PrepareEnglish(host);
            Kethrune.Accounts.Popups.AccountCredentialInputAnchor.Instance?.Show();
        });
        Showcase.RegisterFixture(Bare, PrepareHost);
        Showcase.RegisterFixture(UiSprites, static host =>
        {
            PrepareHost(host);
            UIResources.EnsureCommonSprites(host);
        });
        Showcase.RegisterFixture(UiEnglish, PrepareEnglish);
        WidgetShowcase.Register();
        TutorialShowcase.Register();
        Kethrune.Shop.MarketShowcase.Register();
        Kethrune.Dungeon.DungeonShowcase.Register();
        Kethrune.Dungeon.End.DungeonEndShowcase.Register();
        Kethrune.Town.TownShowcase.Register();
        Kethrune.Progression.ProgressionShowcase.Register();
        Kethrune.Heroes.Widgets.HeroCardsShowcase.Register();
        Kethrune.WorldMap.WorldMapShowcase.Register();
        Kethrune.Battle.Scene.HordeScreensShowcase.Register();
    }

    private static void PrepareEnglish(EngineHost host)
    {
        PrepareHost(host);
        UIResources.EnsureCommonSprites(host);
        // The shipped copy: a fixture runs before any manifest, so the package service answers from it at once.
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
        Language.SwitchLanguage(LanguageCode.EN);
        Kethrune.Core.GameConstants.LOCALIZATION_LOADED = true;
    }

    /// <summary>Puts in the host what the game's start-up registers: the embedded fonts, every module's templates and scenes, and the popup layouts.</summary>
    public static void PrepareHost(EngineHost host) => ShowcaseHost.Prepare(host);
}
