/*
 * Holds the tag texts as compile-time constants, so other code can name a tag without repeating
 * its literal. The compiler copies the values into each assembly that uses them, so those must be
 * rebuilt after a change.
 */
namespace Kethrune.Core;

/// <summary>Entity tag texts.</summary>
public static class Tags
{
    public const string MAP = "map";
    public const string MISSION = "mission";
    /// <summary>
    /// The constant's spelling differs from its text, "achievement".
    /// </summary>
    public const string ACHIEVMENT = "achievement";
    public const string HEAL_CONSUMABLE = "heal";
    public const string REVIVE_CONSUMABLE = "revive";
    public const string ENERGY_CONSUMABLE = "energy";
    public const string XP_CONSUMABLE = "xpconsumable";
    public const string COIN_CONSUMABLE = "coinconsumable";
    public const string OTHER_CONSUMABLE = "other";
    public const string CONSUMABLE = "consumable";
    public const string CAPTURE = "capture";
    /// <summary>
    /// Some texts have inner capitals, as here, so an ordinal comparison must keep the exact case.
    /// </summary>
    public const string MYSTERYCHEST = "mysteryChest";
    public const string QUEST = "quest";
    public const string QUEST_COLLECTION = "questCollection";
    public const string PACK_CURRENCY = "currencypack";
    public const string ARTIFACTS = "artifact";
    public const string EVENTS = "worldEvents";
    public const string GEAR = "gear";
    public const string GEAR_RING = "ring";
    public const string GEAR_NECK = "neck";
    public const string GEAR_CHARM = "charm";
    public const string RELIC = "relic";
    public const string RAID = "raid";
}
