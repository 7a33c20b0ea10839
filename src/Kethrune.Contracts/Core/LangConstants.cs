/*
 * Holds only compile-time strings, with no state or logic, so callers share one spelling of each
 * title. The compiler copies a const into each assembly that uses it, so a changed value reaches
 * those only once they are rebuilt.
 */
namespace Kethrune.Core;

/// <summary>Sheet titles callers share, and the two token formats.</summary>
public static class LangConstants
{
    public const string GENERAL_SHEET = "General";
    public const string CARDS_SHEET = "Cards";
    public const string GEAR_SHEET = "Gear";
    public const string RESOURCE_SHEET = "Resources";
    public const string RESEARCH_SHEET = "Research";
    public const string ACHIEVEMENT_SHEET = "Achievements";
    public const string ABILITIES_SHEET = "Abilities";
    public const string NOTIFICATIONS_SHEET = "Notifications";
    public const string ABILITY_DESC_SHEET = "Ability Descriptions";
    public const string MAP_SHEET = "Maps";
    /// <summary>
    /// Spacing varies between titles, as in "MarketItems" against "Train Titles", so a title cannot
    /// be built from its constant's name.
    /// </summary>
    public const string MARKET_SHEET = "MarketItems";
    public const string MISSION_SHEET = "Missions";
    public const string TRAIN_TITLE_SHEET = "Train Titles";
    public const string TRAIN_DESC_SHEET = "Train Descriptions";
    public const string EVENTS_SHEET = "Events";
    public const string LEADERBOARD_SHEET = "Leaderboards";
    public const string LEADERBOARD_REWARDS_SHEET = "Leaderboard Rewards";
    public const string SYSTEM_SHEET = "System";
    public const string LIMITED_TIME_OFFERS_SHEET = "LimitedTimeOffers";
    public const string QUESTS = "Passive Quests";
    public const string QUESTS_DESC = "PassiveQuestDescriptions";
    /// <summary>
    /// This and the next two hold no placeholders: string.Format would return "StringFormat"
    /// unchanged.
    /// </summary>
    public const string STRING_FORMAT = "StringFormat";
    public const string NUMBER_FORMAT = "NumberFormat";
    public const string DATE_FORMAT = "DateFormat";
}
