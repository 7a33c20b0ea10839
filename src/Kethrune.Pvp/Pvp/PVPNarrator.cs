using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Pvp;

/// <summary>The hall's ghostly narrator: its beard and flesh breathe in and out, its bones and eyes stay.</summary>
public sealed class PVPNarrator : Behaviour
{
    public SpriteRenderer? GhostBeard, GhostFlesh, GhostEyes, GhostSkeleton;
    private bool m_started;

    public static PVPNarrator Build(GameObject parent, Vector3 at)
    {
        var anchor = parent.AddChild("NarratorAnchor");
        anchor.Transform.LocalPosition = at;
        var n = anchor.AddComponent<PVPNarrator>();
        // A pale flame for its frame, a round glow for its flesh, a wisp below for its beard, two dark eyes.
        n.GhostSkeleton = WidgetArt.Sprite(anchor, "GhostSkeleton", "rig_flame", new Vector3(0, 10, -1), 150, 180);
        n.GhostSkeleton.Color = new Color(0.7f, 0.85f, 1f, 0.55f);
        n.GhostFlesh = WidgetArt.Sprite(anchor, "GhostFlesh", "dot_on", new Vector3(0, 20, -2), 96, 110);
        n.GhostFlesh.Color = new Color(1f, 1f, 1f, 0.7f);
        n.GhostBeard = WidgetArt.Sprite(anchor, "GhostBeard", "sparkle", new Vector3(0, -45, -3), 120, 90);
        n.GhostBeard.Color = new Color(1f, 1f, 1f, 0.7f);
        var eyes = anchor.AddChild("GhostEyes");
        eyes.Transform.LocalPosition = new Vector3(0, 30, -4);
        n.GhostEyes = WidgetArt.Sprite(eyes, "Left", "dot_on", new Vector3(-16, 0, 0), 16, 20);
        n.GhostEyes.Color = new Color(0.1f, 0.15f, 0.3f);
        WidgetArt.Sprite(eyes, "Right", "dot_on", new Vector3(16, 0, 0), 16, 20).Color = new Color(0.1f, 0.15f, 0.3f);
        return n;
    }

    protected override void OnEnable()
    {
        if (m_started) return;
        m_started = true;
        Breathe(GhostBeard);
        Breathe(GhostFlesh);
    }

    private static void Breathe(SpriteRenderer? sprite)
    {
        if (sprite == null) return;
        var f = sprite.gameObject.AddComponent<AlphaFlasher>();
        f.OriginalColor = Color.White.WithAlpha(0.7f);
        f.TargetColor = Color.White.WithAlpha(0.3f);
        f.Duration = 2.25;
        f.EaseType = Ease.OutSine;
        f.pingPong = true;
        f.loop = true;
        f.NumTimes = -1;
    }
}
