/*
 * Registers the interface layer with the game context: the localisation start-up step, the locale,
 * HUD and tutorial services, the popup and widget templates, and the showcase entries. Services
 * and templates are handed over as delegates, not as finished objects.
 */
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.UI;

/// <summary>The shared interface pieces: the language step of the start-up the common popup and widget layouts.</summary>
public sealed class UIModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.StartupStep(StartupOrder.LocalizationInit, static () => new LocalizationInitDependencyAction());
        context.Service<ILocale>(static _ => new GameLocale());
        // The HUD is tied to the host that asks for it; the locale and tutorial factories ignore
        // theirs.
        context.Service<IHud>(static host => new GameHud(host));
        PopupLayouts.Register(context);
        WidgetLayouts.Register(context);
        // The tutorial: its trigger templates, its mask, its cutscenes; the news.
        context.ComponentKind(TriggerEventsComponent.Kind);
        context.Service<ITutorial>(static _ => new Tutorial());
        context.Template(SpotlightMaskPopup.TEMPLATE_NAME, SpotlightMaskPopup.Build);
        context.Template(GenericCutscenePopup.TEMPLATE_NAME, GenericCutscenePopup.Build);
        // The panel has a template name of its own, but its layout is built by
        // GenericCutscenePopup.
        context.Template(GenericCutscenePanel.TEMPLATE_NAME, GenericCutscenePopup.BuildPanel);
        context.Template(CutscenePopup.TEMPLATE_NAME, CutscenePopup.Build);
        context.Template(MOTDPopupBehavior.TEMPLATE_NAME, MOTDPopupBehavior.Build);
        context.Template(MOTDButton.TEMPLATE_NAME, MOTDButton.Build);
        WidgetShowcase.Register(context);
        TutorialShowcase.Register(context);
        context.ShowcaseScene(WidgetGallery.Name, WidgetGallery.Build);
    }
}
