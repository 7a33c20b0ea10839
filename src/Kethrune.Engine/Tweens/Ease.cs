namespace Kethrune.Engine;

/// <summary>Curves that map a tween's linear progress to its eased progress.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InSine, OutSine, InOutSine,
    InCirc, OutCirc, InOutCirc,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Overshoots and settles like a damped spring.</summary>
    Spring,
}
