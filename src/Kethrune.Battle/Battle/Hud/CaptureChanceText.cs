using System.Globalization;
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Hud;

/// <summary>
/// The percentage over a foe while the player aims a capture: shown at once, or counted up to a raised chance (never
/// past 100) while a few stars sparkle.
/// </summary>
public sealed class CaptureChanceText : Behaviour
{
    public const float COUNT_SECONDS = 0.3f;
    public static readonly Color Raised = new(1f, 0.92156863f, 0.015686275f, 1f);

    public GameTextMesh ChanceText = null!;
    public GameObject? StarEffect;
    public double currentValue;
    public double finalTarget;

    public static CaptureChanceText Create(GameObject parent, Vector3 at)
    {
        var go = parent.AddChild("CaptureChanceText");
        go.Transform.LocalPosition = at;
        var t = go.AddComponent<CaptureChanceText>();
        t.ChanceText = UIFactory.Text(go, "ChanceText", Vector3.Zero, 28, bold: true);
        t.StarEffect = UIFactory.Text(go, "Stars", new Vector3(0, 26, -1), 22, bold: true).gameObject;
        UIFactory.SetText(t.StarEffect.GetComponent<GameTextMesh>(), "* * *");
        t.StarEffect.SetActive(false);
        return t;
    }

    /// <summary>Whole numbers without decimals, others with two, then "%".</summary>
    public static string NumberText(double value) => Kethrune.Rules.BattleAbilityFeedback.ChanceText(value);

    public void DisplayCaptureChance(double value)
    {
        currentValue = value;
        ChanceText.color = Color.White;
        UIFactory.SetText(ChanceText, NumberText(value));
    }

    /// <summary>Shows a plain text (a foe that can no longer be captured).</summary>
    public void DisplayText(string text)
    {
        ChanceText.color = Color.White;
        UIFactory.SetText(ChanceText, text);
    }

    public void UpdateCaptureChance(double from, double to)
    {
        StarEffect?.SetActive(true);
        currentValue = from;
        finalTarget = to > 100 ? 100 : to;
        ChanceText.color = Raised;
        Tween.Value(gameObject, (float)from, (float)finalTarget, COUNT_SECONDS, v => TweenTextUpdate(v)).OnComplete(() => TweenTextUpdate(finalTarget));
    }

    public void TweenTextUpdate(double value)
    {
        currentValue = value;
        if (currentValue != finalTarget)
        {
            UIFactory.SetText(ChanceText, Math.Round(currentValue).ToString("0", CultureInfo.InvariantCulture) + "%");
            return;
        }
        StarEffect?.SetActive(false);
        UIFactory.SetText(ChanceText, NumberText(currentValue));
    }
}
