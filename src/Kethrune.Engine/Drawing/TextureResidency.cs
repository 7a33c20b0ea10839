namespace Kethrune.Engine;

/// <summary>
/// When a backend lets go of its copies of images nothing draws: for some seconds after a new scene shows, those the
/// scenes before drew and this one has not drawn for a second (what fades out as the scene comes in goes once it is
/// gone), and at any time those nothing has drawn for half a minute. The image stays registered, so one drawn again
/// is decoded and sent up anew. Times are the backend's seconds.
/// </summary>
public sealed class TextureResidency
{
    public const double SettleSeconds = 1.0;
    /// <summary>How long after a scene shows the art of the scenes before is looked for.</summary>
    public const double SettleWindowSeconds = 10.0;
    public const double IdleSeconds = 30.0;
    public const double SweepEverySeconds = 1.0;

    private int _scenes = -1;
    private double _shownAt = double.NaN;
    private double _nextSweep = double.NegativeInfinity;

    /// <summary>
    /// True when the copies are to be looked over now, with what <see cref="Drops"/> needs: when the last scene
    /// showed (NaN outside the seconds after it) and the time before which a copy is idle.
    /// </summary>
    public bool Due(double now, int scenesShown, out double shownAt, out double idleBefore)
    {
        idleBefore = now - IdleSeconds;
        if (scenesShown != _scenes)
        {
            // The first count seen is where the backend came in, not a new scene.
            if (_scenes >= 0)
            {
                _shownAt = now;
                _nextSweep = now + SettleSeconds;
            }
            _scenes = scenesShown;
        }
        if (!double.IsNaN(_shownAt) && now > _shownAt + SettleWindowSeconds) _shownAt = double.NaN;
        shownAt = now >= _shownAt + SettleSeconds ? _shownAt : double.NaN;
        if (now < _nextSweep) return false;
        _nextSweep = now + SweepEverySeconds;
        return true;
    }

    /// <summary>
    /// Whether a copy goes: first drawn at <paramref name="firstDrawn"/> and last used at <paramref name="lastUsed"/>
    /// (NaN and false <paramref name="drawn"/> for one decoded ahead as its package arrived, which waits for its
    /// screen and goes only once idle).
    /// </summary>
    public static bool Drops(double now, double firstDrawn, double lastUsed, bool drawn, double shownAt, double idleBefore) =>
        lastUsed < idleBefore || (drawn && firstDrawn < shownAt && lastUsed < now - SettleSeconds);
}
