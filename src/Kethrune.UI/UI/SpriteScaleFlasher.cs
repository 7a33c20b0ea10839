namespace Kethrune.UI;

/// <summary>The scale flasher for sprites: a count of 0 stops at once, below 0 it runs for ever.</summary>
public sealed class SpriteScaleFlasher : RawScaleFlasher
{
    protected override bool MayRun => NumTimes < 0 || loopCounter < NumTimes;
}
