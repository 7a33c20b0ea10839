/*
 * Turns a content record into a condition and answers three questions about it: whether it passes,
 * how far off it is, and whether it could ever pass. Create fills the fields, then Check, Delta
 * and CheckPossible each switch on Type and hand this instance to the static method of the
 * matching checker class. Checkers come back here for shared helpers such as P and CompareOrFail.
 * The overloads without a model use the running host's; a passed model reaches just the checkers
 * that take one, and the others, such as ProcResourceRequirement, still read GameState.Player.
 */
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>
/// One content condition: a type string selecting the checker, an operator and a target. Holds no state of its
/// own; every question reads the live player, roster, guild and clock.
/// </summary>
public class Requirement
{
    /// <summary>
    /// Despite the GE and LE names these first two operators are strict; the inclusive forms are
    /// GTE and LTE. With a target of 5, a current value of 5 fails "&gt;" and passes "&gt;=".
    /// </summary>
    public const string CHECK_TYPE_GE = ">";
    public const string CHECK_TYPE_LE = "<";
    public const string CHECK_TYPE_EQ = "=";
    public const string CHECK_TYPE_GTE = ">=";
    public const string CHECK_TYPE_LTE = "<=";
    public const string ENABLED = "Enabled";
    public const string VISIBLE = "Visible";

    /// <summary>
    /// These strings are matched exactly, case included, against the Type read from content, so
    /// changing one disconnects the content that uses it. A new type needs its constant here, an
    /// arm in Check, and arms in Delta and CheckPossible where their fallbacks of 0 and true do not
    /// suit it.
    /// </summary>
    public const string COUNTER_REQUIREMENT = "CounterRequirement";
    public const string FLAG_REQUIREMENT = "FlagRequirement";
    public const string ACHIEVEMENT_REQUIREMENT = "AchievementRequirement";
    public const string COMPLETE_ACHIEVEMENT_REQUIREMENT = "CompleteAchievementRequirement";
    public const string RESOURCE_REQUIREMENT = "ResourceRequirement";
    public const string PROC_RESOURCE_REQUIREMENT = "ProcResourceRequirement";
    public const string EVENT_REQUIREMENT = "EventRequirement";
    public const string GENERIC_EVENT_REQUIREMENT = "GenericEventRequirement";
    public const string TICKER_REQUIREMENT = "TickerRequirement";
    public const string TICKER_WEEK_REQUIREMENT = "TickerWeekRequirement";
    public const string TIMESTAMP_REQUIREMENT = "TimestampRequirement";
    public const string TENURE_REQUIREMENT = "TenureRequirement";
    public const string LAST_SPEND_REQUIREMENT = "LastSpendRequirement";
    public const string TOTAL_SPEND_REQUIREMENT = "TotalSpendRequirement";
    public const string PEAK_SPEND_REQUIREMENT = "PeakSpendRequirement";
    public const string DAY_OF_WEEK_REQUIREMENT = "DayOfWeekRequirement";
    public const string MATRIX_TIME_REQUIREMENT = "MatrixTimeRequirement";
    public const string LOGICAL_VERSION_REQUIREMENT = "LogicalVersionRequirement";
    public const string COMMANDER_LEVEL_REQUIREMENT = "CommanderLevelRequirement";
    public const string COMMANDER_RANK_REQUIREMENT = "CommanderRankRequirement";
    public const string CARD_IN_DECK_REQUIREMENT = "CardInDeckRequirement";
    public const string CARD_LEVEL_REQUIREMENT = "CardLevelRequirement";
    public const string CARD_RANK_REQUIREMENT = "CardRankRequirement";
    public const string PROC_CARD_REQUIREMENT = "ProcCardRequirement";
    public const string CARD_PACK_SINGLE_REQUIREMENT = "CardPackSingleRequirement";
    public const string USER_HAS_GUILD_REQUIREMENT = "UserHasGuildRequirement";
    public const string GUILD_MEMBERSHIP_REQUIREMENT = "GuildMembershipRequirement";
    public const string GUILD_LEVEL_REQUIREMENT = "GuildLevelRequirement";
    public const string GUILD_RESOURCE_REQUIREMENT = "GuildResourceRequirement";
    public const string GUILD_COUNTER_REQUIREMENT = "GuildCounterRequirement";
    /// <summary>
    /// The value carries no "Requirement" suffix, unlike its neighbours, and content has to spell
    /// it this way.
    /// </summary>
    public const string GUILD_MAP_UNLOCKED_REQUIREMENT = "GuildMapUnlocked";
    public const string CARD_AFFINITY_REQUIREMENT = "CardAffinityRequirement";
    public const string CARD_CLASS_REQUIREMENT = "CardClassRequirement";

