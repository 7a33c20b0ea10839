namespace Kethrune.Rules;

/// <summary>A banner naming an ability over the stage, with its timings in seconds in the order the shout stack takes them.</summary>
public sealed record BattleShout(string Text, bool AutoFade, float DelayBeforeAnimating, float DelayTextAppear, float BgScaleInTime,
    float StayOnScreen, float FadeOutTime)
{
    /// <summary>A foe's special ability: unfolds, shows its name and fades by itself.</summary>
    public static BattleShout ForFoeAbility(string text) => new(text, true, 0.25f, 0.5f, 0.5f, 0.5f, 0.5f);
}
