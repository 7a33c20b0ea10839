/*
 * Draws a static level bar with a class icon at its right end. Create builds the track, fill and
 * label, then assigns START_X, whose setter runs setup; that reads the hero's level and class and
 * lays out the fill and icon. Nothing here watches the hero, so a later level change shows only
 * when START_X is set again.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>A still level bar: the hero's level (red at its rank's cap), its class icon and a fill of level / 99.</summary>
public sealed class XPBarUI : Behaviour
{
    public const double MAX_LEVEL = 99;
    public GameObject? EntityInstance;
    public SlicedSprite? filledXP;
    public TextMesh? level;
    private double m_startX = 147.7619;
    private GameObject? m_classIcon;

    public static XPBarUI Create(GameObject parent, Vector3 at, GameObject? hero)
    {
        HeroCardArt.Ensure(parent.Host);
        var go = parent.AddChild("XPBarUI");
        go.Transform.LocalPosition = at;
        var ui = go.AddComponent<XPBarUI>();
        ui.EntityInstance = hero;
        HeroCardArt.Sliced(go, "Track", "xp_bar_track", new Vector3(-(float)ui.m_startX, 0, 0), (float)ui.m_startX * 2, 18, HeroCardArt.Badges);
        ui.filledXP = HeroCardArt.Sliced(go, "Fill", "xp_bar_blue", new Vector3(-(float)ui.m_startX, 0, -1), (float)ui.m_startX * 2, 18, HeroCardArt.Badges);
        ui.level = WidgetArt.Label(go, "Level", new Vector3(-(float)ui.m_startX - 24, 0, -1), 18, bold: true);
        go.SetLayerRecursively(parent.Layer);
        // Assigns the same value just to run setup, which must come after filledXP and level are
        // set because it skips them when null.
        ui.START_X = ui.m_startX;
        return ui;
    }

    /// <summary>The distance from the centre to the fill's left edge; setting it lays the bar out.</summary>
    public double START_X
    {
        get => m_startX;
        set { m_startX = value; setup(); }
    }

    private void setup()
    {
        var levels = EntityInstance?.GetComponent<LevelUpComponent>();
        // Without a LevelUpComponent the level reads 1 and stays white.
        int lv = levels?.CurrentLevel ?? 1;
        if (level != null)
        {
            level.Text = lv.ToString(CultureInfo.InvariantCulture);
            level.Color = levels != null && lv >= levels.GetCardMaxLevel() ? Color.Red : Color.White;
        }
        m_classIcon?.Destroy();
        string icon = EntityInstance.GetStats()?.ClassIcon ?? StatisticsComponent.DefaultClassIcon;
        if (!HeroCardArt.Has(Host, icon)) icon = StatisticsComponent.DefaultClassIcon;
        m_classIcon = HeroCardArt.Sprite(gameObject, "ClassIcon", icon, new Vector3((float)m_startX + 22, 0, -1), 30, 30).gameObject;
        // The icon is created after Create has set the layers, so it needs its own assignment.
        m_classIcon.Layer = gameObject.Layer;
        if (filledXP == null) return;
        // Level 50 gives about 0.45 of the track and level 99 gives 0.9; level 1 is raised from
        // about 0.009 to 0.02, which keeps a sliver of fill.
        float share = (float)(lv / MAX_LEVEL) * 0.9f;
        filledXP.Width = (float)(m_startX * 2) * Math.Clamp(share, 0.02f, 1f);
        filledXP.gameObject.Transform.LocalPosition = new Vector3(-(float)m_startX, 0, -1);
    }
}
