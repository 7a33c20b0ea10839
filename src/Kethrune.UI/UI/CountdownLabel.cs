using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A text counting down to a moment of projected server time ("1:05:09", "4:59"), rewritten only when its whole second
/// changes. Since it reads the clock rather than adding up frames, a pause (the window in the background, a long
/// frame) does not push the end back: the first frame after it shows the right time, and the end is raised once.
/// </summary>
public sealed class CountdownLabel : Behaviour
{
    [Slot] public TextMesh? Text;
    /// <summary>Shown once the time is up (empty by default).</summary>
    public string DoneText = "";
    /// <summary>Where "now" comes from (ms); null reads the registry's clock.</summary>
    public Func<double>? NowSource;

    private double _endMs = double.NaN;
    private long _shownSeconds = long.MinValue;
    private bool _fired;

    /// <summary>Raised once when the time reaches zero.</summary>
    public event Action<CountdownLabel>? Expired;

    public bool Running => !double.IsNaN(_endMs) && !_fired;
    public double EndMilliseconds => _endMs;

    public void StartCountdown(double endMilliseconds)
    {
        _endMs = endMilliseconds;
        _fired = false;
        _shownSeconds = long.MinValue;
        Refresh();
    }

    public void StopCountdown() => _endMs = double.NaN;

    /// <summary>Seconds left, 0 or less when done; NaN before a start or without a clock.</summary>
    public double SecondsLeft
    {
        get
        {
            if (double.IsNaN(_endMs)) return double.NaN;
            double? now = NowSource?.Invoke() ?? (CoreServices.time is { HasServerTime: true } t ? t.projectedServerTimeInMilliseconds : null);
            return now == null ? double.NaN : (_endMs - now.Value) / 1000.0;
        }
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (!Running) return;
        double left = SecondsLeft;
        if (double.IsNaN(left)) return;
        if (left <= 0)
        {
            _fired = true;
            if (Text != null) Text.Text = DoneText;
            Expired?.Invoke(this);
            return;
        }
        // Rounded up: "0:01" shows through the last second, and zero is shown only when done.
        long seconds = (long)Math.Ceiling(left);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        if (Text != null) Text.Text = Format(seconds);
    }

    /// <summary>"h:mm:ss" from an hour on, else "m:ss".</summary>
    public static string Format(long seconds)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        long h = seconds / 3600, m = seconds / 60 % 60, s = seconds % 60;
        return h > 0 ? h.ToString(inv) + ":" + m.ToString("00", inv) + ":" + s.ToString("00", inv)
                     : m.ToString(inv) + ":" + s.ToString("00", inv);
    }
}
