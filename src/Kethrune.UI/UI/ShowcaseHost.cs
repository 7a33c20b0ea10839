using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.UI;

/// <summary>What a showcase scene needs in its host before it builds: what the game's start-up would have put there.</summary>
public static class ShowcaseHost
{
    /// <summary>Puts in the host what the game's start-up registers: the embedded fonts, every module's templates and scenes, and the popup layouts.</summary>
    public static void Prepare(EngineHost host)
    {
        host.MakeCurrent();
        // The fonts the program registers before its first text, so a screen shows in the game's own faces.
        EmbeddedFonts.Ensure(host);
        GameModules.Context.ApplyToRootScene(host);
    }

    /// <summary>As <see cref="Prepare"/>, with the shared UI sprites and the shipped English texts.</summary>
    public static void PrepareEnglish(EngineHost host)
    {
        Prepare(host);
        UIResources.EnsureCommonSprites(host);
        // The shipped copy: a fixture runs before any manifest, so the package service answers from it at once.
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), Language.LoadBundle);
        Language.SwitchLanguage(LanguageCode.EN);
        GameConstants.LOCALIZATION_LOADED = true;
    }
}
