using Kethrune.Shell;
using Kethrune.Core;

namespace Kethrune.UI;

/// <summary>
/// The welcome notice a new player may see before the opening comic: the layout's own texts, a fanfare, one button.
/// It reports itself as "OKPopup", as the tutorial and analytics already know it.
/// </summary>
public sealed class WelcomeToBetaPopupBehavior : PopupBehavior
{
    public const string LAYOUT = "WelcomeToBetaPopup";

    public string TitleText = "";
    public string BodyText = "";
    public Callback? callback;
    public GameTextMesh? TitleTextGO;
    public GameTextMesh? BodyTextGO;
    public Engine.GameObject? OkButtonGO;

    public override string PopupName => "OKPopup";

    public static WelcomeToBetaPopupBehavior? Open(Callback? callback)
    {
        var popup = CreateLayout<WelcomeToBetaPopupBehavior>(LAYOUT);
        if (popup == null) return null;
        popup.callback = callback;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected override void Start() => UIServices.Of(Host).SoundManager?.PlayClip("sfx_level_up");

    public void OnOkClicked()
    {
        Close();
        callback?.Invoke();
    }
}
