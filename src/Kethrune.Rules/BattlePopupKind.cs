namespace Kethrune.Rules;

/// <summary>The popups a battle asks for.</summary>
public enum BattlePopupKind
{
    /// <summary>The one-button popup.</summary>
    Ok,

    /// <summary>The quick purchase of one item; it names a method of the battle to call when it closes, bought or not.</summary>
    ImpulseBuy,
}
