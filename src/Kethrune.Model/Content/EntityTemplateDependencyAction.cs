using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Content;

/// <summary>Loads the entity templates from the "GameData" package; the template manager panics itself on a broken package.</summary>
public sealed class EntityTemplateDependencyAction : StartupStep
{
    private const string Section = "EntityTemplates";

    public override string Name => "EntityTemplateDependencyAction";
    public override string FriendlyName => "Loading Content";
    public override List<string> Dependencies => new()
    {
        "ServiceLocatorDependencyAction", "ManifestLoadDependencyAction", "FontDependencyAction", "BundlePrefetchDependencyAction",
    };

    public override void Execute()
    {
        var templates = Model?.EntityTemplates;
        if (templates == null)
        {
            StartupRetry.Panic("EntityTemplates missing", StartupManagers.PanicTitle, StartupManagers.PanicBody, Section);
            return;
        }
        if (templates.TemplatesLoaded)
        {
            OnTemplatesLoaded();
            return;
        }
        templates.onTemplatesLoaded += OnTemplatesLoaded;
        try { templates.loadTemplatesFromPrefab(); }
        catch (Exception ex)
        {
            GameLog.error("Loading the templates failed: " + ex.Message, Section);
            StartupRetry.Panic("EntityTemplates failed", StartupManagers.PanicTitle, StartupManagers.PanicBody, Section);
        }
    }

    // The guild aether exchange is created here once guilds exist; until then there is nothing more to set up.
    private void OnTemplatesLoaded()
    {
        var templates = Model?.EntityTemplates;
        if (templates != null) templates.onTemplatesLoaded -= OnTemplatesLoaded;
        Complete();
    }
}
