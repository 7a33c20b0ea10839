using Kethrune.Engine;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.UI;

/// <summary>The single lost-connection notice on the top layer, outside the stack; its button closes it and restarts the game.</summary>
public sealed class LostConnectionPopup : PopupBehavior
{
    public const float Depth = -4990f;
    private static LostConnectionPopup? s_instance { get => S.s_instance; set => S.s_instance = value; }

    public string TitleText = "";
    public string BodyText = "";
    public GameTextMesh? TitleTextGO;
    public GameTextMesh? BodyTextGO;

    /// <summary>The texts last written by <see cref="Show"/>, and how often it was shown.</summary>
    public string ShownTitle = "";
    public string ShownBody = "";
    public int ShowCount;

    public override string PopupName => "LostConnectionPopup";

    /// <summary>The popup, created hidden on first use (and again after a restart destroyed it).</summary>
    public static LostConnectionPopup? Instance
    {
        get
        {
            if (s_instance != null && s_instance.IsAlive) return s_instance;
            s_instance = CreateLayout<LostConnectionPopup>("LostConnectionPopup");
            if (s_instance == null) return null;
            s_instance.gameObject.SetLayerRecursively(GameConstants.TOP_LAYER);
            var p = s_instance.transform.Position;
            s_instance.transform.Position = p with { Z = Depth };
            s_instance.gameObject.SetActive(false);
            return s_instance;
        }
    }

    public bool IsShown => IsAlive && gameObject.ActiveSelf;

    public override void Show()
    {
        gameObject.SetActive(true);
        UIFactory.SetText(TitleTextGO, TitleText);
        UIFactory.SetText(BodyTextGO, BodyText);
        ShownTitle = TitleText;
        ShownBody = BodyText;
        ShowCount++;
    }

    public void OnOkayClicked()
    {
        PopupManager.Instance.ClosePopup(this);
        var root = ModelServices.Of(Host).Root;
        if (root != null && root.IsAlive) root.Restart();
        else Host.ReloadRootScene();
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public LostConnectionPopup? s_instance;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
