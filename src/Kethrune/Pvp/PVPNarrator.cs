/*
 * Builds a ghost from four sprites under one anchor object and makes two of them pulse in alpha.
 * Build creates the anchor, the component and the sprites; OnEnable then gives the flesh and the
 * beard a flasher each. That happens on the first enable only, so the sprite fields must be filled
 * by then.
 */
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
        // Each sprite has a z of its own, from -1 for the skeleton to -4 for the eyes, so no two
        // share a depth.
        n.GhostSkeleton = WidgetArt.Sprite(anchor, "GhostSkeleton", "floating-ghost", new Vector3(0, 0, -1), 150, 150, WidgetArt.Icons);
        n.GhostSkeleton.Color = new Color(0.55f, 0.6f, 0.7f, 0.9f);
        n.GhostFlesh = WidgetArt.Sprite(anchor, "GhostFlesh", "floating-ghost", new Vector3(0, 4, -2), 164, 164, WidgetArt.Icons);
        n.GhostFlesh.Color = new Color(1f, 1f, 1f, 0.7f);
        n.GhostBeard = WidgetArt.Sprite(anchor, "GhostBeard", "sparkle", new Vector3(0, -48, -3), 110, 70);
        n.GhostBeard.Color = new Color(1f, 1f, 1f, 0.7f);
        n.GhostEyes = WidgetArt.Sprite(anchor, "GhostEyes", "sparkle", new Vector3(0, 22, -4), 54, 22);
        n.GhostEyes.Color = new Color(0.55f, 0.95f, 1f);
        return n;
    }

    protected override void OnEnable()
    {
        // Without this guard, each disable and enable would add another flasher to the same
        // sprites.
        if (m_started) return;
        m_started = true;
        Breathe(GhostBeard);
        Breathe(GhostFlesh);
    }

    private static void Breathe(SpriteRenderer? sprite)
    {
        if (sprite == null) return;
        var f = sprite.gameObject.AddComponent<AlphaFlasher>();
        // The starting alpha of 0.7 equals the one Build gives flesh and beard, so the pulse
        // begins without a jump.
        f.OriginalColor = Color.White.WithAlpha(0.7f);
        f.TargetColor = Color.White.WithAlpha(0.3f);
        f.Duration = 2.25;
        f.EaseType = Ease.OutSine;
        f.pingPong = true;
        f.loop = true;
        f.NumTimes = -1;
    }
}
