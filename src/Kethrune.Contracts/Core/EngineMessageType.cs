namespace Kethrune.Core;

/// <summary>The kinds of message the engine hands to the log hook.</summary>
public enum EngineMessageType
{
    Log,
    Warning,
    Error,
    Assert,
    Exception,
}