    /// <summary>
    /// The default target of a comparison. A checker may substitute another, as
    /// ProcResourceRequirement does with the caller's "Value".
    /// </summary>
    public double Value;
    public double Increment;
    public string? StringValue;
    public string? CounterName = "e_rimeholm_map_1_complete";
    /// <summary>
    /// The inclusive default lets a record without an operator mean "at least Value". A null or
    /// unrecognised operator makes the Compare helpers below answer false.
    /// </summary>
    public string? CheckType = CHECK_TYPE_GTE;
    public string? Type;
    public string? EntityTemplateId;

    /// <summary>
    /// Copies just the keys that are present, so an absent key leaves the field's initial value. A
    /// present key always overwrites: a "CheckType" holding a number gives null rather than the
    /// "&gt;=" default, and comparisons through it then fail.
    /// </summary>
    public static Requirement Create(Dictionary<string, object?>? data)
    {
        var r = new Requirement();
        // The blank requirement has a null Type, so Check answers false, Delta 0 and CheckPossible
        // true.
        if (data == null) return r;
        // Type, CheckType and CounterName are trimmed because they are matched or looked up as
        // exact strings: " >= " would otherwise equal none of the five operators. StringValue
        // keeps its spaces.
        if (data.TryGetValue("Type", out var t)) r.Type = (t as string)?.Trim();
        if (data.TryGetValue("CheckType", out var c)) r.CheckType = (c as string)?.Trim();
        if (data.TryGetValue("Value", out var v)) r.Value = JsonValues.ToDouble(v);
        if (data.TryGetValue("StringValue", out var s)) r.StringValue = s as string;
        if (data.TryGetValue("Increment", out var i)) r.Increment = JsonValues.ToDouble(i);
        if (data.TryGetValue("CounterName", out var n)) r.CounterName = (n as string)?.Trim();
        // A present key with no usable text gives an empty string, while an absent key leaves
        // null, so readers should test for both.
        if (data.TryGetValue("EntityTemplateId", out var e)) r.EntityTemplateId = JsonValues.Text(e) ?? "";
        return r;
    }

    public void Initialize(Dictionary<string, object?>? data) { }

    /// <summary>Whether the requirement passes now; an unknown or missing type fails.</summary>
    public bool Check(Dictionary<string, object?>? extraData = null) => Check(extraData, Running);

