/*
 * Fills one column of the VIP table. BuildLayout creates the empty column and stores its texts,
 * highlight and mask in the component's fields; Setup then writes one level's values from
 * VipManager into them. VipPopup makes the columns and calls Setup on each one with its level.
 * Levels count from zero in the code and are shown one higher, so level 0 reads as rank 1.
 */
using Kethrune.Contracts;
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>One VIP level's column: the points it needs and its bonuses, highlighted at the player's level, dimmed above it.</summary>
public sealed class VipPanelEntry : Behaviour
{
    public const string LAYOUT = "VipLevelEntry";
    public static readonly Color CurrentLevelColor = new(96 / 255f, 155 / 255f, 19 / 255f);
    public static readonly Color OtherLevelColor = new(0.92f, 0.92f, 0.95f);

    public int PanelLevel;
    public GameObject? AlphaMask;
    public GameObject? BackgroundHighlight;
    public GameTextMesh? LevelText;
    public GameTextMesh? PointsNeededText, GoldBonusText, EmberBonusText, XpBonusText, ResearchBonusText, EnergyBonusText, ArenaBonusText, EssenceBonusText;

    private readonly Kethrune.Shell.GameContext m_game;

    public VipPanelEntry(Kethrune.Shell.GameContext game) => m_game = game;

    private VipManager? Vip => m_game.Get<IVipManager>() as VipManager;

    public void Setup(int level)
    {
        // Stored before anything else because RefreshPanelMask compares against it. A level at or
        // past LevelCount, or a missing manager, ends the setup on the next check and leaves the
        // column as it was built.
        PanelLevel = level;
        var vip = Vip;
        if (vip == null || level >= vip.LevelCount) return;
        int current = vip.GetCurrentLevel();
        RefreshPanelMask(current);
        bool here = current == level;
        BackgroundHighlight?.SetActive(here);
        // The columns stand on the dark panel, so other levels are written light rather than black.
        var color = here ? CurrentLevelColor : OtherLevelColor;
        Set(LevelText, MarketTexts.Loc("vip_popup_rank_header", "rank", (level + 1).ToString(CultureInfo.InvariantCulture)), color);
        Set(PointsNeededText, MarketTexts.Whole(vip.GetValueForField(level, "vipResourceRequired")), color);
        Set(GoldBonusText, Percent(vip.GetValueForField(level, "goldBonus")), color);
        Set(EmberBonusText, Percent(vip.GetValueForField(level, "emberTimer")), color);
        Set(XpBonusText, Percent(vip.GetValueForField(level, "xpBonus")), color);
        Set(EnergyBonusText, Percent(vip.GetValueForField(level, "energyRegenTimer")), color);
        Set(ArenaBonusText, Percent(vip.GetValueForField(level, "arenaEnergyTimer")), color);
        Set(EssenceBonusText, Percent(vip.GetValueForField(level, "essenceBonus")), color);
        // This bonus is a length of time and not a fraction, so it goes through FormatTime instead
        // of Percent; the cast drops any part below one.
        Set(ResearchBonusText, Util.FormatTime((int)vip.GetValueForField(level, "researchClaimEarly"), true, true), color);
    }

    /// <summary>
    /// With the player at level 2, columns 0 to 2 stay clear and columns from 3 up are dimmed.
    /// </summary>
    public void RefreshPanelMask(int currentLevel) => AlphaMask?.SetActive(currentLevel < PanelLevel);

    /// <summary>
    /// Takes a fraction: 0.125 becomes "12.5%", and exactly 0 becomes "-" so that a level without
    /// the bonus shows no number.
    /// </summary>
    private static string Percent(double fraction) =>
        fraction == 0 ? "-" : (fraction * 100).ToString("0.##", CultureInfo.InvariantCulture) + "%";

    private static void Set(GameTextMesh? slot, string text, Color color)
    {
        // A slot the layout did not fill is skipped, and the other rows are still written.
        if (slot == null) return;
        slot.color = color;
        UIFactory.SetText(slot, text);
    }

    public static GameObject BuildLayout(GameObject? parent)
    {
        var host = parent?.Host ?? EngineHost.Current;
        var root = new GameObject(host, LAYOUT, parent) { Layer = GameConstants.DIALOG_LAYER };
        var entry = root.AddComponent(new VipPanelEntry(Kethrune.Shell.GameContext.Of(host)));
        UIFactory.Panel(root, "Background", 172, 330, new Vector3(0, 0, 0), "frame_common");
        entry.BackgroundHighlight = UIFactory.Panel(root, "Highlight", 172, 330, new Vector3(0, 0, -0.5f), "frame_rare").gameObject;
        entry.LevelText = UIFactory.Text(root, "Level", new Vector3(0, 140, -1), 24, "", 160, 32, 1, bold: true);
        // The cursor for Row: each call places a text and moves down 34, so the order of the calls
        // is the order on screen, from 100 down to -138 for the eighth row. VipPopup.BuildLayout
        // places the row names with the same start, step and order, so a change here needs the
        // same change there.
        float y = 100;
        GameTextMesh Row(string name)
        {
            var t = UIFactory.Text(root, name, new Vector3(0, y, -1), 20, "", 160, 28, 1);
            y -= 34;
            return t;
        }
        entry.PointsNeededText = Row("PointsNeeded");
        entry.GoldBonusText = Row("GoldBonus");
        entry.EssenceBonusText = Row("EssenceBonus");
        entry.XpBonusText = Row("XpBonus");
        entry.EnergyBonusText = Row("EnergyBonus");
        entry.ArenaBonusText = Row("ArenaBonus");
        entry.EmberBonusText = Row("EmberBonus");
        entry.ResearchBonusText = Row("ResearchBonus");
        var mask = root.AddChild("AlphaMask");
        // Placed at -2, past the texts at -1, so the dimming covers them as well as the frame.
        mask.Transform.LocalPosition = new Vector3(0, 0, -2);
        var dim = mask.AddComponent<SolidRect>();
        dim.Width = 172;
        dim.Height = 330;
        dim.Color = new Color(0, 0, 0, 0.35f);
        entry.AlphaMask = mask;
        return root;
    }
}
