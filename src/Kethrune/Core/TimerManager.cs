namespace Kethrune.Core;

/// <summary>Named countdowns of researchers and events on projected server time.</summary>
public sealed class TimerManager
{
}