    /// <summary>Whether the requirement passes now, read against the roster and services of <paramref name="model"/>.</summary>
    public bool Check(Dictionary<string, object?>? extraData, ModelServices model) => Type switch
    {
        COUNTER_REQUIREMENT => CounterRequirement.Check(this, extraData),
        FLAG_REQUIREMENT => FlagRequirement.Check(this, extraData),
        ACHIEVEMENT_REQUIREMENT => AchievementRequirement.Check(this, extraData),
        COMPLETE_ACHIEVEMENT_REQUIREMENT => CompleteAchievementRequirement.Check(this, extraData),
        RESOURCE_REQUIREMENT => ResourceRequirement.Check(this, extraData),
        PROC_RESOURCE_REQUIREMENT => ProcResourceRequirement.Check(this, extraData),
        EVENT_REQUIREMENT => EventRequirement.Check(this, extraData),
        GENERIC_EVENT_REQUIREMENT => GenericEventRequirement.Check(this, extraData),
        TICKER_REQUIREMENT => TickerRequirement.Check(this, extraData),
        TICKER_WEEK_REQUIREMENT => TickerWeekRequirement.Check(this, extraData),
        TIMESTAMP_REQUIREMENT => TimestampRequirement.Check(this, extraData),
        TENURE_REQUIREMENT => TenureRequirement.Check(this, extraData),
        LAST_SPEND_REQUIREMENT => LastSpendRequirement.Check(this, extraData),
        TOTAL_SPEND_REQUIREMENT => TotalSpendRequirement.Check(this, extraData),
        PEAK_SPEND_REQUIREMENT => PeakSpendRequirement.Check(this, extraData),
        DAY_OF_WEEK_REQUIREMENT => DayOfWeekRequirement.Check(this, extraData),
        MATRIX_TIME_REQUIREMENT => MatrixTimeRequirement.Check(this, extraData, model),
        LOGICAL_VERSION_REQUIREMENT => LogicalVersionRequirement.Check(this, extraData),
        COMMANDER_LEVEL_REQUIREMENT => CommanderLevelRequirement.Check(this, extraData, model),
        COMMANDER_RANK_REQUIREMENT => CommanderRankRequirement.Check(this, extraData, model),
        CARD_IN_DECK_REQUIREMENT => CardInDeckRequirement.Check(this, extraData, model),
        CARD_LEVEL_REQUIREMENT => CardLevelRequirement.Check(this, extraData, model),
        CARD_RANK_REQUIREMENT => CardRankRequirement.Check(this, extraData, model),
        PROC_CARD_REQUIREMENT => ProcCardRequirement.Check(this, extraData, model),
        CARD_PACK_SINGLE_REQUIREMENT => CardPackSingleRequirement.Check(this, extraData, model),
        USER_HAS_GUILD_REQUIREMENT => UserHasGuildRequirement.Check(this, extraData),
        GUILD_MEMBERSHIP_REQUIREMENT => GuildMembershipRequirement.Check(this, extraData),
        GUILD_LEVEL_REQUIREMENT => GuildLevelRequirement.Check(this, extraData),
        GUILD_RESOURCE_REQUIREMENT => GuildResourceRequirement.Check(this, extraData),
        GUILD_COUNTER_REQUIREMENT => GuildCounterRequirement.Check(this, extraData),
        GUILD_MAP_UNLOCKED_REQUIREMENT => GuildMapUnlockedRequirement.Check(this, extraData),
        _ => false,
    };

    /// <summary>How far the player is from passing: a missing amount, or seconds until a time.</summary>
    public double Delta(Dictionary<string, object?>? extraData = null) => Delta(extraData, Running);

