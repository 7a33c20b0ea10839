namespace Kethrune.Core;

/// <summary>The frame-throttled list of updateables, ticked once a frame by the root object.</summary>
public sealed class UpdateQueue
{
    private readonly List<BaseUpdateable> queue = new();
    private List<BaseUpdateable> inQueue = new();
    private readonly List<BaseUpdateable> _removals = new();
    private int m_frameCount;

    /// <summary>Passes run so far.</summary>
    public int FrameCount => m_frameCount;

    /// <summary>Objects ticked by the passes, joined ones only.</summary>
    public int Count => queue.Count;

    /// <summary>Joins from the next pass; callable from any thread.</summary>
    public void QueueForUpdates(BaseUpdateable updateable)
    {
        ArgumentNullException.ThrowIfNull(updateable);
        lock (this) inQueue.Add(updateable);
    }

    public void Update()
    {
        m_frameCount++;
        lock (this)
        {
            if (inQueue.Count > 0)
            {
                queue.AddRange(inQueue);
                inQueue = new List<BaseUpdateable>();
            }
        }

        for (int i = 0; i < queue.Count; i++)
        {
            var u = queue[i];
            if (u.IsComplete)
            {
                _removals.Add(u);
                continue;
            }
            try
            {
                u.MaybeUpdate(m_frameCount);
            }
            catch (Exception ex)
            {
                GameLog.error(u.Name + " tick failed: " + ex, "UpdateQueue");
            }
        }

        if (_removals.Count > 0)
        {
            foreach (var u in _removals) queue.Remove(u);
            _removals.Clear();
        }
    }
}
