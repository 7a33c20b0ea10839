using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>A short text that rises from the screen centre and fades, then removes itself (purchase confirmations).</summary>
public sealed class FlyUpText : Behaviour
{
    public const float Depth = -1500f;
    public const float Seconds = 1.4f;
    public const float Rise = 120f;

    private static readonly HashSet<FlyUpText> Live = new();
    private GameTextMesh? m_text;
    private SlicedSprite? m_plate;
    private float m_age;
    private Vector3 m_start;

    /// <param name="from">Where it starts rising (the bought tile's middle); the screen's centre without one.</param>
    public static FlyUpText Show(EngineHost host, string text, float delay = 0, float below = 0, Vector2? from = null)
    {
        var go = new GameObject(host, "FlyUp", null) { Layer = GameConstants.DIALOG_LAYER };
        var at = from ?? Vector2.Zero;
        go.Transform.Position = new Vector3(at.X, at.Y - below, Depth);
        // On a plate of its own, so it reads as the purchase's word and not as writing on the tile it crosses.
        WidgetArt.Ensure(host);
        var plate = WidgetArt.Sliced(go, "Backing", "flyup_backing", new Vector3(0, 0, 1), 200, 52);
        var label = UIFactory.Text(go, "Text", Vector3.Zero, 34, "", 600, 50, 1, bold: true);
        label.color = new Color(1f, 0.86f, 0.3f);
        UIFactory.SetText(label, text);
        plate.Width = Math.Clamp(label.printedSize.X + 48, 120, 640);
        go.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        var fly = go.AddComponent<FlyUpText>();
        fly.m_plate = plate;
        fly.m_text = label;
        fly.m_age = -delay;
        fly.m_start = go.Transform.Position;
        Live.Add(fly);
        return fly;
    }

    /// <summary>Every fly-up still rising on the host goes at once: a popup opened over them is read without them.</summary>
    public static void ClearAll(EngineHost host)
    {
        foreach (var fly in Live.Where(f => f.IsAlive && f.gameObject.Host == host).ToList()) fly.gameObject.Destroy();
    }

    protected override void OnDestroy() => Live.Remove(this);

    protected override void Update()
    {
        m_age += Time.deltaTime;
        float t = Math.Clamp(m_age / Seconds, 0, 1);
        transform.Position = m_start + new Vector3(0, Rise * t, 0);
        if (m_text != null)
        {
            var c = m_text.color;
            m_text.color = new Color(c.R, c.G, c.B, 1 - t * t);
            m_text.Commit();
        }
        if (m_plate != null) m_plate.Color = m_plate.Color with { A = 0.85f * (1 - t * t) };
        if (m_age >= Seconds) gameObject.Destroy();
    }
}
