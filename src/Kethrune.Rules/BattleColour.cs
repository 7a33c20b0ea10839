namespace Kethrune.Rules;

/// <summary>A colour the rules ask the presentation for, channels 0 to 1.</summary>
public readonly record struct BattleColour(float R, float G, float B, float A = 1);
