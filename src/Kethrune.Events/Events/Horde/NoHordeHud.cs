using Kethrune.Contracts;

namespace Kethrune.Events.Horde;

/// <summary>No horde HUD is shown: nothing to refresh, and a found chest finishes at once.</summary>
public sealed class NoHordeHud : IHordeHud
{
    public void SetupBuffs() { }
    public void ShowPremiumCurrency() { }
    public void OnLootFound(string chestType, Action? done) => done?.Invoke();
}
