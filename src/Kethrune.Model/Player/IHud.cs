
namespace Kethrune.Player;

/// <summary>The HUD and its neighbours: its visibility, element values, the feature menu, toasters and grant displays.</summary>
public interface IHud
{
    void SetEnabled(bool enabled);
    /// <summary>Sets a HUD element's value (resource id, amount).</summary>
    void UpdateElement(string resourceId, double amount);
    void PlayEnergyRefill();
    void HideFeatureMenu();
    /// <summary>Shows the feature tab menu (it keeps itself hidden until the tutorial map is done).</summary>
    void ShowFeatureMenu();
    /// <summary>Collapses and hides the feature tab menu, as after every scene change.</summary>
    void ResetFeatureMenu();
    void InitializeFeatureTabMenu();
    /// <summary>Enqueues an icon toaster: title, body, icon template id, analytics kingdom.</summary>
    void ShowIconToaster(string title, string body, string iconTemplateId, string kingdom);
    /// <summary>Shows what grants gave (grants, title, context line).</summary>
    void DisplayGrants(List<Grant> grants, string? title, string? contextLine);
}
