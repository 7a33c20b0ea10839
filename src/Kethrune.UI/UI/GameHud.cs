using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;

namespace Kethrune.UI;

/// <summary>
/// The HUD service: the one HUD of the host (made on first use, hidden), its toasters and the feature tab menu.
/// Counters follow the wallet by themselves; <see cref="UpdateElement"/> only asks for a refresh.
/// </summary>
public sealed class GameHud : IHud
{
    private HUDBehaviorScript? _hud;
    private readonly EngineHost _host;

    public GameHud(EngineHost host) => _host = host;

    /// <summary>The HUD, created on first ask; null when its layout cannot be built.</summary>
    public HUDBehaviorScript? Hud
    {
        get
        {
            if (_hud is { IsAlive: true }) return _hud;
            _host.MakeCurrent();
            _hud = HUDBehaviorScript.SetupHud();
            return _hud;
        }
    }

    public void SetEnabled(bool enabled)
    {
        // A HUD that was never shown need not be built to be hidden.
        if (!enabled && _hud is not { IsAlive: true }) return;
        if (Hud is { } hud) hud.HUDEnabled = enabled;
    }

    public void UpdateElement(string resourceId, double amount)
    {
        if (_hud is not { IsAlive: true } hud) return;
        hud.GetHudElement(resourceId)?.SyncValue(resourceId);
    }

    public void PlayEnergyRefill()
    {
        if (_hud is not { IsAlive: true } hud) return;
        (hud.GetHudElement(Content.ResourceComponent.RESOURCE_ENERGY) as EnergyHUDElementBehavior)?.PlayEnergyRefillAnimation();
    }

    public void HideFeatureMenu() => FeatureTabMenuManager.Instance.HideView();

    public void ShowFeatureMenu() => FeatureTabMenuManager.Instance.ShowView();

    public void ResetFeatureMenu()
    {
        if (FeatureTabMenuManager.Instance.FeatureTabMenu is { IsAlive: true } menu) menu.Initialize();
    }

    public void InitializeFeatureTabMenu() => FeatureTabMenuManager.Instance.InitializeView();

    public void ShowIconToaster(string title, string body, string iconTemplateId, string kingdom) =>
        GenericIconToaster.Create(title, body, iconTemplateId, kingdom)?.EnqueueSelf();

    public void DisplayGrants(List<Grant> grants, string? title, string? contextLine) =>
        ModelServices.Of(_host).Get<INavigation>().Open(ScreenNames.RewardPopup, new GrantsShown(title ?? QZ.Loc("generic_reward_title", LangConstants.GENERAL_SHEET),
            contextLine ?? QZ.Loc("generic_reward_context", LangConstants.GENERAL_SHEET), grants));
}
