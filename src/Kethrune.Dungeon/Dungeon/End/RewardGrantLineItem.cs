using System.Globalization;
using System.Numerics;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Dungeon.End;

/// <summary>One row of the chests' reward list: a resource's icon and the running total given.</summary>
public sealed class RewardGrantLineItem
{
    public GameObject? Container, Icon;
    public int CurrentQuantity;
    public GameTextMesh? Text;
    /// <summary>How often the icon has been flashed, one per addition once it is there.</summary>
    public int Flashes { get; private set; }

    public void Initialize(string templateId, GameObject parent)
    {
        Container = parent.AddChild("RewardLineItem" + templateId);
        CurrentQuantity = 0;
        Text = UIFactory.Text(Container, "CurrencyLabelText", new Vector3(20, 0, -1), 30, "", 120, 40, 1, bold: true);
        // The icon set is loaded with the game: the icon arrives at once.
        Icon = DungeonHudArt.ResourceIcon(Container, "Icon", templateId, new Vector3(-50, 5, -1), 56).gameObject;
    }

    public void AddQuantity(int amount)
    {
        CurrentQuantity += amount;
        if (Icon != null && Icon.IsAlive)
        {
            var flasher = Icon.AddComponent<SpriteScaleFlasher>();
            flasher.Target = Icon;
            flasher.TargetScale = 1.25f;
            flasher.OriginalScale = 1;
            flasher.Duration = 0.5;
            flasher.Delay = 0.25;
            flasher.HideOnDone = false;
            Flashes++;
        }
        UIFactory.SetText(Text, CurrentQuantity.ToString(CultureInfo.InvariantCulture));
    }

    public void Cleanup()
    {
        Icon?.Destroy();
        Text?.gameObject.Destroy();
        Container?.Destroy();
    }
}
