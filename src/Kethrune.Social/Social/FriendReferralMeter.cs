using System.Globalization;
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Social;

/// <summary>
/// One segment of the referral bar, from one threshold to the next: filled as far as the referrals reach, its end
/// threshold on a knob at its right end, and a divider at every count still to reach inside it.
/// </summary>
public sealed class FriendReferralMeter : Behaviour
{
    public const float Width = 170, BarHeight = 20;

    public SlicedSprite? MeterFill;
    public GameTextMesh? EndPosition;
    public readonly List<GameObject> Delimiters = new();

    /// <summary>The part of a segment from <paramref name="start"/> to <paramref name="end"/> that <paramref name="current"/> fills.</summary>
    public static float FillOf(int start, int end, int current)
    {
        if (current >= end) return 1;
        if (start < current && end > start) return (float)(current - start) / (end - start);
        return 0;
    }

    /// <summary>The counts still to reach strictly inside the segment, each marked by a divider.</summary>
    public static IEnumerable<int> DividersOf(int start, int end, int current)
    {
        for (int i = Math.Max(current + 1, start + 1); i <= end - 1; i++) yield return i;
    }

    public static FriendReferralMeter Build(GameObject parent, string name, Vector3 at)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var meter = go.AddComponent<FriendReferralMeter>();
        UIFactory.Panel(go, "MeterTrack", Width, BarHeight, new Vector3(-Width / 2, 0, 0), "bar_bg");
        meter.MeterFill = UIFactory.Panel(go, "MeterFill", Width, BarHeight, new Vector3(-Width / 2, 0, -0.5f), "bar_fill_gold");
        // The knob is filled, so the bar and its dividers stop at its rim.
        var back = go.AddChild("EndKnobBack");
        back.Transform.LocalPosition = new Vector3(Width / 2, 0, -1.8f);
        var fill = back.AddComponent<SolidRect>();
        fill.Width = fill.Height = 34;
        fill.Color = new Color(0.13f, 0.12f, 0.14f, 1);
        var knob = UIFactory.Panel(go, "EndKnob", 42, 42, new Vector3(Width / 2, 0, -2), "frame_legendary");
        meter.EndPosition = UIFactory.Text(knob.gameObject, "EndPosition", new Vector3(0, 0, -0.5f), 19, "", 40, 30, 1, bold: true);
        return meter;
    }

    public void Setup(int start, int end, int current)
    {
        CleanUp();
        UIFactory.SetText(EndPosition, end.ToString(CultureInfo.InvariantCulture));
        float fill = FillOf(start, end, current);
        if (MeterFill != null)
        {
            MeterFill.gameObject.SetActive(fill > 0);
            // The fill's caps need their own width: a sliver is drawn at least that wide.
            MeterFill.Width = Math.Max(fill * Width, 20);
        }
        foreach (int i in DividersOf(start, end, current))
        {
            var divider = gameObject.AddChild("ReferralMeterDivider");
            divider.Transform.LocalPosition = new Vector3(Width * (i - start) / (end - start) - Width / 2, 0, -1);
            var line = divider.AddComponent<SolidRect>();
            line.Width = 3;
            line.Height = BarHeight - 4;
            line.Color = new Color(0.1f, 0.08f, 0.05f, 0.85f);
            Delimiters.Add(divider);
        }
    }

    public void CleanUp()
    {
        foreach (var d in Delimiters) d.Destroy();
        Delimiters.Clear();
    }

    protected override void OnDestroy()
    {
        CleanUp();
        base.OnDestroy();
    }
}
