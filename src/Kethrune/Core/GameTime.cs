namespace Kethrune.Core;

/// <summary>Client time and projected server time in milliseconds.</summary>
public sealed class GameTime
{
    public void updateTimers() { }
}
