namespace Kethrune.Contracts;

/// <summary>What the horde run tells the horde HUD while one is shown.</summary>
public interface IHordeHud
{
    /// <summary>The bonuses in force changed: the buff icons are rebuilt.</summary>
    void SetupBuffs();

    /// <summary>The premium currency counter is shown (at a rest area, where bonuses are bought).</summary>
    void ShowPremiumCurrency();

    /// <summary>A chest was found: its animation plays for the chest type, then <paramref name="done"/> is called.</summary>
    void OnLootFound(string chestType, Action? done);
}
