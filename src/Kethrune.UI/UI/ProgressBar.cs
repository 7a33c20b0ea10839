/*
 * Each frame Update turns the stored progress, a fraction from 0 to 1, into the fill's width and
 * the sparkle's position. The label is rewritten only after the progress setter or Start has
 * raised the dirty flag, so its text is not set again on frames without a new value.
 */
using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>The loading bar: a sliced fill, a percentage label and a sparkle riding on the fill's end.</summary>
public sealed class ProgressBar : Behaviour
{
    [Slot] public SlicedSprite? innerBar;
    [Slot(Optional = true)] public GameObject? innerBarLeftCap;
    [Slot] public TextMesh? statusTextLabel;
    [Slot(Optional = true)] public GameObject? pfxSystem;
    public int innerBarLength = 294;
    public string initialText = "Loading...";
    public double initialProgress;
    public double m_currentProgress;
    public string m_currentText = "";
    public bool m_textDirty;
    private readonly NumberTexts _percent = new("D", 128);

    public double progress
    {
        set
        {
            m_currentProgress = value;
            m_textDirty = true;
        }
    }

    public string statusText { set => m_currentText = value; }

    /// <summary>
    /// Start puts initialProgress and initialText over whatever was set before it ran, so progress
    /// must be set after it to last.
    /// </summary>
    protected override void Start()
    {
        m_currentProgress = initialProgress;
        m_textDirty = true;
        m_currentText = initialText;
    }

    protected override void Update()
    {
        // The 30 is the width left at zero progress: with a length of 294 the fill runs from 30 to
        // 324.
        if (innerBar != null) innerBar.Width = (float)(m_currentProgress * innerBarLength + 30);
        if (pfxSystem != null)
        {
            var p = pfxSystem.Transform.LocalPosition;
            pfxSystem.Transform.LocalPosition = new Vector3((float)(m_currentProgress * 560 - 275), p.Y, p.Z);
        }
        innerBarLeftCap?.SetActive(true);
        if (!m_textDirty) return;
        m_textDirty = false;
        if (statusTextLabel != null) statusTextLabel.Text = PercentText(m_currentProgress);
    }

    /// <summary>
    /// Floor keeps the label from running ahead: 0.999 gives 99%, and 100% needs a full 1.
    /// </summary>
    public string PercentText(double progress) => _percent.Get((long)Math.Floor(progress * 100)) + "%";
}
