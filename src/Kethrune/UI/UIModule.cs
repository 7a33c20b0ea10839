using Kethrune.App;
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
    }
}
