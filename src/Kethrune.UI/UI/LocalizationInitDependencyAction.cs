using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The start-up step that loads the chosen language's package and switches the sheets to it. A language whose package
/// is missing falls back to English; without any package the texts show their keys, and start-up goes on.
/// </summary>
public sealed class LocalizationInitDependencyAction : IDependencyAction
{
    public string Name => "LocalizationInitDependencyAction";
    public string FriendlyName => "Preparing Localization Files";
    public List<string> Dependencies => new() { "EngineInitDependencyAction", "ManifestLoadDependencyAction" };
    public DependencyExecutor? Executor { get; set; }

    public void Execute()
    {
        try { Begin(_ => Executor?.onActionComplete(this)); }
        catch (Exception ex)
        {
            GameLog.error("Loading the language failed: " + ex, "Localization");
            Executor?.onActionComplete(this);
        }
    }

    /// <summary>Loads the chosen language now; true when its sheets (or English ones) are in place.</summary>
    public static bool Load()
    {
        bool loaded = false;
        Begin(ok => loaded = ok);
        return loaded;
    }

    /// <summary>Fetches the chosen language's package (English when it has none) and switches to it; tells when done.</summary>
    public static void Begin(Action<bool> done)
    {
        var code = Language.ChosenLanguage;
        GameTextMeshExtensions.LoadRequiredFonts(null);
        if (GameConstants.isEditor)
        {
            Language.LoadEditor(code.ToString());
            done(false);
            return;
        }
        LocalizationPackages.Fetch(LocalizationPackages.PackageName(code), package =>
        {
            if (package != null || code == LanguageCode.EN)
            {
                done(Apply(code, package));
                return;
            }
            GameLog.error("No language package for " + code + "; using EN", "Localization");
            LocalizationPackages.Fetch(LocalizationPackages.PackageName(LanguageCode.EN), english => done(Apply(code, english)));
        });
    }

    private static bool Apply(LanguageCode code, AssetPackage? package)
    {
        if (package == null)
        {
            GameLog.error("No language package at all; texts show their keys", "Localization");
            return false;
        }
        Language.LoadBundle(package);
        bool switched = Language.SwitchLanguage(code);
        if (!switched && Language.currentLanguage == LanguageCode.N) return false;
        GameConstants.LOCALIZATION_LOADED = true;
        return true;
    }
}
