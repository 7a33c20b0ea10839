using System.Globalization;
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// A hero's experience bar under its health bar after a win, with its level badge. Told a target beyond 1 it runs
/// full once per level gained, saying so each time, then comes to rest at the target's fraction.
/// </summary>
public sealed class BattleXpBar : Behaviour
{
    public const float WIDTH = 92f, HEIGHT = 8f;
    public const string LEVEL_LABEL = "battle_level_short";
    public static readonly Color XpColour = new(0.35f, 0.75f, 1f, 1f);

    public float blueBarTweenTime = 0.8f;
    public float currentXPRatio;
    public Action? onLevelUp;
    public Action? onComplete;
    public GameObject XPBarContainer = null!;
    public GameTextMesh? levelIndicator;
    /// <summary>Full bars run so far by the current animation.</summary>
    public int LevelsShown;

    private SlicedSprite? m_fill;
    private Tween? m_tween;

    public static BattleXpBar Create(GameObject parent, Vector3 at, int level)
    {
        var go = parent.AddChild("XPBar");
        go.Transform.LocalPosition = at;
        var bar = go.AddComponent<BattleXpBar>();
        bar.XPBarContainer = go;
        UIFactory.Panel(go, "EmptyXPBar", WIDTH + 4, HEIGHT + 4, new Vector3(-WIDTH / 2 - 2, 0, 0.1f), "bar_bg");
        bar.m_fill = UIFactory.Panel(go, "XPFill", WIDTH, HEIGHT, new Vector3(-WIDTH / 2, 0, 0), "bar_fill");
        bar.m_fill.Color = XpColour;
        bar.levelIndicator = UIFactory.Text(go, "LevelIndicator", new Vector3(WIDTH / 2 + 16, 0, -0.2f), 16, bold: true);
        bar.Level = level;
        bar.SetFill(0);
        return bar;
    }

    public int Level
    {
        set => UIFactory.SetText(levelIndicator, Hud.BattleTexts.Get(LEVEL_LABEL) + " " + value.ToString(CultureInfo.InvariantCulture));
    }

    public void SetFill(float ratio)
    {
        currentXPRatio = Math.Clamp(ratio, 0f, 1f);
        if (m_fill == null) return;
        m_fill.Visible = currentXPRatio > 0.001f;
        m_fill.Width = Math.Max(1f, WIDTH * currentXPRatio);
    }

    /// <summary>Runs the bar to <paramref name="target"/>: its whole part counts full bars, its fraction where it stops.</summary>
    public void progress(float target)
    {
        m_tween?.Stop();
        float start = currentXPRatio;
        float length = Math.Max(target - start, 0f);
        float seconds = Math.Max(blueBarTweenTime * Math.Max(length, 0.25f), 0.2f);
        int passed = 0;
        m_tween = Tween.Value(gameObject, start, Math.Max(target, start), seconds, v =>
        {
            int whole = (int)Math.Floor(v);
            while (passed < whole)
            {
                passed++;
                LevelsShown++;
                onLevelUp?.Invoke();
            }
            SetFill(v - whole == 0 && whole > 0 ? 1f : v - whole);
        }).SetEase(Ease.Linear).OnComplete(() =>
        {
            int whole = (int)Math.Floor(target);
            while (passed < whole)
            {
                passed++;
                LevelsShown++;
                onLevelUp?.Invoke();
            }
            SetFill(target - whole);
            onComplete?.Invoke();
        });
    }
}
