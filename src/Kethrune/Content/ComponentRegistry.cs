using Kethrune.Battle.Engine;
using Kethrune.Core;
using Kethrune.App;
using Kethrune.Accounts;
using Kethrune.Content.Delivery;

namespace Kethrune.Content;

/// <summary>
/// The fixed set of component classes that templates may name. Downloaded templates choose among these kinds
/// and set only their declared members; no class is ever looked up by a name taken from content.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, ComponentKind> s_byClassName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, ComponentKind> s_byType = new();

    // The game's component classes that later features bring; content may name them before their code exists.
    private static readonly HashSet<string> s_pendingClassNames = new(StringComparer.Ordinal)
    {
        "AnimationComponent", "AbilityComponent", "AchievementComponent", "ArmorySlotCostsComponent", "ArtifactComponent",
        "BuildingComponent", "CardPackComponent", "CardPackSingleComponent", "ConsumableResourceComponent", "DailyBonusComponent",
        "EventScriptComponent", "EventsComponent", "EvolveComponent", "FortifyEvolveCostComponent", "GearComponent",
        "GearContainerComponent", "GearPackComponent", "HarvestComponent", "HordeBonusBuffComponent", "InAppPurchaseComponent",
        "LeaderboardRewardsComponent", "LevelUpComponent", "LimitedTimeOfferComponent", "LocalizationComponent", "MapComponent",
        "MarketComponent", "MissionComponent", "MissionScriptComponent", "MysteryChestComponent", "NarrativeComponent",
        "ProceduralGearComponent", "QuestCollectionComponent", "QuestComponent", "RaidComponent", "RaidScriptComponent",
        "ResearchComponent", "ShopConfigurationComponent", "SkirmishComponent", "SoundComponent", "SquadConfigurationComponent",
        "StreakRewardsComponent", "TrainingComponent", "TriggerEventsComponent",
    };

    static ComponentRegistry()
    {
        foreach (var kind in new[]
                 {
                     ActionComponent.Kind, CharacterAudioComponent.Kind, EntityMappingsComponent.Kind, FxComponent.Kind,
                     IconComponent.Kind, LootComponent.Kind, MasterTuningComponent.Kind, ResourceComponent.Kind,
                     ScriptBuffableComponent.Kind, TimeBoostComponent.Kind, UpgradeComponent.Kind, GrowthCurveComponent.Kind,
                     GuildLevelCurveComponent.Kind, LevelCurveComponent.Kind, RenownCurveComponent.Kind, TargetCurveComponent.Kind,
                     ResistanceCurveComponent.Kind, StatisticsComponent.Kind, AbilityComponent.Kind,
                     Kethrune.Heroes.SquadConfigurationComponent.Kind,
                 })
            Add(kind);
    }

    /// <summary>Adds a kind; later features register theirs at start-up. The root component is not a kind.</summary>
    public static void Register(ComponentKind kind)
    {
        if (kind.Type == typeof(KethruneGameObjectComponent))
            throw new ArgumentException("The root entity component is attached by the builder, not named by templates.");
        lock (s_gate)
        {
            if (s_byClassName.TryGetValue(kind.ClassName, out var old) && old.Type != kind.Type)
                GameLog.warn("Component kind " + kind.Kind + " now builds " + kind.Type.Name + " instead of " + old.Type.Name, "Content");
            Add(kind);
        }
    }

    private static void Add(ComponentKind kind)
    {
        s_byClassName[kind.ClassName] = kind;
        s_byType[kind.Type] = kind;
        s_pendingClassNames.Remove(kind.ClassName);
    }

    /// <summary>The kind built for a class name (kind + "Component"), if the game has it.</summary>
    public static bool TryGetByClassName(string className, out ComponentKind kind)
    {
        lock (s_gate) return s_byClassName.TryGetValue(className, out kind!);
    }

    public static ComponentKind? KindOf(Type type)
    {
        lock (s_gate) return s_byType.GetValueOrDefault(type);
    }

    /// <summary>True for a game class whose feature has not registered it yet.</summary>
    public static bool IsPending(string className)
    {
        lock (s_gate) return s_pendingClassNames.Contains(className);
    }

    public static IReadOnlyCollection<string> RegisteredKinds
    {
        get { lock (s_gate) return s_byClassName.Values.Select(k => k.Kind).ToArray(); }
    }
}
