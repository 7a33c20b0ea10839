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
    public const string NameAndPinInput = Kethrune.Accounts.AccountsModule.NameAndPinInput;

    /// <summary>The shell's fixtures; each module registers its own scenes and fixtures beside them.</summary>
    public static void Register(GameModuleContext context)
    {
        context.ShowcaseFixture(Bare, PrepareHost);
        context.ShowcaseFixture(UiSprites, static host =>
        {
            PrepareHost(host);
            UIResources.EnsureCommonSprites(host);
        });
        context.ShowcaseFixture(UiEnglish, PrepareEnglish);
    }

    /// <summary>Puts every module's showcase scenes and fixtures in the host, so it can open any of them.</summary>
    public static EngineHost Prepare(EngineHost host)
    {
        host.MakeCurrent();
        GameModules.Context.ApplyToShowcase(host);
        return host;
    }

    /// <summary>Opens a registered scene or template on the host, its showcase registry filled first.</summary>
    public static ShowcaseResult Open(EngineHost host, string subject, string? fixture = null, int frames = 2) =>
        Showcase.Open(Prepare(host), subject, fixture, frames);

    /// <summary>As <see cref="Open(EngineHost, string, string?, int)"/> with a builder of its own.</summary>
    public static ShowcaseResult Open(EngineHost host, string subject, Func<GameObject, GameObject>? build, string? fixture = null, int frames = 2) =>
        Showcase.Open(Prepare(host), subject, build, fixture, frames);

    /// <summary>Every template the modules register, each opened after the fixture on a headless host of its own.</summary>
    public static List<ShowcaseResult> OpenEveryTemplate(string? fixture = null, int frames = 2) =>
        Showcase.OpenEveryTemplate(static () => Prepare(new EngineHost(new HeadlessBackend())), fixture, frames);

    /// <summary>The fixture with the shared UI sprites and the shipped English texts.</summary>
    public static void PrepareEnglish(EngineHost host) => ShowcaseHost.PrepareEnglish(host);

    /// <summary>Puts in the host what the game's start-up registers: the embedded fonts, every module's templates, scenes and services.</summary>
    public static void PrepareHost(EngineHost host) => ShowcaseHost.Prepare(host);
}
