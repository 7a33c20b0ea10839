namespace Kethrune.Core;

/// <summary>Where a printed log line goes.</summary>
public enum LogChannel
{
    Plain,
    Warning,
    Error,
}
