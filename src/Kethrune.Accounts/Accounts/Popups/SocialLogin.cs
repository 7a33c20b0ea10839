using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Accounts.Popups;

/// <summary>The social-network login of the account popups. The desktop has no social network, so its buttons are hidden.</summary>
public static class SocialLogin
{
    public static bool IsAvailable => false;

    /// <summary>Hides the popup's "FBRoot" group when no social login is available.</summary>
    public static void HideUnavailable(GameObject popup)
    {
        if (!IsAvailable) popup.Find("FBRoot")?.SetActive(false);
    }

    public static void Unavailable() => GameLog.warn("No social-network login on this platform", "AccountPopups");
}
