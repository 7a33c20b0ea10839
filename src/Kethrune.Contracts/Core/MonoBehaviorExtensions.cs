using System.Collections;
using Kethrune.Engine;

namespace Kethrune.Core;

public static class MonoBehaviorExtensions
{
    /// <summary>Calls back once after the delay in game time; dropped when the behaviour dies first.</summary>
    public static Routine? SetTimeout(this Behaviour host, float seconds, TimeoutHandler handler)
    {
        if (host == null || handler == null)
        {
            GameLog.error("SetTimeout without " + (host == null ? "a behaviour" : "a callback"), "SetTimeout");
            return null;
        }
        if (!host.IsAlive)
        {
            GameLog.warn("SetTimeout on a destroyed behaviour is dropped", "SetTimeout");
            return null;
        }
        return host.StartRoutine(Timeout(seconds, handler));
    }

    private static IEnumerator Timeout(float seconds, TimeoutHandler handler)
    {
        // Even a zero wait resumes in a later frame, never inside the caller.
        yield return new WaitForSeconds(seconds);
        handler();
    }
}
