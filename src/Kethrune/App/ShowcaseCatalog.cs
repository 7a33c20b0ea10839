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

    public static void Register()
    {
        CoreTemplates.Register();
        PopupLayouts.Register();
        Showcase.RegisterFixture(Bare, static _ => { });
        Showcase.RegisterFixture(UiSprites, static host => UIResources.EnsureCommonSprites(host));
    }
}
