using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Heroes;

/// <summary>
/// The three training tracks of a hero (rank, attribute, ability) and one step of them done on the device. On the
/// cost templates ("e_training_cost_" + kind + "_" + level) the component carries the embers per rarity. A step at
/// its cap is refused before anything is charged; the caller queues "trainHero" only for a step that was made.
/// </summary>
public sealed class TrainingComponent : BaseComponent
{
    // The shell of the host the entity lives in, read when used.
    private GameContext Game => GameContext.Of(Host);

    private const string Section = "Training";
    public const string RANK_STRING = "rank", ATTR_STRING = "attribute", ABILITY_STRING = "ability";
    public const int MaxRankLevel = 19, MaxAttributeLevel = 20, MaxAbilityLevel = 10;
    public const string EMBER = "e_resource_ember";
    public const string COST_TEMPLATE_PREFIX = "e_training_cost_";

    /// <summary>Cost template data: lower-case full rarity abbreviation → embers.</summary>
    public object? Costs;


    public static readonly ComponentKind Kind = ComponentKind.For("Training", static () => new TrainingComponent()).Build();

    // "Costs" is the one key read; a hero's own (empty) component has none.
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData) =>
        Costs = componentData?.GetValueOrDefault("Costs");

    // A copy of a cost template keeps its table; without it a copied template would price every step at nothing.
    protected override void CopyFrom(BaseComponent source) => Costs = ((TrainingComponent)source).Costs;

    /// <summary>What a step did: whether the track rose, the embers still missing when it could not be paid, or what held it back.</summary>
    public readonly record struct TrainingStep(bool Raised, double Shortfall, bool AtCap, bool ResearchBlocked = false);

    /// <summary>The embers a hero of this rarity pays; null when the table leaves the rarity out (it trains free).</summary>
    public double? CostFor(string rarityKey)
    {
        if (Costs is not Dictionary<string, object?> table || !table.TryGetValue(rarityKey, out var v)) return null;
        return v switch { int i => i, long l => l, double d => d, _ => null };
    }

    public int GetTrainingRank(string? trainType)
    {
        var t = Record;
        if (t == null) return 0;
        return (trainType ?? "").ToLowerInvariant() switch
        {
            RANK_STRING => t.RankLevel,
            ATTR_STRING => t.AttributeLevel,
            ABILITY_STRING => t.AbilityLevel,
            _ => 0,
        };
    }

    /// <summary>The cap of a kind (exact, lower case): abilities − 1, the attribute cap, or the highest level's rank.</summary>
    public static int GetMaxTrainingLevel(string trainingType, int extraData, int maxLevel) => trainingType switch
    {
        ABILITY_STRING => Math.Max(extraData, 1) - 1,
        ATTR_STRING => MaxAttributeLevel,
        RANK_STRING => Math.Min(MaxRankLevel, maxLevel / 10 - 1),
        _ => 0,
    };

    public static int NumberAbilitiesToMaxLevel(int numAbilities) => Math.Max(numAbilities - 1, 0);

    private TrainingData? Record => EntityData()?.Training;

    /// <summary>Training as one number for callers that only need the outcome: 0 when the step was made or stopped at the cap, else the shortfall.</summary>
    public double DoTrainHero(string trainType) => Train(trainType).Shortfall;

    /// <summary>One training step: the cap, then the price, then the charge and the raise.</summary>
    public TrainingStep Train(string trainType)
    {
        if (EntityData() is not { } data) return new TrainingStep(false, 0, false);
        string kind = (trainType ?? "").ToLowerInvariant();
        int next = GetTrainingRank(kind) + 1;
        if (next > CapOf(kind))
        {
            GameLog.warn("Max " + kind + " level already reached; nothing is charged", Section);
            return new TrainingStep(false, 0, true);
        }
        var player = Game.Player;
        string costTemplate = COST_TEMPLATE_PREFIX + kind + "_" + next;
        var costs = Game.EntityTemplates?.getEntityTemplateByName(costTemplate)?.GetComponent<TrainingComponent>();
        if (costs == null)
        {
            GameLog.error("No training cost template " + costTemplate, Section);
            return new TrainingStep(false, 0, false);
        }
        string rarity = (gameObject.GetStats()?.RarityAbbrevFull ?? "").ToLowerInvariant();
        double price = costs.CostFor(rarity) ?? 0;
        if (price > 0)
        {
            double held = player?.GetResourceValue(EMBER) ?? 0;
            if (held < price) return new TrainingStep(false, price - held, false);
            Game.Get<IAnalytics>().Purchase("card_training_" + kind, EMBER, (int)price, 1);
            player!.GrantResource(EMBER, -price);
        }
        var t = data.Training;
        switch (kind)
        {
            case RANK_STRING: t.RankLevel++; break;
            case ATTR_STRING: t.AttributeLevel++; break;
            case ABILITY_STRING: t.AbilityLevel++; break;
        }
        Game.Get<Kethrune.Contracts.IAchievementManager>().UpdateAchievementProgress("train", 1, 0);
        Game.Get<Kethrune.Contracts.IAchievementManager>().UpdateAchievementProgress("train_" + kind, 1, 0);
        return new TrainingStep(true, 0, false);
    }

    /// <summary>The cap of a kind for this hero (lower case): its abilities − 1, the attribute cap, or the rank its highest level allows.</summary>
    public int CapFor(string kind) => CapOf((kind ?? "").ToLowerInvariant());

    /// <summary>The embers the next step of a kind costs this hero; 0 when its rarity trains free, null without a cost template.</summary>
    public double? NextStepPrice(string kind)
    {
        string k = (kind ?? "").ToLowerInvariant();
        var costs = Game.EntityTemplates?.getEntityTemplateByName(COST_TEMPLATE_PREFIX + k + "_" + (GetTrainingRank(k) + 1))?.GetComponent<TrainingComponent>();
        if (costs == null) return null;
        return costs.CostFor((gameObject.GetStats()?.RarityAbbrevFull ?? "").ToLowerInvariant()) ?? 0;
    }

    private int CapOf(string kind) => kind switch
    {
        ABILITY_STRING => GetMaxTrainingLevel(kind, gameObject.GetComponent<ActionComponent>()?.GetMaxAbilityLevels() ?? 0, 0),
        RANK_STRING => GetMaxTrainingLevel(kind, 0, gameObject.GetComponent<LevelUpComponent>()?.MaxLevel is int max and > 0 ? max : (MaxRankLevel + 1) * 10),
        _ => GetMaxTrainingLevel(kind, 0, 0),
    };

    public override void Describe() => GameLog.debug("Training: " + (Costs is Dictionary<string, object?> c ? c.Count + " costs" : "no costs"), Section);
}
