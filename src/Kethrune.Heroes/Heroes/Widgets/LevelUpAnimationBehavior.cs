/*
 * Builds a glow and a rising sparkle on a character and drives both with tweens. play() picks a
 * mounting point, keeps it in m_holder and hangs Effect beneath it, while Destroy() tears that
 * holder down and takes the component off the character. play() reads loop and rigcenter as it
 * runs, so both must be set before the call.
 */
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Rigs;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// The level-up glow on a character: a light that rises from the figure's feet (or its centre) and keeps pulsing
/// while <see cref="loop"/> is set, until its owner calls <see cref="Destroy"/> or the scene ends.
/// </summary>
public sealed class LevelUpAnimationBehavior : Behaviour
{
    private const string Section = "LevelUpAnimation";
    public bool loop = true;
    public bool rigcenter;
    public GameObject? Effect;
    private GameObject? m_holder;

    public void play()
    {
        var rig = gameObject.GetComponent<SkeletonRigController>() ?? gameObject.GetComponentInChildren<SkeletonRigController>();
        GameObject? at = null;
        // The centred variant needs no bones, and without a rig the holder hangs on the
        // character's own object.
        if (rigcenter)
        {
            at = (rig?.gameObject ?? gameObject).AddChild("LevelUpHolder");
            at.Transform.LocalPosition = new Vector3(0, 5, -1);
        }
        else if (rig != null && rig.GetSlotByName("bone_shadow") != null && rig.GetSlotByName("bone_root") != null)
        {
            at = rig.gameObject.AddChild("Fx/SkeletonChild");
            var follow = at.AddComponent<SkeletonRigChild>();
            follow.BoneID = "bone_shadow";
            follow.OnlyTrackPosition = true;
            follow.Offset = new Vector3(35, 5, -1);
        }
        else
        {
            string id = gameObject.GetEntityTemplateId() ?? gameObject.Name;
            // With no rig at all both lookups give null, so both errors are logged and nothing is
            // built.
            if (rig?.GetSlotByName("bone_shadow") == null) GameLog.error("bone_shadow not found for instance that just leveled up: " + id, Section);
            if (rig?.GetSlotByName("bone_root") == null) GameLog.error("bone_root not found for instance that just leveled up: " + id, Section);
            return;
        }
        m_holder = at;
        HeroCardArt.Ensure(Host);
        Effect = at.AddChild("Fx/LevelUpFinal");
        var glow = HeroCardArt.Sprite(Effect, "Glow", "levelup_shine", new Vector3(0, 60, 0), 160, 220);
        var spark = WidgetArt.Sprite(Effect, "Sparkle", "sparkle", new Vector3(0, 40, -1), 60, 60);
        Effect.SetLayerRecursively(gameObject.Layer);
        Tween.MoveLocalTo(spark.gameObject, new Vector3(0, 160, -1), 0.9f).SetLoops(loop ? -1 : 1);
        var pulse = Tween.AlphaTo(glow, 0.25f, 0.6f).SetLoops(loop ? -1 : 2, LoopType.PingPong);
        // A one-shot pulse fades to 0.25 and back, then hides Effect. The holder stays until
        // Destroy(), which nulls Effect, so a completion arriving after it does nothing.
        if (!loop) pulse.OnComplete(() => Effect?.SetActive(false));
    }

    /// <summary>Removes the effect with its holder, then this behaviour.</summary>
    public void Destroy()
    {
        m_holder?.Destroy();
        m_holder = null;
        Effect = null;
        gameObject.RemoveComponent(this);
    }
}
