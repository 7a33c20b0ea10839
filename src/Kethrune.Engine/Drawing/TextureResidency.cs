namespace Kethrune.Engine;

/// <summary>
/// When a backend lets go of its copies of images nothing draws: a second after a new scene shows, those the last
/// scene drew and this one has not, and at any time those nothing has drawn for half a minute. The image stays
/// registered, so one drawn again is decoded and sent up anew. Times are the backend's seconds.
/// </summary>
public sealed class TextureResidency
{
    public const double SettleSeconds = 1.0;
    public const double IdleSeconds = 30.0;
    public const double SweepEverySeconds = 1.0;

    private int _scenes = -1;
    private double _shownAt = double.NaN;
    private double _nextSweep = double.NegativeInfinity;

    /// <summary>
    /// True when the copies are to be looked over now. Then a copy goes if it was drawn only before
    /// <paramref name="drawnBefore"/> (NaN when no scene has just settled), or used at all only before
    /// <paramref name="idleBefore"/>: see <see cref="Drops"/>.
    /// </summary>
    public bool Due(double now, int scenesShown, out double drawnBefore, out double idleBefore)
    {
        drawnBefore = double.NaN;
        idleBefore = now - IdleSeconds;
        if (scenesShown != _scenes)
        {
            // The first count seen is where the backend came in, not a new scene.
            if (_scenes >= 0) _shownAt = now;
            _scenes = scenesShown;
        }
        bool settled = !double.IsNaN(_shownAt) && now >= _shownAt + SettleSeconds;
        if (settled)
        {
            drawnBefore = _shownAt;
            _shownAt = double.NaN;
        }
        else if (now < _nextSweep) return false;
        _nextSweep = now + SweepEverySeconds;
        return true;
    }

    /// <summary>
    /// Whether a copy last used at <paramref name="lastUsed"/> goes. One never drawn (decoded ahead, as its package
    /// arrived) waits for its screen and goes only once idle.
    /// </summary>
    public static bool Drops(double lastUsed, bool drawn, double drawnBefore, double idleBefore) =>
        lastUsed < idleBefore || (drawn && lastUsed < drawnBefore);
}
