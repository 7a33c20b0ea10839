using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Progression;

/// <summary>A call the server answered with "errorMessage" instead of doing it: logged and shown, never dropped.</summary>
public static class ServerRefusal
{
    /// <summary>The server's reason, or null when the reply carries none.</summary>
    public static string? MessageOf(Dictionary<string, object?>? reply) =>
        reply?.GetValueOrDefault("errorMessage") is { } m ? (m.ToString() is { Length: > 0 } text ? text : "refused by the server") : null;

    /// <summary>Shows the refusal in a dialog with the title; true when the reply was one.</summary>
    public static bool ShowIfRefused(Dictionary<string, object?>? reply, string title, string call)
    {
        if (MessageOf(reply) is not { } message) return false;
        GameLog.warn("The server refused " + call + ": " + message, "Server");
        OKPopupBehavior.Open(title, Kethrune.Net.RefusalText.ForPlayer(message));
        return true;
    }
}
