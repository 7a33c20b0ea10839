/*
 * Turns template data into one achievement's requirements, chain place and rewards, and answers
 * questions about its state and texts. Kind describes the plain fields, while InitializeComponent
 * builds the requirement sets and grants, and CopyFrom passes those on to a copy. Claimed and
 * earned states are not stored here: they are read from the player under the template id.
 * AchievementManager uses these answers to announce and claim, and AchievementEntry to draw.
 */
using System.Globalization;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Progression;

/// <summary>
/// One rank of an achievement chain: what completes it (history values or resources), its place in the chain, the
/// chain's place on the achievements popup, and its reward.
/// </summary>
public sealed class AchievementComponent : BaseComponent
{
    public const string COMPLETE_SET = "CompleteRequirements";
    public const string SHOW_SET = "ShowRequirements";

    public RequirementCollection CompleteRequirements = new();
    public RequirementCollection ShowRequirements = new();
    public string? ChainName;
    public int ChainRank;
    public int DisplayRank;
    public List<Grant> Grants = new();
    public string? nextInChain;

    /// <summary>
    /// Covers the plain fields only; the requirement sets and grants are read in
    /// InitializeComponent and carried over in CopyFrom.
    /// </summary>
    public static readonly ComponentKind Kind = ComponentKind.For("Achievement", static () => new AchievementComponent())
        .Text("ChainName", c => c.ChainName, (c, v) => c.ChainName = v)
        .Int("ChainRank", c => c.ChainRank, (c, v) => c.ChainRank = v)
        .Int("DisplayRank", c => c.DisplayRank, (c, v) => c.DisplayRank = v)
        .Text("nextInChain", c => c.nextInChain, (c, v) => c.nextInChain = v)
        .Build();

    /// <summary>
    /// A missing key leaves an empty collection or grant list rather than null, and grant items
    /// that are not objects are skipped.
    /// </summary>
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        CompleteRequirements = Collection(componentData, COMPLETE_SET);
        ShowRequirements = Collection(componentData, SHOW_SET);
        Grants = new List<Grant>();
        if (componentData?.GetValueOrDefault("Grants") is List<object?> grants)
            foreach (var g in grants)
                if (g is Dictionary<string, object?> obj) Grants.Add(Grant.CreateFromData(obj));
        base.InitializeComponent(entityName, componentData);
    }

    protected override void CopyFrom(BaseComponent source)
    {
        var s = (AchievementComponent)source;
        // Copies share these objects with their source, so a change to a set or to the grant list
        // through one shows in the other.
        CompleteRequirements = s.CompleteRequirements;
        ShowRequirements = s.ShowRequirements;
        Grants = s.Grants;
    }

    // Each array is one set named after its key.
    private static RequirementCollection Collection(Dictionary<string, object?>? data, string key)
    {
        // The set must carry the key as its name, because Check and GetRequirementSetByName are
        // later asked for it by the same constant.
        var c = new RequirementCollection();
        if (data?.GetValueOrDefault(key) is List<object?> list)
            c.Initialize(new Dictionary<string, object?>(StringComparer.Ordinal) { [key] = list });
        return c;
    }

    public string TemplateId => GetEntityTemplateId() ?? "";

    /// <summary>The localisation id (or the template id) in the achievements sheet.</summary>
    public string FriendlyName
    {
        get
        {
            // The template id stands in only when the object, the component or its LocId is null;
            // an empty LocId is used as it is.
            string key = gameObject?.GetComponent<KethruneGameObjectComponent>()?.LocId ?? TemplateId;
            return QZ.Loc(key, LangConstants.ACHIEVEMENT_SHEET);
        }
    }

    /// <summary>The chain's shared name: the friendly name cut before its last underscore, looked up again.</summary>
    public string LocalizedFriendlyName
    {
        get
        {
            string name = FriendlyName;
            // The cut is made on the looked-up text, not on its key: "hunter_2" is looked up again
            // as "hunter", and a text with no underscore is looked up whole.
            int cut = name.LastIndexOf('_');
            return QZ.Loc(cut >= 0 ? name[..cut] : name, LangConstants.ACHIEVEMENT_SHEET);
        }
    }

    public string Description => QZ.Loc(TemplateId + "_description", LangConstants.ACHIEVEMENT_SHEET);

    public bool IsComplete => CompleteRequirements.Check(COMPLETE_SET).Success;

    public bool IsVisible => ShowRequirements.Check(SHOW_SET).Success;

    public bool IsClaimedBy(global::Kethrune.Player.Player? player) => player?.CheckClaimedAchievement(TemplateId) ?? false;

    /// <summary>
    /// This flag marks an achievement as announced, which is separate from claimed; with no player
    /// it reads as not set.
    /// </summary>
    public bool IsEarnedFlagSetFor(global::Kethrune.Player.Player? player) => (player?.GetFlagValue(TemplateId + "_earned") ?? 0) != 0;

    /// <summary>The last requirement's shown value and target; none for an empty set.</summary>
    private (double Shown, double Target)? Progress(global::Kethrune.Player.Player? player)
    {
        var set = CompleteRequirements.GetRequirementSetByName(COMPLETE_SET);
        if (set == null || set.Requirements.Length == 0) return null;
        (double, double) last = default;
        // Each pass overwrites the last, so requirements standing at 5 of 10 and then 3 of 4 give
        // 3 and 4. The shown value is capped at the target: 12 of 10 gives 10 and 10.
        foreach (var r in set.Requirements)
        {
            // Requirement types other than these two show as 0, and so does a missing player.
            double current = r.Type switch
            {
                Requirement.ACHIEVEMENT_REQUIREMENT => player?.GetPlayerHistoryValue(r.CounterName ?? "") ?? 0,
                Requirement.RESOURCE_REQUIREMENT => player?.GetResourceValue(r.CounterName ?? "") ?? 0,
                _ => 0,
            };
            last = (Math.Min(current, r.Value), r.Value);
        }
        return last;
    }

    public string RequirementDescriptionFor(global::Kethrune.Player.Player? player) => Progress(player) is { } p
        ? p.Shown.ToString(CultureInfo.InvariantCulture) + "/" + p.Target.ToString(CultureInfo.InvariantCulture)
        : "";

    /// <summary>Shown over target; a target of 0 reads as done rather than as a non-finite share.</summary>
    public float PercentCompleteFor(global::Kethrune.Player.Player? player) => Progress(player) is { } p ? (p.Target == 0 ? 1f : (float)(p.Shown / p.Target)) : 0f;

    /// <summary>
    /// Shows the last grant only, the same one AchievementEntry takes its reward icon from.
    /// </summary>
    public string RewardDescription => Grants.Count == 0 ? "" : Grants[^1].Quantity.ToString(CultureInfo.InvariantCulture);

    /// <summary>"Bronze", "Silver", "Gold", then "Rank" and the number.</summary>
    public static string RankWord(int rank) => rank switch
    {
        0 => "Bronze",
        1 => "Silver",
        2 => "Gold",
        _ => "Rank" + rank.ToString(CultureInfo.InvariantCulture),
    };

    public override void Describe() => GameLog.debug("Achievement " + TemplateId + ": " + ChainName + " rank " + ChainRank, "Achievements");
}
