using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The popup of a panic: its button restarts the client, or quits for a suspended account.</summary>
public sealed class PanicPopupBehavior : PopupBehavior
{
    public const string SUSPENDED_TITLE = "Account Suspended";

    public string TitleText = "Something went wrong";
    public string BodyText = "The game lost track of your progress and needs to restart.";
    public string Reason = "";

    /// <summary>Opens the popup with a short diagnostic of the reason appended to its body.</summary>
    public static PanicPopupBehavior? Open(string reason)
    {
        var popup = Create<PanicPopupBehavior>("PanicPopup");
        if (popup == null) return null;
        popup.Reason = reason ?? "";
        string diagnostic = ShortDiagnostic(popup.Reason);
        if (diagnostic.Length > 0) popup.BodyText += "\n" + diagnostic;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>The reason on one line, trimmed, cut to 107 characters and "..." when longer than 110.</summary>
    public static string ShortDiagnostic(string reason)
    {
        string oneLine = reason.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Trim();
        return oneLine.Length > 110 ? oneLine[..107] + "..." : oneLine;
    }

    public void OnOkClicked()
    {
        StatsLogOk();
        bool suspended = TitleText == SUSPENDED_TITLE;
        Close();
        var root = ServiceLocator.MainGame;
        if (suspended)
        {
            if (root != null) root.Quit();
            else EngineHost.CurrentOrNull?.Quit();
        }
        else if (root != null) root.Restart();
        else EngineHost.CurrentOrNull?.ReloadRootScene();
    }

    /// <summary>One line about an exception: type, first stack frame and a shortened message.</summary>
    public static string DescribeException(Exception? ex)
    {
        if (ex == null) return "unknown exception";
        string text = ex.GetType().Name;
        string? frame = ex.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0);
        if (frame != null)
        {
            if (frame.StartsWith("at ", StringComparison.Ordinal)) frame = frame[3..];
            int paren = frame.IndexOf(" (", StringComparison.Ordinal);
            if (paren >= 0) frame = frame[..paren];
            text += " @ " + frame.Trim();
        }
        if (!string.IsNullOrEmpty(ex.Message))
        {
            string message = ex.Message.Length > 40 ? ex.Message[..37] + "..." : ex.Message;
            text += " (" + message + ")";
        }
        return text;
    }
}
