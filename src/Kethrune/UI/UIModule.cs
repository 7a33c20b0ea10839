using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;

namespace Kethrune.UI;

/// <summary>The shared interface pieces: the language step of the start-up (the popup layouts register on first use).</summary>
public sealed class UIModule : IGameModule
{
    public void Register(GameModuleContext context)
    {
        context.StartupStep(StartupOrder.LocalizationInit, static () => new LocalizationInitDependencyAction());
        context.OnRootScene(static _ => GameServices.Register<ILocale>(new GameLocale()));
        context.OnRootScene(static host => GameServices.Register<IHud>(new GameHud(host)));
        context.OnRootScene(static _ => WidgetLayouts.Register());
        // The tutorial: its trigger templates, its mask, its cutscenes; the settings and language popups.
        context.ComponentKind(TriggerEventsComponent.Kind);
        context.OnRootScene(static _ => GameServices.Register<ITutorial>(new Tutorial()));
        context.Template(SpotlightMaskPopup.TEMPLATE_NAME, SpotlightMaskPopup.Build);
        context.Template(GenericCutscenePopup.TEMPLATE_NAME, GenericCutscenePopup.Build);
        context.Template(GenericCutscenePanel.TEMPLATE_NAME, GenericCutscenePopup.BuildPanel);
        context.Template(CutscenePopup.TEMPLATE_NAME, CutscenePopup.Build);
        context.Template(SettingsPopup.TEMPLATE_NAME, SettingsPopup.Build);
        context.Template(LanguageSelectPopup.TEMPLATE_NAME, LanguageSelectPopup.Build);
        context.Template(MOTDPopupBehavior.TEMPLATE_NAME, MOTDPopupBehavior.Build);
        context.Template(MOTDButton.TEMPLATE_NAME, MOTDButton.Build);
    }
}
