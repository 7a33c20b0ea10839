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

    public static SlicedSprite Sliced(GameObject parent, string name, string sprite, Vector3 at, float width, float height) =>
        WidgetArt.Sliced(parent, name, sprite, at, width, height, Collection);
}
