using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Settings;

/// <summary>
/// The settings popup with its language choice and its news list; the side menu opens it by name, and it opens the
/// account and developer screens it offers.
/// </summary>
public sealed class SettingsModule : IGameModule
{
    public const string SettingsScene = "Settings";
    public const string LanguageScene = "LanguageSelect";

    public void Register(GameModuleContext context)
    {
        context.Template(SettingsPopup.TEMPLATE_NAME, SettingsPopup.Build);
        context.Template(LanguageSelectPopup.TEMPLATE_NAME, LanguageSelectPopup.Build);
        context.Template(MOTDEntry.TEMPLATE_NAME, MOTDEntry.Build);
        context.OnRootScene(static host =>
        {
            var game = GameContext.Of(host);
            game.Get<INavigation>().Route(ScreenNames.SettingsPopup, _ => SettingsPopup.Open(game) != null);
        });
        context.ShowcaseScene(SettingsScene, stage => SettingsPopup.Open(GameContext.ForLayout(stage))!.gameObject);
        context.ShowcaseScene(LanguageScene, stage => LanguageSelectPopup.Open(GameContext.ForLayout(stage))!.gameObject);
    }
}
