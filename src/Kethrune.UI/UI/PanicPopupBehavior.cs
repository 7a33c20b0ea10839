using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.UI;

/// <summary>
/// The panic screen on the top layer, outside the popup stack: its button restarts the game, or quits for a suspended
/// account. Outside the editor it shows a one-line diagnostic of the reason under the body.
/// </summary>
public sealed class PanicPopupBehavior : Behaviour
{
    public const int MaxDiagnosticChars = 110;
    public const string SUSPENDED_TITLE = "Account Suspended";
    public const float Depth = -4997f;

    private static PanicPopupBehavior? s_current { get => S.s_current; set => S.s_current = value; }

    public string TitleText = "";
    public string BodyText = "";
    public string DiagnosticText = "";
    /// <summary>The reason the panic was raised with, as logged.</summary>
    public string Reason { get; private set; } = "";
    public GameObject? MessageTarget;
    public string OkClickMessageName = "";
    public GameTextMesh? TitleTextGO;
    public GameTextMesh? BodyTextGO;
    public GameObject? OkButtonGO;

    /// <summary>The panic screen shown now, or null.</summary>
    public static PanicPopupBehavior? Current => s_current != null && s_current.IsAlive ? s_current : null;

    public static PanicPopupBehavior? Open(string reason)
    {
        var go = ObjectTemplates.Instantiate("PanicPopup");
        var popup = go?.GetComponent<PanicPopupBehavior>();
        if (go == null || popup == null)
        {
            go?.Destroy();
            return null;
        }
        go.SetLayerRecursively(GameConstants.TOP_LAYER);
        var p = go.Transform.Position;
        go.Transform.Position = new System.Numerics.Vector3(p.X, p.Y, Depth);
        popup.Reason = reason ?? "";
        if (GameConstants.isEditor) popup.BodyText = reason ?? "";
        else popup.DiagnosticText = ShortDiagnostic(reason);
        s_current = popup;
        return popup;
    }

    protected override void Start()
    {
        Host.UIInput.Enabled = true;
        CameraFade.Disable();
        if (!string.IsNullOrEmpty(BodyText)) UIFactory.SetText(BodyTextGO, BodyText);
        if (!string.IsNullOrEmpty(DiagnosticText) && BodyTextGO != null)
        {
            BodyTextGO.Commit();
            UIFactory.SetText(BodyTextGO, (BodyTextGO.text ?? "") + "\n[[" + RichTextSafe(DiagnosticText) + "]");
        }
        if (!string.IsNullOrEmpty(TitleText)) UIFactory.SetText(TitleTextGO, TitleText);
    }

    // The reason is outside text: it must show as it is.
    private static string RichTextSafe(string text) => GameTextMesh.EscapeMarkup(text);

    /// <summary>The reason on one line, trimmed, cut to 107 characters and "..." when longer than 110.</summary>
    public static string ShortDiagnostic(string? reason)
    {
        if (string.IsNullOrEmpty(reason)) return "";
        string oneLine = reason.Replace('\r', ' ').Replace('\n', ' ').Trim();
        return oneLine.Length > MaxDiagnosticChars ? oneLine[..(MaxDiagnosticChars - 3)] + "..." : oneLine;
    }

    public void OnOkayClicked()
    {
        bool suspended = TitleText == SUSPENDED_TITLE;
        var root = ModelServices.Of(Host).Root;
        gameObject.Destroy();
        if (s_current == this) s_current = null;
        if (suspended)
        {
            if (root != null && root.IsAlive) root.Quit();
            else Host.Quit();
        }
        else if (root != null && root.IsAlive) root.Restart();
        else Host.ReloadRootScene();
    }

    /// <summary>One line about an exception: type, first stack frame and a shortened message.</summary>
    public static string DescribeException(Exception? ex) => ExceptionText.Describe(ex);

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public PanicPopupBehavior? s_current;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
