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

    public static void Register()
    {
        CoreTemplates.Register();
        PopupLayouts.Register();
        Showcase.RegisterFixture(Bare, static _ => { });
    }
}
