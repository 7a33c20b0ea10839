using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Kethrune.Core;

/// <summary>Opens the platform's mail and SMS applications through its URL handler.</summary>
public static class NativeComposer
{
    /// <summary>Opens a URL through this host's <see cref="Opener"/>.</summary>
    public static void Open(string url) => Opener.Open(url);

    /// <summary>The host's URL opener, handed over where it is registered; null hands URLs to the desktop.</summary>
    [AllowNull]
    public static UrlOpener Opener { get => S.Opener ?? UrlOpener.Shell; set => S.Opener = value; }

    /// <summary>Apple phones separate the SMS body with "&amp;"; the desktop never runs on one.</summary>
    public static bool IsApplePhone { get => S.IsApplePhone; set => S.IsApplePhone = value; }

    public static void Email(string to, string? subject, string? body)
    {
        string url = "mailto:" + to + "?subject=" + Uri.EscapeDataString(subject ?? "") +
                     "&body=" + Uri.EscapeDataString(LineBreaks(body));
        Open(url);
    }

    public static string LineBreaks(string? text)
    {
        text ??= "";
        text = text.Replace("<br />", "\n").Replace("<br/>", "\n").Replace("<br>", "\n");
        text = text.Replace("\r\n", "\n");
        return text.Replace("\n", "\r\n");
    }

    public static void Sms(string? body) =>
        Open("sms:" + (IsApplePhone ? "&" : "?") + "body=" + Uri.EscapeDataString(body ?? ""));

    internal static void OpenWithShell(string url)
    {
        try
        {
            using var _ = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception ex)
        {
            GameLog.error("cannot open " + url.Split(':')[0] + " link: " + ex.Message, "NativeComposer");
        }
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public bool IsApplePhone;
        public UrlOpener? Opener;
    }

    private static HostState S => Kethrune.Engine.HostItems.Current.Get<HostState>();
}

/// <summary>Opens a URL; the default hands it to the desktop's handler.</summary>
public sealed record UrlOpener(Action<string> Open)
{
    public static readonly UrlOpener Shell = new(NativeComposer.OpenWithShell);
}
