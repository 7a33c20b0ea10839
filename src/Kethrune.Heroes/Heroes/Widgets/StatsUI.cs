/*
 * Builds a hero's stat block and fills or reveals it row by row. Create makes one row per entry of
 * StatisticsComponent.DisplayOrder and appends its parts to parallel lists, so index i means the
 * same row in all of them. setup writes the texts and either shows the rows or hides their
 * numbers; animatePopIn then schedules popInBuff once per row. Call setup first, because popInBuff
 * decides on the plus sign from the text setup wrote.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// A hero's stat block: the six attributes in display order, each with its extra from training and gear after a plus
/// sign, and the power level. <see cref="setup"/> fills it; without its flag the rows wait for <see cref="animatePopIn"/>.
/// </summary>
public sealed class StatsUI : Behaviour
{
    private readonly GameContext m_game;

    public StatsUI(GameContext game) => m_game = game;

    public const float RowHeight = 30f, Width = 230f;

    public GameObject? EntityInstance;
    public List<TextMesh> stats = new(), buffs = new(), names = new();
    public List<GameObject> buffPlus = new(), icons = new();
    public TextMesh? PowerLevel;
    /// <summary>
    /// The next row popInBuff will reveal; setup and animatePopIn both set it back to 0.
    /// </summary>
    public int buffIndex;

    public static StatsUI Create(GameObject parent, Vector3 at)
    {
        HeroCardArt.Ensure(parent.Host);
        var go = parent.AddChild("StatsUI");
        go.Transform.LocalPosition = at;
        var ui = go.AddComponent(new StatsUI(GameContext.Of(go.Host)));
        // Centres six rows on the object: top is 75, so they sit at 75, 45, 15, -15, -45 and -75,
        // with the power level one row higher at 105.
        float top = RowHeight * 2.5f;
        for (int i = 0; i < StatisticsComponent.DisplayOrder.Length; i++)
        {
            string stat = StatisticsComponent.DisplayOrder[i];
            var row = go.AddChild("Row" + i);
            row.Transform.LocalPosition = new Vector3(0, top - i * RowHeight, -1);
            ui.icons.Add(HeroCardArt.Sprite(row, "Icon", "stat_" + stat, new Vector3(-Width / 2 + 14, 0, 0), 26, 26).gameObject);
            var name = WidgetArt.Label(row, "Name", new Vector3(-Width / 2 + 32, 0, 0), 15, pivot: TextAnchor.MiddleLeft);
            name.Color = new Color(0.85f, 0.8f, 0.7f);
            name.Text = HeroTexts.Loc("stat_" + stat);
            ui.names.Add(name);
            var value = WidgetArt.Label(row, "Value", new Vector3(36, 0, 0), 17, bold: true, pivot: TextAnchor.MiddleRight);
            value.Color = new Color(1f, 0.96f, 0.88f);
            ui.stats.Add(value);
            var plus = WidgetArt.Label(row, "Plus", new Vector3(46, 0, 0), 16, bold: true);
            plus.Color = new Color(0.5f, 0.95f, 0.45f);
            plus.Text = "+";
            plus.gameObject.SetActive(false);
            ui.buffPlus.Add(plus.gameObject);
            var extra = WidgetArt.Label(row, "Extra", new Vector3(54, 0, 0), 16, bold: true, pivot: TextAnchor.MiddleLeft);
            extra.Color = new Color(0.5f, 0.95f, 0.45f);
            ui.buffs.Add(extra);
        }
        ui.PowerLevel = WidgetArt.Label(go, "PowerLevel", new Vector3(0, top + RowHeight, -1), 17, bold: true);
        ui.PowerLevel.Color = new Color(1f, 0.84f, 0.42f);
        // Runs once the rows and power label exist, so that they take the parent's layer too.
        go.SetLayerRecursively(parent.Layer);
        return ui;
    }

    /// <summary>Fills the rows from the hero's breakdown; with <paramref name="updateStatsNow"/> they show at once.</summary>
    public void setup(bool updateStatsNow)
    {
        var s = EntityInstance.GetStats();
        if (s == null) return;
        var rows = s.GetAllStatsForDisplay();
        // A missing tuning manager counts as true, so the power level is blank then as well as
        // when the flag is set.
        if (PowerLevel != null)
            PowerLevel.Text = m_game.GameTuningManager?.CalcStatsAtLevel100 ?? true
                ? ""
                : HeroTexts.LocWithParams("powerLevel", ("value", HeroCardArt.Thousands(s.TotalPowerLevel)));
        buffIndex = 0;
        // Rows pair with labels by position, so GetAllStatsForDisplay must keep the order of
        // DisplayOrder; the shorter list ends the loop.
        for (int i = 0; i < rows.Count && i < stats.Count; i++)
        {
            var r = rows[i].Value;
            // A missing key counts as 0. Training 3 and gear 2 give 5 with a plus; a sum of 0 or
            // less gives empty text and no plus.
            int extra = r.GetValueOrDefault("training") + r.GetValueOrDefault("gear");
            stats[i].Text = HeroCardArt.Thousands(r.GetValueOrDefault("base"));
            buffs[i].Text = extra >= 1 ? HeroCardArt.Thousands(extra) : "";
            if (updateStatsNow)
            {
                buffPlus[i].SetActive(extra > 0);
                stats[i].gameObject.SetActive(true);
                buffs[i].gameObject.SetActive(true);
            }
            else
            {
                stats[i].gameObject.SetActive(false);
                buffs[i].gameObject.SetActive(false);
            }
        }
    }

    /// <summary>Reveals the rows one after another, each popping to 1.4 and back.</summary>
    public void animatePopIn()
    {
        buffIndex = 0;
        for (int i = 0; i < icons.Count; i++)
        {
            // Row 2 starts at 0.2 s, peaks at 0.3 s and is back to normal size at 0.4 s.
            float at = i * 0.1f;
            this.SetTimeout(at, popInBuff);
            foreach (var go in new[] { icons[i], stats[i].gameObject, buffs[i].gameObject })
            {
                Tween.ScaleTo(go, new Vector3(1.4f, 1.4f, 1), 0.1f).SetDelay(at);
                Tween.ScaleTo(go, Vector3.One, 0.1f).SetDelay(at + 0.1f);
            }
        }
    }

    /// <summary>
    /// Gets no row number from the timer: the shared index picks the row, and a call past the last
    /// one does nothing.
    /// </summary>
    public void popInBuff()
    {
        if (buffIndex >= stats.Count) return;
        stats[buffIndex].gameObject.SetActive(true);
        buffs[buffIndex].gameObject.SetActive(true);
        buffPlus[buffIndex].SetActive(buffs[buffIndex].Text.Length > 0);
        buffIndex++;
    }
}
