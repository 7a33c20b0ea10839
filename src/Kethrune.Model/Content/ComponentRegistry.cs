using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Content;

/// <summary>
/// The fixed set of component classes that templates may name. Downloaded templates choose among these kinds
/// and set only their declared members; no class is ever looked up by a name taken from content.
/// </summary>
public static class ComponentRegistry
{
    // The game's component classes that later features bring; content may name them before their code exists.
    private static readonly string[] PendingClassNames =
    [
        "AbilityComponent", "AchievementComponent", "ArmorySlotCostsComponent", "ArtifactComponent",
        "BuildingComponent", "CardPackComponent", "CardPackSingleComponent", "ConsumableResourceComponent", "DailyBonusComponent",
        "EventScriptComponent", "EventsComponent", "EvolveComponent", "FortifyEvolveCostComponent", "GearComponent",
        "GearContainerComponent", "GearPackComponent", "HarvestComponent", "HordeBonusBuffComponent", "InAppPurchaseComponent",
        "LeaderboardRewardsComponent", "LevelUpComponent", "LimitedTimeOfferComponent", "LocalizationComponent", "MapComponent",
        "MissionComponent", "MissionScriptComponent", "MysteryChestComponent", "NarrativeComponent",
        "ProceduralGearComponent", "QuestCollectionComponent", "QuestComponent", "RaidComponent", "RaidScriptComponent",
        "ResearchComponent", "ShopConfigurationComponent", "SkirmishComponent", "SoundComponent", "SquadConfigurationComponent",
        "StreakRewardsComponent", "TrainingComponent",
    ];

    private static HostState S => HostItems.Current.Get<HostState>();

    /// <summary>Adds a kind; later features register theirs at start-up. The root component is not a kind.</summary>
    public static void Register(ComponentKind kind)
    {
        if (kind.Type == typeof(KethruneGameObjectComponent))
            throw new ArgumentException("The root entity component is attached by the builder, not named by templates.");
        var s = S;
        lock (s.Gate)
        {
            if (s.ByClassName.TryGetValue(kind.ClassName, out var old) && old.Type != kind.Type)
                GameLog.warn("Component kind " + kind.Kind + " now builds " + kind.Type.Name + " instead of " + old.Type.Name, "Content");
            s.Add(kind);
        }
    }

    /// <summary>The kind built for a class name (kind + "Component"), if the game has it.</summary>
    public static bool TryGetByClassName(string className, out ComponentKind kind)
    {
        var s = S;
        lock (s.Gate) return s.ByClassName.TryGetValue(className, out kind!);
    }

    public static ComponentKind? KindOf(Type type)
    {
        var s = S;
        lock (s.Gate) return s.ByType.GetValueOrDefault(type);
    }

    /// <summary>True for a game class whose feature has not registered it yet.</summary>
    public static bool IsPending(string className)
    {
        var s = S;
        lock (s.Gate) return s.PendingClassNames.Contains(className);
    }

    public static IReadOnlyCollection<string> RegisteredKinds
    {
        get
        {
            var s = S;
            lock (s.Gate) return s.ByClassName.Values.Select(k => k.Kind).ToArray();
        }
    }

    /// <summary>This host's kinds: those its modules registered, then any added later.</summary>
    private sealed class HostState
    {
        public readonly object Gate = new();
        public readonly Dictionary<string, ComponentKind> ByClassName = new(StringComparer.Ordinal);
        public readonly Dictionary<Type, ComponentKind> ByType = new();
        public readonly HashSet<string> PendingClassNames = new(ComponentRegistry.PendingClassNames, StringComparer.Ordinal);

        public HostState()
        {
            foreach (var kind in GameModules.Context.ComponentKinds) Add(kind);
        }

        public void Add(ComponentKind kind)
        {
            ByClassName[kind.ClassName] = kind;
            ByType[kind.Type] = kind;
            PendingClassNames.Remove(kind.ClassName);
        }
    }
}
