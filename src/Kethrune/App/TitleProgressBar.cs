using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

using Kethrune.Shell;

namespace Kethrune.App;

/// <summary>The start-up progress bar: a track, a fill as wide as the progress, and the status text above it.</summary>
public sealed class TitleProgressBar : Behaviour
{
    public const float WIDTH = 720f;
    public const float HEIGHT = 34f;

    private SlicedSprite? m_fill;
    private GameTextMesh? m_label;
    private float m_progress;
    private string m_text = "";

    public float Progress => m_progress;
    public string StatusText => m_text;

    /// <summary>Builds the bar under <paramref name="parent"/>, its left edge centred on <paramref name="at"/>.</summary>
    public static TitleProgressBar Create(GameObject parent, Vector3 at)
    {
        var go = parent.AddChild("ProgressBar");
        go.Transform.LocalPosition = at;
        var bar = go.AddComponent<TitleProgressBar>();
        TitleArt.Sprite(go, "Track", "progress_bg", new Vector3(-WIDTH / 2, 0, 0), WIDTH, HEIGHT);
        bar.m_fill = TitleArt.Sprite(go, "Fill", "progress_fill", new Vector3(-WIDTH / 2, 0, -1), 1, HEIGHT - 6);
        bar.m_label = TitleArt.Text(go, "Status", new Vector3(0, HEIGHT + 4, -2), 22, WIDTH, 30, 1, bold: true);
        bar.SetProgress(0);
        return bar;
    }

    public void SetProgress(double progress)
    {
        m_progress = (float)Math.Clamp(progress, 0, 1);
        if (m_fill == null) return;
        m_fill.Width = Math.Max(1f, WIDTH * m_progress);
        m_fill.Visible = m_progress > 0;
    }

    public void SetText(string text)
    {
        if (text == m_text) return;
        m_text = text;
        UIFactory.SetText(m_label, text);
    }
}
