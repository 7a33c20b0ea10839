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
        context.OnRootScene(static _ => GameServices.Get<INavigation>().Route(ScreenNames.SettingsPopup, static _ => SettingsPopup.Open() != null));
        context.ShowcaseScene(SettingsScene, _ => SettingsPopup.Open()!.gameObject);
        context.ShowcaseScene(LanguageScene, _ => LanguageSelectPopup.Open()!.gameObject);
    }
}
