using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>A bar clipped to a ratio (research progress); it empties first when the ratio falls and hides itself when full.</summary>
public sealed class TimerBar : Behaviour
{
    [Slot] public ClippedSprite? BlueBar;
    public double m_currentProgressRatio;

    public double currentProgressRatio
    {
        get => m_currentProgressRatio;
        set
        {
            m_currentProgressRatio = value;
            Clip(value);
        }
    }

    public double progress
    {
        set
        {
            if (value == m_currentProgressRatio) return;
            if (BlueBar != null) Tween.StopAll(BlueBar.gameObject);
            if (value < m_currentProgressRatio) currentProgressRatio = 0;
            m_currentProgressRatio = value;
            Clip(Math.Min(value, 1));
            if (m_currentProgressRatio >= 1) gameObject.SetActive(false);
        }
    }

    public double whiteBarRatio { set { } }

    // A ratio given before the first frame is kept (a new bar starts at 0 anyway).
    protected override void Start() => Clip(m_currentProgressRatio);

    private void Clip(double ratio)
    {
        if (BlueBar != null) BlueBar.ClipRect = new RectF(0, 0, (float)Math.Clamp(ratio, 0, 1), 1);
    }
}
