using Kethrune.Player;
using Kethrune.Core;
using Kethrune.UI;

namespace Kethrune.Tests;

/// <summary>A HUD whose calls a test watches; what it leaves unset behaves as no HUD.</summary>
public sealed class FakeHud : NoHud
{
    /// <summary>This host's fake, registered in place of the default on first use.</summary>
    public static FakeHud Installed() => TestServices.Fake<IHud, FakeHud>();

    public Action<bool>? Enabled;
    public Action? Refill;
    public Action<string, string, string, string>? Toaster;

    public override void SetEnabled(bool enabled) => Enabled?.Invoke(enabled);
    public override void PlayEnergyRefill() => Refill?.Invoke();
    public override void ShowIconToaster(string title, string body, string iconTemplateId, string kingdom) => Toaster?.Invoke(title, body, iconTemplateId, kingdom);
}
