/*
 * Implements IHud with empty virtual methods, so callers can drive a HUD without checking that
 * there is one, and a subclass overrides just the calls it wants to answer.
 */
using Kethrune.Core;
using Kethrune.Player;

namespace Kethrune.UI;

/// <summary>No HUD: nothing is shown.</summary>
public class NoHud : IHud
{
    public virtual void SetEnabled(bool enabled) { }
    public virtual void UpdateElement(string resourceId, double amount) { }
    public virtual void PlayEnergyRefill() { }
    public virtual void HideFeatureMenu() { }
    public virtual void ShowFeatureMenu() { }
    public virtual void ResetFeatureMenu() { }
    public virtual void InitializeFeatureTabMenu() { }
    public virtual void ShowIconToaster(string title, string body, string iconTemplateId, string kingdom) { }
    public virtual void DisplayGrants(List<Grant> grants, string? title, string? contextLine) { }
}
