using System.Globalization;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>The HUD's commander level and XP: the number and the bar follow the squad's commander, when there is one.</summary>
public sealed class CareerXPHUDElementBehavior : CurrencyHUDElementBehavior
{
    public TextMesh? LevelIndicatorTextMesh;
    public ClippedSprite? BlueBar;

    public override void SyncValue(string resourceId)
    {
        if (Kethrune.Core.GameServices.Get<Kethrune.Player.IDeck>().PrimaryCommander is not { } commander) return;
        var levels = commander.GetComponent<LevelUpComponent>();
        if (levels == null) return;
        if (LevelIndicatorTextMesh != null) LevelIndicatorTextMesh.Text = levels.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        if (BlueBar != null) BlueBar.ClipRect = new RectF(0, 0, (float)Math.Clamp(levels.XPRatio, 0, 1), 1);
    }
}
