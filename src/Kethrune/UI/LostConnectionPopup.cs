using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The single lost-connection popup; its button closes it and restarts the client.</summary>
public sealed class LostConnectionPopup : PopupBehavior
{
    private static LostConnectionPopup? s_instance;

    public string TitleText = "";
    public string BodyText = "";
    /// <summary>The texts last applied by <see cref="Show"/>.</summary>
    public string ShownTitle = "";
    public string ShownBody = "";
    public int ShowCount;

    /// <summary>The popup, created inactive on first use (and again after a restart destroyed it).</summary>
    public static LostConnectionPopup? Instance
    {
        get
        {
            if (s_instance != null && s_instance.IsAlive) return s_instance;
            s_instance = Create<LostConnectionPopup>("LostConnectionPopup");
            s_instance?.gameObject.SetActive(false);
            return s_instance;
        }
    }

    public static LostConnectionPopup? Open() => Instance;

    public bool IsShown => IsAlive && gameObject.ActiveSelf;

    public override void Show()
    {
        gameObject.SetActive(true);
        ShownTitle = TitleText;
        ShownBody = BodyText;
        ShowCount++;
    }

    public void OnOkClicked()
    {
        gameObject.SetActive(false);
        var root = ServiceLocator.MainGame;
        if (root != null) root.Restart();
        else EngineHost.CurrentOrNull?.ReloadRootScene();
    }
}
