namespace Kethrune.Rules;

/// <summary>What the capture-chance text over a foe shows: a chance in percent with its text, or the uncapturable note.</summary>
public readonly record struct BattleCaptureText(double Chance, string Text, bool Uncapturable);
