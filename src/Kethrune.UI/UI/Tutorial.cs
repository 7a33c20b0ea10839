using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.UI;

/// <summary>
/// The tutorial: a moment announced by a feature is handed to its trigger template; the spotlight mask's presence
/// keeps the Escape key from the screens below it.
/// </summary>
public sealed class Tutorial : ITutorial
{
    public void ProcessTrigger(string template, Dictionary<string, object?> data, bool warnMissing) => Process(template, data, warnMissing);

    public bool SpotlightVisible() => SpotlightMaskPopup.SpotLightVisible;

    /// <summary>Processes the template's actions; false without the template, its trigger component or a match.</summary>
    public static bool Process(string template, Dictionary<string, object?> data, bool warnMissing = true)
    {
        var templates = ModelServices.Current.EntityTemplates;
        if (templates is not { TemplatesLoaded: true }) return false;
        var component = templates.getEntityTemplateByName(template, suppressError: true)?.GetComponent<TriggerEventsComponent>();
        if (component == null)
        {
            if (warnMissing) GameLog.warn("No trigger template " + template, "TriggerEvents");
            return false;
        }
        return component.ProcessActions(data);
    }
}
