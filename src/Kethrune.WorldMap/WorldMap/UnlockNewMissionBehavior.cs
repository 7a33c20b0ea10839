/*
 * Reveals a newly opened flag. RedFlag and Clip need to be set before start runs; it drops the
 * flag 125 units, then runs two 0.6 second tweens side by side, one lifting it and one feeding
 * updateClippedSprite. That callback shifts the clip and sets off the dust, and addBoxCollider
 * enables the flag's collider once the clip tween completes.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Engine;

namespace Kethrune.WorldMap;

/// <summary>Raises a newly unlocked mission's flag out of the ground, with a puff of dust when it lands.</summary>
public sealed class UnlockNewMissionBehavior : Behaviour
{
    private readonly GameContext m_game;

    public UnlockNewMissionBehavior(GameContext game) => m_game = game;

    public GameObject? RedFlag;
    public ClippedSprite? Clip;
    public GameObject? dust;
    public bool Started;

    public void start()
    {
        if (RedFlag == null || !RedFlag.IsAlive) return;
        Started = true;
        RedFlag.SetActive(true);
        RedFlag.Transform.LocalPosition = new Vector3(0, -125, -50);
        if (Clip != null) Clip.ClipRect = new RectF(0, 1, 1, 1);
        // Slower than a blink, so the rise can be seen.
        Tween.Value(RedFlag, 1, 0, 0.6f, updateClippedSprite).OnComplete(addBoxCollider);
        Tween.MoveLocalTo(RedFlag, new Vector3(0, 0, -100), 0.6f);
        dust = WorldMapArt.Sprite(gameObject, "FlagImpactDust", "flag_dust", new Vector3(0, -40, -10)).gameObject;
        m_game.SoundManager?.PlayClip("UI_flag_appear_01");
        dust.SetActive(false);
    }

    public void updateClippedSprite(float v)
    {
        if (Clip != null) Clip.ClipRect = new RectF(0, v, 1, 1);
        // The value falls from 1 to 0, so the dust waits for the last quarter of the reveal.
        // Checking ActiveSelf keeps later updates from starting the fade again.
        if (v < 0.25f && dust != null && !dust.ActiveSelf)
        {
            dust.SetActive(true);
            Tween.Value(dust, 1, 0, 0.8f, a => { if (dust.GetComponent<SpriteRenderer>() is { } s) s.Color = s.Color with { A = a }; });
        }
    }

    public void addBoxCollider()
    {
        if (RedFlag?.GetComponent<BoxCollider2D>() is { } box) box.enabled = true;
    }
}
