using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Dungeon;

/// <summary>The glow that marks a boss on the board: a ring of embers under its feet, breathing slowly.</summary>
public sealed class DungeonBossAura : Behaviour
{
    public const string TEMPLATE = "Fx/DungeonBossAura";

    public SpriteRenderer? Glow;
    public const float BaseScale = 2.1f;

    public static GameObject Build(GameObject? parent)
    {
        var root = parent == null ? new GameObject(EngineHost.Current, TEMPLATE) : parent.AddChild(TEMPLATE);
        var aura = root.AddComponent<DungeonBossAura>();
        var glow = root.AddChild("Glow");
        // Behind the figure that stands in it.
        glow.Transform.LocalPosition = new Vector3(0, 0, 3);
        aura.Glow = glow.AddComponent<SpriteRenderer>();
        aura.Glow.SetSprite(DungeonArt.Collection, "boss_aura");
        return root;
    }


    protected override void Start()
    {
        if (Glow == null) return;
        DungeonArt.Ensure(Glow.Host);
        // The rig's own scale shrinks what hangs on it: the glow is drawn a little wider than the foe's ring.
        Tween.Value(Glow.gameObject, 0f, 1f, 0.9f, v =>
        {
            if (Glow == null || !Glow.gameObject.IsAlive) return;
            float scale = BaseScale * (0.94f + 0.12f * v);
            Glow.gameObject.Transform.LocalScale = new Vector3(scale, scale, 1);
            Glow.Color = Glow.Color with { A = 0.7f + 0.3f * v };
        }).SetLoops(-1, LoopType.PingPong).SetEase(Ease.InOutSine);
    }
}
