using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// The HUD's commander level and XP: the number and the bar follow the squad's commander, when there is one; without
/// a roster or a commander they stay as they are. The HUD refreshes it with its other counters.
/// </summary>
public sealed class CareerXPHUDElementBehavior : CurrencyHUDElementBehavior
{
    public const float BadgeDiameter = 58f, BarWidth = 92f, BarHeight = 12f;

    public TextMesh? LevelIndicatorTextMesh;
    public ClippedSprite? BlueBar;
    private SpriteRenderer? _rim;
    private readonly GameContext m_game;

    public CareerXPHUDElementBehavior(GameContext game) => m_game = game;

    /// <summary>The element as the HUD's layout places it: a rimmed level badge over a short XP bar.</summary>
    public static GameObject Build(GameObject? parent)
    {
        var go = parent != null ? parent.AddChild(HUDBehaviorScript.CareerXPTemplate) : new GameObject(EngineHost.Current, HUDBehaviorScript.CareerXPTemplate);
        HeroCardArt.Ensure(go.Host);
        var element = go.AddComponent(new CareerXPHUDElementBehavior(GameContext.ForLayout(parent)));
        element._rim = HeroCardArt.Sprite(go, "Icon", LevelIndicatorBehavior.RimOf("E"), new Vector3(0, 6, -1), BadgeDiameter, BadgeDiameter, HeroCardArt.Badges);
        element.Icon = element._rim.gameObject;
        HeroCardArt.Sprite(go, "Fill", "Black-Circle", new Vector3(0, 6, -1.5f), BadgeDiameter - 12, BadgeDiameter - 12, HeroCardArt.Badges);
        var text = WidgetArt.Label(go, "TextMesh", new Vector3(0, 6, -2), 22, bold: true);
        text.Color = Color.White;
        element.TextMesh = element.LevelIndicatorTextMesh = text;
        var left = new Vector3(-BarWidth / 2, -30, -1);
        HeroCardArt.Sliced(go, "Background", "xp_bar_track", left, BarWidth, BarHeight, HeroCardArt.Badges);
        element.Background = go.FindDeep("Background");
        var bar = go.AddChild("BlueBar");
        bar.Transform.LocalPosition = left + new Vector3(0, 0, -1);
        element.BlueBar = bar.AddComponent<ClippedSprite>();
        element.BlueBar.SetSprite(HeroCardArt.Badges, "xp_bar_blue");
        element.BlueBar.Size = new Vector2(BarWidth, BarHeight);
        element.BlueBar.ClipRect = new RectF(0, 0, 0, 1);
        if (parent != null) go.SetLayerRecursively(parent.Layer);
        return go;
    }

    public override void SyncValue(string resourceId)
    {
        if (m_game.Get<Kethrune.Player.IDeck>().PrimaryCommander is not { } commander) return;
        var levels = commander.GetComponent<LevelUpComponent>();
        if (levels == null) return;
        if (LevelIndicatorTextMesh != null)
        {
            int level = levels.CurrentLevel;
            LevelIndicatorTextMesh.Text = level.ToString(CultureInfo.InvariantCulture);
            LevelIndicatorTextMesh.CharSpacing = level >= 20 ? -2 : 0;
        }
        if (BlueBar != null) BlueBar.ClipRect = new RectF(0, 0, (float)Math.Clamp(levels.XPRatio, 0, 1), 1);
        _rim?.SetSprite(HeroCardArt.Badges, LevelIndicatorBehavior.RimOf(commander.GetStats()?.RarityAbbrev));
    }

    // No wallet amount to count to: the immediate refresh is the same read.
    public override void SyncImmediate(string resourceId) => SyncValue(resourceId);
}
