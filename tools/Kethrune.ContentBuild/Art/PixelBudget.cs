namespace Kethrune.ContentBuild.Art;

/// <summary>
/// How many bytes of pixels the painters may hold at once. Painting every collection and size class side by side
/// held most of the atlases together, some hundreds of MB each at 2x; a painter waits here until its atlas fits.
/// One larger than the whole budget is painted when nothing else holds any.
/// </summary>
internal sealed class PixelBudget(long bytes)
{
    private readonly object _gate = new();
    private long _held;

    public Lease Take(long want)
    {
        lock (_gate)
        {
            while (_held > 0 && _held + want > bytes) Monitor.Wait(_gate);
            _held += want;
        }
        return new Lease(this, want);
    }

    private void Give(long back)
    {
        lock (_gate)
        {
            _held -= back;
            Monitor.PulseAll(_gate);
        }
    }

    public readonly struct Lease(PixelBudget budget, long held) : IDisposable
    {
        public void Dispose() => budget.Give(held);
    }
}
