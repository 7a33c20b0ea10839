using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>
/// One frame of a scroll panel of 300 cards being scrolled: the panel moves 37 units a frame, back and forth, so rows
/// leave the view and are rebound to the cards coming in every few frames. "Rects" cards are a frame and a labelled
/// face; "Text" cards add a name in a text mesh, which lays its text out again when rebound.
/// </summary>
[MemoryDiagnoser]
public class ScrollPanelBench
{
    private sealed class Cards : IScrollItemSource
    {
        private readonly string[] _names = Enumerable.Range(0, 300).Select(i => "Hero " + i).ToArray();
        public bool WithText;
        public int Count => _names.Length;

        public GameObject CreateRow(GameObject parent)
        {
            var row = parent.AddChild("Card");
            var frame = row.AddComponent<SolidRect>();
            frame.Width = 380;
            frame.Height = 110;
            var face = row.AddChild("Face").AddComponent<SolidRect>();
            face.Width = face.Height = 90;
            face.transform.LocalPosition = new Vector3(-140, 0, -1);
            if (WithText) row.AddChild("Name").AddComponent<TextMesh>().Size = 24;
            return row;
        }

        public void BindRow(GameObject row, int index)
        {
            row.Children[0].GetComponent<SolidRect>()!.Label = _names[index];
            if (WithText) row.Children[1].GetComponent<TextMesh>()!.Text = _names[index];
        }
    }

    private EngineHost _host = null!;
    private ScrollPanel _panel = null!;
    private float _step = 37;

    [Params("Rects", "Text")]
    public string Cardsets = "Rects";

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new DiscardingBackend());
        new GameObject(_host, "Cam").AddComponent<Camera>();
        var go = new GameObject(_host, "List");
        var rect = go.AddComponent<UIRect>();
        rect.Width = 400;
        rect.Height = 600;
        _panel = go.AddComponent<ScrollPanel>();
        _panel.CellSize = new Vector2(400, 110);
        _panel.Spacing = new Vector2(0, 10);
        _panel.Source = new Cards { WithText = Cardsets == "Text" };
        // Warm: every row built once, the whole list passed through.
        for (int i = 0; i < 2000; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        float next = _panel.Offset + _step;
        if (next < 0 || next > _panel.MaxOffset) _step = -_step;
        _panel.ScrollTo(_panel.Offset + _step, animate: false);
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
