/*
 * Queues itself on the host's update queue, then runs its overridable update only on passes
 * MaybeUpdate lets through; completion is just a flag here.
 */
namespace Kethrune.Core;

/// <summary>A service ticked by the update queue every <see cref="FrameFrequency"/> + 1 passes.</summary>
public abstract class BaseUpdateable
{
    protected int m_LastFrame;
    protected bool m_complete;
    protected bool m_paused;

    public virtual int FrameFrequency => 0;
    public virtual string Name => GetType().Name;
    public virtual void Update(int unused) { }

    public bool IsComplete => m_complete;

    public void QueueForUpdates() => CoreServices.UpdateQueue?.QueueForUpdates(this);

    public void RemoveForUpdates() => m_complete = true;

    public bool MaybeUpdate(int currFrame)
    {
        if (m_paused) return false;
        // With FrameFrequency 2 and a last run at 10, passes 11 and 12 are refused and 13 runs.
        if (currFrame - m_LastFrame <= FrameFrequency) return false;
        m_LastFrame = currFrame;
        Update(0);
        return true;
    }
}
