using Kethrune.Engine;
using Kethrune.UI;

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

    public static void Register()
    {
        Showcase.RegisterFixture(Bare, PrepareHost);
        Showcase.RegisterFixture(UiSprites, static host =>
        {
            PrepareHost(host);
            UIResources.EnsureCommonSprites(host);
        });
        Showcase.RegisterFixture(UiEnglish, static host =>
        {
            PrepareHost(host);
            UIResources.EnsureCommonSprites(host);
            // The shipped copy: a fixture runs before any manifest, so the package service answers from it at once.
            LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
            Language.SwitchLanguage(LanguageCode.EN);
            Kethrune.Core.GameConstants.LOCALIZATION_LOADED = true;
        });
        WidgetShowcase.Register();
        TutorialShowcase.Register();
        Kethrune.Shop.MarketShowcase.Register();
    }

    /// <summary>Puts in the host what the game's start-up registers: the embedded fonts, every module's templates and scenes, and the popup layouts.</summary>
    public static void PrepareHost(EngineHost host)
    {
        host.MakeCurrent();
        // The fonts the program registers before its first text, so a screen shows in the game's own faces.
        EmbeddedFonts.Ensure(host);
        GameModules.Context.ApplyToRootScene(host);
        PopupLayouts.Register();
    }
}
