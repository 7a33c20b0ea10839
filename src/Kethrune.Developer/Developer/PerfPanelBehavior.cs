/*
 * Averages per-frame rates over an interval of unscaled time, then writes the average and the
 * managed heap size to two text meshes. CreateIfEnabled builds the object and its texts; Update
 * gathers samples and, once timeleft runs out, shows both values and starts a new interval.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Developer;

/// <summary>Frame rate and managed memory, refreshed twice a second; made only when the perf-panel constant is on.</summary>
public sealed class PerfPanelBehavior : Behaviour
{
    public static readonly Color Yellow = new(1f, 235f / 255f, 4f / 255f);
    public static readonly Color Red = new(1f, 0f, 0f);

    public float accum;
    public int frames;
    public float timeleft = 0.5f;
    public float updateInterval = 0.5f;
    public long peakMem;
    public GameTextMesh? FPSValueTextMesh;
    public GameTextMesh? MemValueTextMesh;

    public static PerfPanelBehavior? CreateIfEnabled()
    {
        if (!GameConstants.SHOW_PERF_PANEL) return null;
        var go = new GameObject("RuntimePerf") { Layer = GameConstants.TOP_LAYER };
        go.Transform.LocalPosition = new Vector3(-560, 370, -1500);
        var panel = go.AddComponent<PerfPanelBehavior>();
        panel.FPSValueTextMesh = UIFactory.Text(go, "FPS", new Vector3(0, 0, -1), 18, "", 160, 24);
        panel.MemValueTextMesh = UIFactory.Text(go, "Mem", new Vector3(0, -24, -1), 18, "", 160, 24);
        return panel;
    }

    /// <summary>
    /// The bounds are strict: 9.9 is red, 10 is yellow and 30 is already white.
    /// </summary>
    public static Color FrameRateColor(double fps) => fps < 10 ? Red : fps < 30 ? Yellow : Color.White;

    public static Color MemoryColor(double megabytes) => megabytes > 300 ? Red : megabytes > 200 ? Yellow : Color.White;

    protected override void Update()
    {
        float dt = Host.Time.UnscaledDeltaTime;
        // A frame without elapsed time is skipped, since the next line divides by it.
        if (dt <= 0) return;
        // Each frame adds its own rate: at time scale 1, a 0.02 s frame adds 50.
        accum += Host.Time.TimeScale / dt;
        frames++;
        timeleft -= dt;
        if (timeleft > 0) return;
        double fps = accum / frames;
        Show(FPSValueTextMesh, string.Format(CultureInfo.InvariantCulture, "{0:F1}", fps), FrameRateColor(fps));
        accum = 0;
        frames = 0;
        timeleft = updateInterval;
        // Whole mebibytes by integer division, without forcing a collection, so the shown decimal
        // is always 0.
        long mem = GC.GetTotalMemory(false) / 1_048_576;
        peakMem = Math.Max(peakMem, mem);
        Show(MemValueTextMesh, string.Format(CultureInfo.InvariantCulture, "{0:F1}m/{1:F1}m", (double)mem, (double)peakMem), MemoryColor(mem));
    }

    private static void Show(GameTextMesh? text, string value, Color color)
    {
        // Either text may be unset; the other is still refreshed.
        if (text == null) return;
        text.color = color;
        UIFactory.SetText(text, value);
    }

    public void OnRuntimePerfClicked() => gameObject.SetActive(false);
}
