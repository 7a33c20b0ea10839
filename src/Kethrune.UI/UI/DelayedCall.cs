using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A call some seconds later on an object of its own at the root, so it still comes when the screen that asked for
/// it has closed; the object goes once the call is made.
/// </summary>
public sealed class DelayedCall : Behaviour
{
    public static DelayedCall? After(float seconds, Action call)
    {
        var host = EngineHost.Current;
        if (host == null) return null;
        var holder = new GameObject(host, "DelayedCall", null);
        var delayed = holder.AddComponent<DelayedCall>();
        delayed.SetTimeout(seconds, () =>
        {
            try { call(); }
            catch (Exception ex) { GameLog.error("A delayed call failed: " + ex, "DelayedCall"); }
            finally { holder.Destroy(); }
        });
        return delayed;
    }
}
