using Kethrune.Contracts;
using Kethrune.Events.Horde;

namespace Kethrune.Tests;

/// <summary>A horde HUD that writes down what the run tells it.</summary>
public sealed class FakeHordeHud : IHordeHud
{
    public static FakeHordeHud Installed() => TestServices.Fake<IHordeHud, FakeHordeHud>();

    public List<string> Calls { get; } = new();

    public void SetupBuffs() => Calls.Add("buffs");
    public void ShowPremiumCurrency() => Calls.Add("premium");
    public void OnLootFound(string chestType, Action? done)
    {
        Calls.Add("loot " + chestType);
        done?.Invoke();
    }
}
