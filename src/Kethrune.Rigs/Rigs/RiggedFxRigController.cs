using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Rigs;

/// <summary>
/// An animated effect drawn as a rig: plays one animation, can be scaled, flipped and tinted, and when the animation
/// ends (<see cref="Cleanup(string)"/>, wired by the effect code to the end of the animation) removes itself and
/// sends <see cref="onCompleteCallback"/> to <see cref="callbackTarget"/>.
/// </summary>
public sealed class RiggedFxRigController : SpriteSkeletonRig
{
    public const float DEFAULT_RIG_SCALE_MODIFIER = 0.2f;

    public GameObject? callbackTarget;
    public string? onCompleteCallback;
    public string? initialAnimation;
    public Color DefaultColor = Color.White;
    public bool hasSetupControlSurface;
    public int m_rigPivotY;
    public float m_rigScaleModifier = -1f;
    public GameObject? entity;
    public string? Side;
    public GameObject? Container;
    /// <summary>The look of the entity the effect belongs to, when there is one.</summary>
    public ICharacterRigOwner? Owner { get; set; }

    public ICharacterRigOwner? AnimationComponent => Owner;

    public int RigPivotY => m_rigPivotY;

    public void playAnimation(string? name) => currentAnimation = name;

    public override void SetupController()
    {
        currentAnimation = initialAnimation;
        if (hasSetupControlSurface) return;
        hasSetupControlSurface = true;
        m_rigPivotY = entity != null && Owner != null ? Owner.RigPivotY : 0;
    }

    public float rigScale
    {
        get => transform.LocalScale.X;
        set => transform.LocalScale = new Vector3(value, value, 1);
    }

    /// <summary>Unlike a character rig's, never scaled by 0.88.</summary>
    public float rigScaleModifier
    {
        get
        {
            if (m_rigScaleModifier < 0) m_rigScaleModifier = DEFAULT_RIG_SCALE_MODIFIER;
            return m_rigScaleModifier;
        }
        set => m_rigScaleModifier = value;
    }

    public void Cleanup(string animationName) => Cleanup();

    /// <summary>Removes the effect (and the bone holder it hangs on), then tells the target that asked for it.</summary>
    public void Cleanup()
    {
        var parent = gameObject.Parent;
        if (parent != null && parent.GetComponent<SkeletonRigChild>() != null) parent.Destroy();
        gameObject.Destroy();
        var target = callbackTarget;
        callbackTarget = null;
        if (target != null && target.IsAlive && !string.IsNullOrEmpty(onCompleteCallback)) target.SendMessage(onCompleteCallback, gameObject);
    }
}
