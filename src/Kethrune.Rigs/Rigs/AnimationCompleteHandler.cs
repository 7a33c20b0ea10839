namespace Kethrune.Rigs;

/// <summary>Hears that the named animation reached its end.</summary>
public delegate void AnimationCompleteHandler(string animationName);
