namespace Kethrune.DevServer.Batch;

/// <summary>The two batch paths; a handler says which of them may carry its call.</summary>
[Flags]
public enum BatchChannels
{
    /// <summary>"batch": calls that change state, numbered from the session's init call.</summary>
    Write = 1,
    /// <summary>"readonlybatch": fetches, numbered on their own.</summary>
    ReadOnly = 2,
    Both = Write | ReadOnly,
}
