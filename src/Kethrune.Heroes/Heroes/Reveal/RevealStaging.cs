using System.Numerics;
using Kethrune.Engine;

namespace Kethrune.Heroes.Reveal;

/// <summary>
/// How a pack of several heroes is staged: where its tiles land, when the row shakes and flashes, and how long each
/// tile takes to turn over by its rarity letter. The rarer the card, the longer the row holds on it.
/// </summary>
public static class RevealStaging
{
    public const int Columns = 5;
    public const float SlotX0 = -264, SlotPitchX = 132, SlotY0 = 120, SlotPitchY = 180, SlotZ0 = -10, SlotPitchZ = 30;
    public const float CameraShakeAt = 1.4f, CameraShakeSeconds = 0.35f, CameraShakeAmount = 50f;
    public const float FlyOutAt = 1.75f, FlyOutSeconds = 0.25f, FlyOutScale = 1.4f;
    public const float FlashAt = 1.8f, FlashOffAt = 1.85f, SettleAt = 2.0f;
    public const float AcquireAt = 2.25f, AcquireStep = 0.1f;
    /// <summary>The row never starts turning its tiles before this, however fast they loaded.</summary>
    public const float MinimumRowSeconds = 2.5f;
    public const float GlowSeconds = 0.9f, GlowLowAlpha = 0.6f;
    public const float TileGap = 0.2f;

    /// <summary>
    /// One tile's turn, in seconds from its start. <see cref="TurnAt"/> is the tween whose start shows the hero and
    /// whose end shows the label; a shake, when there is one, comes before it, and a zoomed turn settles back after.
    /// </summary>
    public sealed record TileFlip(
        float? SquashAt, float? ShakeAt, float TurnAt, float TurnSeconds, Vector3 TurnScale, float? SettleAt,
        float Holds, string Sound, string? Effect, Vector3 EffectOffset, int Vibrations)
    {
        public const float ShakeSeconds = 0.4f, ShakeDegrees = 20f, SquashSeconds = 0.15f, SettleSeconds = 0.15f;
    }

    private static readonly TileFlip Plain = new(0f, null, 0.15f, 0.15f, Vector3.One, null, 0.3f,
        "multi_card_pack_turn_basic_01", null, Vector3.Zero, 0);
    private static readonly TileFlip Epic = new(null, 0f, 0.4f, 0.4f, Vector3.One, null, 0.8f,
        "multi_card_pack_turn_epic_01", RevealEffects.EpicFlip, Vector3.Zero, 0);
    private static readonly TileFlip Legendary = new(null, 0.4f, 0.8f, 0.15f, new Vector3(2, 2, 1), 1.45f, 1.6f,
        "multi_card_pack_turn_legendary_01", RevealEffects.LegendaryFlip, Vector3.Zero, 1);
    private static readonly TileFlip Mythic = Legendary with { Effect = RevealEffects.Fireworks, EffectOffset = new Vector3(-60, 30, 0), Vibrations = 2 };

    /// <summary>The turn of a tile by its card's rarity letter; null leaves the tile masked.</summary>
    public static TileFlip? FlipOf(string? letter) => letter switch
    {
        "C" or "U" or "R" => Plain,
        "E" => Epic,
        "L" => Legendary,
        "M" => Mythic,
        _ => null,
    };

    /// <summary>When each tile starts turning, and when the whole row has turned.</summary>
    public static (float[] Starts, float End) Schedule(IReadOnlyList<string?> letters)
    {
        var starts = new float[letters.Count];
        float d = 0;
        for (int i = 0; i < letters.Count; i++)
        {
            d += TileGap;
            starts[i] = d;
            if (FlipOf(letters[i]) is { } flip) d += flip.Holds;
        }
        return (starts, d);
    }

    /// <summary>
    /// The tint of a card's navigation pip. Cards without a tint keep the pip's own colour: a see-through tint
    /// would leave their pips invisible and untappable.
    /// </summary>
    public static Color? PipTint(string? letter) => letter switch
    {
        "R" => Rgb(255, 185, 34),
        "E" => Rgb(174, 0, 255),
        "L" => Rgb(255, 90, 0),
        _ => null,
    };

    /// <summary>A random slot for each tile: every slot of 0 to count - 1 once.</summary>
    public static int[] Slots(int count, Random random)
    {
        var pairs = Enumerable.Range(0, count).Select(i => (Index: i, Key: random.NextDouble())).OrderBy(p => p.Key).ToArray();
        return pairs.Select(p => p.Index).ToArray();
    }

    /// <summary>Where a slot lies under the row's anchor; the depth follows the tile, not the slot, so later tiles lie on top.</summary>
    public static Vector3 SlotPosition(int slot, int tile) =>
        new(SlotX0 + SlotPitchX * (slot % Columns), SlotY0 - SlotPitchY * (slot / Columns), SlotZ0 - SlotPitchZ * tile);

    /// <summary>When a tile's sparkle plays: the grid lights up from its top-left corner.</summary>
    public static float AcquireTime(int slot) => AcquireAt + AcquireStep * (slot / Columns + slot % Columns);

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
