using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>Owns the one feature tab menu of the host: creates it, resets it and shows or hides it with chat.</summary>
public sealed class FeatureTabMenuManager
{
    public FeatureTabMenu? FeatureTabMenu;

    public static FeatureTabMenuManager Instance => HostItems.Current.Get<FeatureTabMenuManager>();

    public void InitializeView()
    {
        if (FeatureTabMenu is not { IsAlive: true })
        {
            var go = ObjectTemplates.Instantiate(FeatureTabMenu.LayoutName);
            FeatureTabMenu = go?.GetComponent<FeatureTabMenu>();
            if (FeatureTabMenu == null)
            {
                GameLog.error("Layout " + FeatureTabMenu.LayoutName + " has no menu", "UI");
                go?.Destroy();
                return;
            }
        }
        // A new menu starts as after any scene change: collapsed, and shown only where the scene shows chat.
        FeatureTabMenu.Initialize();
        if (UIServices.Of(FeatureTabMenu.Host).Scenes?.getActiveScene()?.ShowChat ?? false) FeatureTabMenu.Show();
        else FeatureTabMenu.Hide();
    }

    public void ShowView()
    {
        if (FeatureTabMenu is { IsAlive: true } m) m.Show();
    }

    public void HideView()
    {
        if (FeatureTabMenu is { IsAlive: true } m) m.Hide();
    }
}
