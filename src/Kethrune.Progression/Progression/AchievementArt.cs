using System.Numerics;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Progression;

/// <summary>The painted art of the achievement and reward screens, the sprite collection "Achievements".</summary>
public static class AchievementArt
{
    public const string Collection = "Achievements";
    public static readonly string[] TrophyByRank = { "trophy_bronze", "trophy_silver", "trophy_gold" };

    public static bool Ensure(EngineHost host) => WidgetArt.Ensure(host, Collection);

    /// <summary>The trophy picture of a chain rank: bronze, silver, then gold for every rank above.</summary>
    public static string TrophyFor(int rank) => TrophyByRank[Math.Clamp(rank, 0, TrophyByRank.Length - 1)];

    public static SpriteRenderer Sprite(GameObject parent, string name, string sprite, Vector3 at, float width, float height) =>
        WidgetArt.Sprite(parent, name, sprite, at, width, height, Collection);

    /// <summary>A gold one-line name, shrunk to fit its box, and a light description of up to two lines below it, both from the left.</summary>
    public static (TextMesh Name, TextMesh Description) NameAndDescription(GameObject parent, Vector3 at, float nameSize, float width, float descriptionSize, float descriptionWidth, float gap)
    {
        var name = WidgetArt.Label(parent, "Name", at, nameSize, bold: true, TextAnchor.MiddleLeft);
        name.Color = new Color(1f, 0.86f, 0.45f);
        name.WrapWidth = width;
        name.MaxLines = 1;
        name.ShrinkToFit = true;
        name.ShrinkBox = new Vector2(width, nameSize + 6);
        var description = WidgetArt.Label(parent, "Description", at - new Vector3(0, gap, 0), descriptionSize, pivot: TextAnchor.MiddleLeft);
        description.Color = new Color(0.93f, 0.9f, 0.84f);
        description.WrapWidth = descriptionWidth;
        description.MaxLines = 2;
        return (name, description);
    }

    public static SlicedSprite Sliced(GameObject parent, string name, string sprite, Vector3 at, float width, float height) =>
        WidgetArt.Sliced(parent, name, sprite, at, width, height, Collection);
}
