using System.Numerics;
using Kethrune.Engine;
using Kethrune.Rigs;

namespace Kethrune.Core;

/// <summary>
/// The first scene a player sees. For now it shows the game's hero on the board, idling and now and then swinging;
/// the progress bar, tips, version text and routing come with the start-up screens.
/// </summary>
public sealed class TitleScene : BaseScene
{
    public const float ATTACK_EVERY_SECONDS = 4f;

    private SpriteSkeletonRig? m_hero;
    private float m_nextAttack;

    /// <summary>The sample hero, once it has been placed.</summary>
    public SpriteSkeletonRig? Hero => m_hero;

    public override void OnShow()
    {
        gameObject.SetActive(true);
        m_hero = RigPreview.Create(gameObject, new Vector3(0f, -260f, 0f), "knight");
        if (m_hero != null) m_hero.transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        m_nextAttack = Host.Time.Time + ATTACK_EVERY_SECONDS;
    }

    public override void OnUpdate()
    {
        if (m_hero == null || !m_hero.IsAlive || Host.Time.Time < m_nextAttack) return;
        m_nextAttack = Host.Time.Time + ATTACK_EVERY_SECONDS;
        // One swing, mixed in and out of the idle loop.
        m_hero.currentAnimation = "attack";
        m_hero.loop = false;
        m_hero.enqueuedAnimation = "idle";
        m_hero.enqueuedLoop = true;
    }
}
