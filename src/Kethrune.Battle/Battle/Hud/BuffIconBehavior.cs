using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Battle.Hud;

/// <summary>A row of buff icons for one side; each ability with a buff icon that lands there adds one, 30 units on.</summary>
public sealed class BuffIconBehavior : Behaviour
{
    public const float SPACING = 30f;

    public GameObject IconRoot = null!;
    public int Direction = 1;
    public int iconCount;
    /// <summary>How many of the battle's icon names this row has taken so far.</summary>
    public int Fed;

    /// <summary>Adds the icons the battle recorded since this row last looked, in the order they were recorded.</summary>
    public void Follow(IReadOnlyList<string> icons)
    {
        // A list that shrank belongs to a new battle or wave: the row starts over.
        if (icons.Count < Fed) Fed = 0;
        while (Fed < icons.Count) AddIcon(icons[Fed++]);
    }

    public static BuffIconBehavior Create(GameObject parent, string name, Vector3 at, int direction)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var row = go.AddComponent<BuffIconBehavior>();
        row.IconRoot = go;
        row.Direction = direction;
        return row;
    }

    /// <summary>
    /// Appends an icon: the painted sprite the buff names ("collection:sprite" of a shipped collection), else a small
    /// badge with the buff's initial.
    /// </summary>
    public GameObject AddIcon(string iconName)
    {
        var icon = IconRoot.AddChild("BuffIcon");
        icon.Transform.LocalPosition = new Vector3(Direction * SPACING * iconCount, 0, 0);
        iconCount++;
        if (Kethrune.Battle.Scene.BattleScene.TrySplitAssetName(iconName, out var collection, out var sprite)
            && WidgetArt.Ensure(Host, collection) && Host.Sprites.ContainsSprite(collection, sprite))
        {
            WidgetArt.Sprite(icon, "Icon", sprite, Vector3.Zero, 28, 28, collection);
            return icon;
        }
        UIFactory.Panel(icon, "Badge", 26, 26, Vector3.Zero, "panel");
        var letter = UIFactory.Text(icon, "Letter", new Vector3(0, 0, -0.1f), 16, bold: true);
        UIFactory.SetText(letter, BattleTexts.Readable(iconName).Trim() is { Length: > 0 } t ? t[..1] : "+");
        return icon;
    }
}
