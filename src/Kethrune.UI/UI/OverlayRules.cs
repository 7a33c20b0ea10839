using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// What may cover what, in one place. A popup opened from a popup stands in front of it (the popup stack's depth).
/// Toasters wait while a popup is open or a moment holds the screen (a victory, a level-up, a ritual), and one
/// showing when that begins steps back into the queue; banners do not show while a popup is open. The battle's
/// banners keep clear of the units' texts by their own rows.
/// </summary>
public sealed class OverlayRules
{
    private readonly List<GameObject> _holds = new();

    // The holds of the host the moment lives in; without one, those of the host running now.
    private static OverlayRules Of(EngineHost? host) => (host?.Items ?? HostItems.Current).Get<OverlayRules>();

    /// <summary>A moment that keeps toasters off the screen while its object lives and shows, until released.</summary>
    public static void Hold(GameObject owner)
    {
        var holds = Of(owner.Host)._holds;
        if (!holds.Contains(owner)) holds.Add(owner);
        ScreenTaken();
    }

    /// <summary>Something has just taken the screen (a hold, a popup): a toaster showing steps back before the frame is drawn.</summary>
    public static void ScreenTaken()
    {
        var toasters = ToasterManager.Instance;
        if (toasters.displayingToaster) toasters.Keep();
    }

    public static void Release(GameObject owner) => Of(owner.Host)._holds.Remove(owner);

    /// <summary>Whether a moment holds the screen of <paramref name="host"/> now.</summary>
    public static bool Held(EngineHost? host)
    {
        var holds = Of(host)._holds;
        holds.RemoveAll(static h => !h.IsAlive);
        // A hold on a screen not showing now (a board's word set while its battle ends) counts once it shows.
        foreach (var h in holds) if (h.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>Whether a popup of <paramref name="host"/> is open that <paramref name="overlay"/> is not part of.</summary>
    public static bool PopupOpenOver(EngineHost? host, GameObject? overlay)
    {
        if (host == null || UIServices.Of(host).Popups is not { } popups) return false;
        foreach (var popup in popups.OpenPopups)
        {
            if (!popup.IsAlive || !popup.gameObject.ActiveInHierarchy) continue;
            if (overlay != null && IsUnder(overlay, popup.gameObject)) continue;
            return true;
        }
        return false;
    }

    /// <summary>Toasters show only on a screen with no popup open and no moment holding it.</summary>
    public static bool ToastersMayShow(EngineHost? host) => !PopupOpenOver(host, null) && !Held(host);

    /// <summary>A banner shows unless a popup it is not part of is open.</summary>
    public static bool BannerMayShow(GameObject banner) => !PopupOpenOver(banner.Host, banner);

    private static bool IsUnder(GameObject child, GameObject parent)
    {
        for (var p = child; p != null; p = p.Parent) if (p == parent) return true;
        return false;
    }
}
