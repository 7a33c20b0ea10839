/*
 * Holds the steps of one trigger template and runs them against the data of a game moment.
 * Tutorial.Process finds the component on a named template and calls ProcessActions, which runs or
 * replays the steps in list order and raises their counters only after the loop. The steps come
 * from InitializeComponent, and copies of the component share them.
 */
using Kethrune.Content;
using Kethrune.Core;

namespace Kethrune.UI;

/// <summary>
/// The tutorial's content: one trigger template ("e_triggerevents_" + kind) carries its trigger type and its ordered
/// actions. A feature that reaches a moment of the game hands the template its trigger data; each action that waits for
/// that moment, has not run before and whose requirements hold performs its step.
/// </summary>
public sealed class TriggerEventsComponent : BaseComponent
{
    public const string TEMPLATE_PREFIX = "e_triggerevents_";
    public const string START_COMBAT_TRIGGER = "StartCombat";
    public const string END_COMBAT_TRIGGER = "EndCombat";
    public const string START_DUNGEON_TRIGGER = "StartDungeon";
    public const string START_CRYPT_TRIGGER = "StartCrypt";
    public const string SUMMON_HERO_COMPLETE_TRIGGER = "SummonHeroComplete";
    public const string END_DUNGEON_TRIGGER = "EndDungeon";
    public const string PRE_COMMANDER_SELECT = "PreCommanderSelect";
    public const string POST_COMMANDER_SELECT = "PostCommanderSelect";
    public const string END_DUNGEON_REWARDS_TRIGGER = "EndDungeonRewards";
    public const string CHAINED_EVENT_TRIGGER = "ChainedEvent";
    public const string POPUP_CLOSE_TRIGGER = "PopupClose";
    public const string POPUP_OPEN_TRIGGER = "PopupOpen";
    public const string START_COMBAT_ROUND_TRIGGER = "StartCombatRound";
    public const string CAPTURE_HERO_TRIGGER = "CaptureHero";
    public const string TOWN_LOAD_TRIGGER = "TownLoad";
    public const string ACHIEVEMENT_SATISFIED_TRIGGER = "AchievementSatisfied";
    public const string SCENE_OPEN_TRIGGER = "SceneOpen";
    public const string SCENE_CLOSE_TRIGGER = "SceneClose";
    public const string RESEARCH_COMPLETE_TRIGGER = "PostResearchComplete";
    public const string WORLDMAP_OPEN_TRIGGER = "WorldMapOpen";
    public const string HORDE_START_TRIGGER = "HordeStart";

    public string TriggerType = "";
    public List<TriggerAction> Triggers = new();

    public static readonly ComponentKind Kind = ComponentKind.For("TriggerEvents", static () => new TriggerEventsComponent()).Build();

    /// <summary>
    /// The type is read before the actions because each action is given it on creation. Data
    /// without "TriggerActions" keeps the present list, while a value that is not a list leaves an
    /// empty one.
    /// </summary>
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData == null)
        {
            GameLog.fatal("WTF " + entityName);
            return;
        }
        if (componentData.TryGetValue("TriggerType", out var type) && type != null) TriggerType = TriggerAction.Text(type);
        if (!componentData.TryGetValue("TriggerActions", out var actions)) return;
        Triggers = new List<TriggerAction>();
        if (actions is not List<object?> list) return;
        foreach (var item in list)
            if (item is Dictionary<string, object?> data) Triggers.Add(TriggerAction.Read(data, TriggerType));
    }

    protected override void CopyFrom(BaseComponent source)
    {
        var s = (TriggerEventsComponent)source;
        TriggerType = s.TriggerType;
        // The list is shared, not cloned, so a change to it or to one of its actions shows in each
        // copy.
        Triggers = s.Triggers;
    }

    public List<TriggerAction> getTriggers() => Triggers;

    /// <summary>Every action against the trigger data, in list order; true when any ran or replayed.</summary>
    public bool ProcessActions(Dictionary<string, object?>? TriggerInfo)
    {
        var data = TriggerInfo ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        bool replay = data.TryGetValue("replay_completed_chain", out var r) && r is true;
        bool result = false;
        var completed = new List<TriggerAction>();
        foreach (var action in Triggers)
        {
            // A replay diverts only completed steps; those still open take the ordinary path and
            // are counted.
            if (replay && action.IsActionComplete(Host))
            {
                result |= action.ReplayCompletedChainedAction(Host, data);
                continue;
            }
            if (!action.ExecuteAction(Host, data)) continue;
            result = true;
            if (!action.CompletionRequiresUserAction()) completed.Add(action);
        }
        // Counting waits for the end of the loop so that one step cannot block another in the same
        // pass: two steps sharing a counter at 0 both run, and it then rises by 2 if each
        // increment adds one.
        foreach (var action in completed) action.CompleteAction(Host);
        return result;
    }
}
