using System.Globalization;
using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// A small window of one unit's six attributes: it drops in below the unit's experience bar, settles with a little
/// bounce, then counts each attribute from an earlier value to the current one.
/// </summary>
public sealed class AttributesDispenser : Behaviour
{
    public const float WindowHeight = 91f, COUNT_SECONDS = 1f;

    /// <summary>The attributes shown, by the name the caller uses, and the unit statistic each reads.</summary>
    public static readonly IReadOnlyDictionary<string, string> Attributes = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Attack"] = "Attack", ["Magic"] = "Magic", ["Defense"] = "Defense", ["MagicDefense"] = "MagicDefense", ["Luck"] = "Luck",
        // Hit points go by three names; all three reach the health number.
        ["maxHP"] = "Hp", ["MaxHp"] = "Hp", ["Hp"] = "Hp",
    };

    public Slot? CurrentActor;
    public Dictionary<string, int> PreStats = new(StringComparer.Ordinal);
    public Dictionary<string, int> PostStats = new(StringComparer.Ordinal);
    public readonly Dictionary<string, GameTextMesh> Texts = new(StringComparer.Ordinal);

    public static AttributesDispenser Create(GameObject parent)
    {
        var go = parent.AddChild("AttributesDispenser");
        var d = go.AddComponent<AttributesDispenser>();
        UIFactory.Panel(go, "Window", 300, WindowHeight, Vector3.Zero, "panel");
        string[] order = { "Attack", "Magic", "Defense", "Hp", "Luck", "MagicDefense" };
        for (int i = 0; i < order.Length; i++)
        {
            var at = new Vector3(-100 + i % 3 * 100, i < 3 ? 18 : -18, -1);
            UIFactory.SetText(UIFactory.Text(go, order[i] + "Icon", at - new Vector3(28, 0, 0), 14, bold: true), order[i] == "Hp" ? "HP" : order[i][..3].ToUpperInvariant());
            d.Texts[order[i]] = UIFactory.Text(go, order[i] + "Text", at + new Vector3(16, 0, 0), 18, bold: true);
        }
        return d;
    }

    /// <summary>The unit's current value of an attribute: its statistic with every part folded in; 0 for an unknown name.</summary>
    public static int CurrentValue(Slot unit, string attribute) =>
        Attributes.TryGetValue(attribute, out var stat) ? (int)unit.GetCurrentStatValue(stat) : 0;

    public void StartDispensingOnSlot(Slot unit, Dictionary<string, int> preStats, Vector3 xpBarWorld)
    {
        CurrentActor = unit;
        PreStats = new Dictionary<string, int>(preStats, StringComparer.Ordinal);
        PostStats = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var name in PreStats.Keys) PostStats[name] = CurrentValue(unit, name);
        var start = new Vector3(xpBarWorld.X + 30, xpBarWorld.Y + WindowHeight + 50, -5);
        transform.Position = start;
        Tween.MoveTo(gameObject, start - new Vector3(0, 196, 0), 0.3f).SetDelay(0.5f).SetEase(Ease.OutSine).OnComplete(InitAnimFinished);
    }

    public void InitAnimFinished() =>
        Tween.MoveTo(gameObject, transform.Position + new Vector3(0, 13, 0), 0.1f).SetEase(Ease.InSine).OnComplete(PositionCorrect);

    public void PositionCorrect() =>
        Tween.MoveTo(gameObject, transform.Position - new Vector3(0, 3, 0), 0.1f).SetEase(Ease.InSine).OnComplete(ScrollStats);

    public void ScrollStats()
    {
        foreach (var (name, from) in PreStats)
        {
            if (!Attributes.TryGetValue(name, out var stat) || !Texts.TryGetValue(stat, out var text)) continue;
            int to = PostStats.GetValueOrDefault(name, from);
            Tween.Value(gameObject, from, to, COUNT_SECONDS, v => UIFactory.SetText(text, ((int)Math.Floor(v)).ToString(CultureInfo.InvariantCulture)))
                .OnComplete(() => UIFactory.SetText(text, to.ToString(CultureInfo.InvariantCulture)));
        }
    }
}
