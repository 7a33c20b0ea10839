namespace Kethrune.Engine;

/// <summary>A low-pass filter on the listener: while enabled the device softens everything it plays.</summary>
public sealed class AudioLowPassFilter : Behaviour
{
    protected internal override void OnEnable() => Host.Backend.Audio.LowPass = true;

    protected internal override void OnDisable() => Host.Backend.Audio.LowPass = false;

    protected internal override void OnDestroy() => Host.Backend.Audio.LowPass = false;
}