    /// <summary>
    /// Types without an arm give 0, EventRequirement among them, so 0 does not prove that the
    /// requirement passes; ask Check for that. Results are not clamped here and can be negative
    /// once a target is exceeded.
    /// </summary>
    public double Delta(Dictionary<string, object?>? extraData, ModelServices model) => Type switch
    {
        COUNTER_REQUIREMENT => CounterRequirement.Delta(this, extraData),
        FLAG_REQUIREMENT => FlagRequirement.Delta(this, extraData),
        ACHIEVEMENT_REQUIREMENT => AchievementRequirement.Delta(this, extraData),
        COMPLETE_ACHIEVEMENT_REQUIREMENT => CompleteAchievementRequirement.Delta(this, extraData),
        RESOURCE_REQUIREMENT => ResourceRequirement.Delta(this, extraData),
        PROC_RESOURCE_REQUIREMENT => ProcResourceRequirement.Delta(this, extraData),
        TICKER_REQUIREMENT => TickerRequirement.Delta(this, extraData),
        TIMESTAMP_REQUIREMENT => TimestampRequirement.Delta(this, extraData),
        DAY_OF_WEEK_REQUIREMENT => DayOfWeekRequirement.Delta(this, extraData),
        MATRIX_TIME_REQUIREMENT => MatrixTimeRequirement.Delta(this, extraData, model),
        LOGICAL_VERSION_REQUIREMENT => LogicalVersionRequirement.Delta(this, extraData),
        COMMANDER_RANK_REQUIREMENT => CommanderRankRequirement.Delta(this, extraData, model),
        CARD_IN_DECK_REQUIREMENT => CardInDeckRequirement.Delta(this, extraData, model),
        PROC_CARD_REQUIREMENT => ProcCardRequirement.Delta(this, extraData, model),
        CARD_PACK_SINGLE_REQUIREMENT => CardPackSingleRequirement.Delta(this, extraData, model),
        USER_HAS_GUILD_REQUIREMENT => UserHasGuildRequirement.Delta(this, extraData),
        GUILD_MEMBERSHIP_REQUIREMENT => GuildMembershipRequirement.Delta(this, extraData),
        GUILD_LEVEL_REQUIREMENT => GuildLevelRequirement.Delta(this, extraData),
        GUILD_RESOURCE_REQUIREMENT => GuildResourceRequirement.Delta(this, extraData),
        GUILD_MAP_UNLOCKED_REQUIREMENT => GuildMapUnlockedRequirement.Delta(this, extraData),
        _ => 0,
    };

    /// <summary>Whether the requirement could ever pass; only card levels, card ranks and tickers can say no.</summary>
    public bool CheckPossible(Dictionary<string, object?>? extraData = null) => CheckPossible(extraData, Running);

    /// <summary>
    /// The fallback is true, the opposite of Check's: an unknown type counts as possible although
    /// it never passes.
    /// </summary>
    public bool CheckPossible(Dictionary<string, object?>? extraData, ModelServices model) => Type switch
    {
        CARD_RANK_REQUIREMENT => CardRankRequirement.CheckPossible(this, extraData, model),
        CARD_LEVEL_REQUIREMENT => CardLevelRequirement.CheckPossible(this, extraData, model),
        TICKER_REQUIREMENT => TickerRequirement.CheckPossible(this, extraData),
        _ => true,
    };

    /// <summary>current op target; null for an operator that is not one of the five.</summary>
    public static bool? Compare(double current, string? op, double target) => op switch
    {
        CHECK_TYPE_GE => current > target,
        CHECK_TYPE_LE => current < target,
        CHECK_TYPE_EQ => current == target,
        CHECK_TYPE_GTE => current >= target,
        CHECK_TYPE_LTE => current <= target,
        _ => null,
    };

    /// <summary>
    /// Compares with this instance's own operator and Value, treating an unknown operator as not
    /// met.
    /// </summary>
    protected bool Compare(double current) => Compare(current, CheckType, Value) ?? false;

    /// <summary>
    /// Takes the target separately from r.Value, so a checker can apply the requirement's operator
    /// to an overridden amount. With CheckType "&gt;=", 50 against 50 passes; with a misspelt
    /// "=&gt;" it fails like any unmet condition, with no exception.
    /// </summary>
    internal static bool CompareOrFail(Requirement r, double current, double target) => Compare(current, r.CheckType, target) ?? false;

    /// <summary>
    /// Looked up anew at each access and null when there is no player, so checkers have to guard
    /// it. One that needs it twice should hold it in a local, as ProcResourceRequirement.Check
    /// does.
    /// </summary>
    internal static global::Kethrune.Player.Player? P => GameState.Player;

    // Read against the running host's roster and services, as against its player.
    private static ModelServices Running => ModelServices.Current;

    internal static double NowMs => global::Kethrune.Player.Player.Now;

    /// <summary>
    /// Shows the stored Value, so a target overridden through the extra data does not appear in the
    /// text.
    /// </summary>
    public override string ToString() => (Type ?? "(none)") + " " + CounterName + " " + CheckType + " " + JsonValues.Num(Value);
}
