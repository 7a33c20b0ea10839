namespace Kethrune.Core;

/// <summary>The frame-throttled list of updateables, ticked once a frame by the root object.</summary>
public sealed class UpdateQueue
{
    public void QueueForUpdates(BaseUpdateable updateable) { }

    public void Update() { }
}
