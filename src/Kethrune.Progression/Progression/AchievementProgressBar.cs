using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Progression;

/// <summary>
/// The bar of an achievement entry: a gold fill grown from the left end to the share done, with its two caps, and the
/// "done/target" text over it. The fill and caps hide below one hundredth.
/// </summary>
public sealed class AchievementProgressBar : Behaviour
{
    public const float INNER_BAR_LENGTH = 110;

    public GameObject? innerBar, innerBarLeftCap, innerBarRightCap;
    public TextMesh? statusTextLabel;
    public double m_currentProgress;
    public string m_currentText = "";
    public bool m_textDirty;

    public double progress
    {
        get => m_currentProgress;
        set
        {
            m_currentProgress = value;
            m_textDirty = true;
        }
    }

    public string statusText
    {
        get => m_currentText;
        set
        {
            m_currentText = value ?? "";
            m_textDirty = true;
        }
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        double p = m_currentProgress;
        // A share that is not a number shows as empty rather than as a broken bar.
        if (double.IsNaN(p)) p = 0;
        bool shown = p >= 0.01;
        innerBar?.SetActive(shown);
        innerBarLeftCap?.SetActive(shown);
        innerBarRightCap?.SetActive(shown);
        float w = (float)(Math.Min(p, 1) * INNER_BAR_LENGTH);
        if (innerBar != null)
        {
            innerBar.Transform.LocalScale = new Vector3(w + 0.1f, 1, 1);
            var at = innerBar.Transform.LocalPosition;
            innerBar.Transform.LocalPosition = new Vector3(w + 0.1f, at.Y, at.Z);
        }
        if (innerBarRightCap != null)
        {
            var at = innerBarRightCap.Transform.LocalPosition;
            innerBarRightCap.Transform.LocalPosition = new Vector3(2 * w, at.Y, at.Z);
        }
        if (m_textDirty)
        {
            m_textDirty = false;
            if (statusTextLabel != null) statusTextLabel.Text = m_currentText;
        }
    }

    /// <summary>Builds a bar under <paramref name="parent"/>; its left end is at <paramref name="at"/>, its length 220.</summary>
    public static AchievementProgressBar Build(GameObject parent, Vector3 at)
    {
        var root = parent.AddChild("ProgressBar");
        root.Transform.LocalPosition = at;
        AchievementArt.Sliced(root, "Track", "bar_track", new Vector3(INNER_BAR_LENGTH, 0, 0), 2 * INNER_BAR_LENGTH + 16, 28);
        var bar = root.AddComponent<AchievementProgressBar>();
        // The fill is two units wide at scale 1, so a scale of w spans 2w from the left end.
        bar.innerBar = AchievementArt.Sprite(root, "InnerBar", "bar_inner", new Vector3(0, 0, -1), 2, 18).gameObject;
        bar.innerBarLeftCap = AchievementArt.Sprite(root, "LeftCap", "bar_cap", new Vector3(0, 0, -2), 10, 18).gameObject;
        bar.innerBarRightCap = AchievementArt.Sprite(root, "RightCap", "bar_cap", new Vector3(0, 0, -2), 10, 18).gameObject;
        var label = UI.WidgetArt.Label(root, "StatusText", new Vector3(INNER_BAR_LENGTH, 0, -3), 17, bold: true);
        label.Color = new Color(1, 1, 1);
        bar.statusTextLabel = label;
        return bar;
    }
}
