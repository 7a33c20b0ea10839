using Kethrune.Core;
using Kethrune.App;
using Kethrune.Accounts;

namespace Kethrune.UI;

/// <summary>
/// Where the popup stack meets subsystems that come later: analytics, the tutorial, the HUD, chat and the feature menu,
/// and the loading screen's doors. Each is empty until its owner plugs in; the stack works without them.
/// </summary>
public static class PopupHooks
{
    /// <summary>The analytics facade's sampled count: event name and one taxonomy level.</summary>
    public static Action<string, string>? CountSample;

    /// <summary>
    /// Tells the tutorial: the trigger template ("e_triggerevents_popup_open" or "..._close"), the trigger data
    /// ({"popup_id": name}) and whether a missing template may be warned about.
    /// </summary>
    public static Action<string, Dictionary<string, object?>, bool>? ProcessTrigger;

    /// <summary>Whether the entity templates are loaded; no close trigger is sent before.</summary>
    public static Func<bool> TemplatesLoaded = static () => false;

    /// <summary>Registers a callback for when the loading screen's doors have finished opening; null tells at once.</summary>
    public static Action<Callback>? AddLoadingOpenDoneCallback;

    public static Action? HideChat;
    public static Action? HideFeatureMenu;

    /// <summary>Shows or hides the HUD; the HUD plugs in here.</summary>
    public static Action<bool>? SetHUDEnabled;

    /// <summary>The HUD state the stack last asked for.</summary>
    public static bool HUDEnabled { get; private set; } = true;

    internal static void ApplyHUD(bool enabled)
    {
        HUDEnabled = enabled;
        SetHUDEnabled?.Invoke(enabled);
    }

    public static void Reset()
    {
        CountSample = null;
        ProcessTrigger = null;
        TemplatesLoaded = static () => false;
        AddLoadingOpenDoneCallback = null;
        HideChat = null;
        HideFeatureMenu = null;
        SetHUDEnabled = null;
        HUDEnabled = true;
    }
}
