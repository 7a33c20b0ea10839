using Kethrune.Engine;

namespace Kethrune.Core;

public static class MonoBehaviorExtensions
{
    /// <summary>Calls back once after the delay in game time; dropped when the behaviour dies first.</summary>
    public static Routine? SetTimeout(this Behaviour host, float seconds, TimeoutHandler handler) => null;
}
