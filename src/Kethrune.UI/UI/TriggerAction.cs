/*
 * Turns one content-defined tutorial step into something that happens on screen. Read builds the
 * step; TriggerEventsComponent.ProcessActions hands ExecuteAction the trigger data, which must
 * pass the match, the prerequisite, the completion counter and the requirements before
 * ExecuteConfiguredAction dispatches on ActionType. Parameters are kept in ActionData as
 * "key,value" text and read back through GetReferenceValue. Executing does not raise the counter:
 * the caller does that through CompleteAction once its pass is over. A step with trigger_chain set
 * to "yes" hands on its ActionName, which a ChainedEvent step then matches as its event_id.
 */
using Kethrune.Contracts;
using System.Globalization;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;

namespace Kethrune.UI;

/// <summary>
/// One step of a trigger template: the moment it waits for (its trigger type and parameters), the player flag that
/// counts its completions, its requirements, and the configured step it performs.
/// </summary>
public sealed class TriggerAction
{
    public const string ACTION_POP_NARRATIVE = "PopNarrative";
    public const string ACTION_SHOW_CUTSCENE = "ShowCutscene";
    public const string ACTION_POP_MASK = "PopMask";
    public const string ACTION_LOAD_DUNGEON = "LoadDungeon";
    public const string ACTION_LOAD_TOWN = "LoadTown";
    public const string ACTION_SWITCH_SCENE = "SwitchScene";
    public const string ACTION_OPEN_MENU = "OpenMenu";
    public const string ACTION_POP_POPUP = "PopPopup";
    public const string ACTION_CLOSE_POPUP = "ClosePopup";
    public const string ACTION_CLOSE_ALL_POPUPS = "CloseAllPopups";
    public const string ACTION_SELECT_A_RESEARCHER = "SelectResearcher";
    public const string ACTION_SELECT_AN_EMPTY_SQUAD_SLOT = "SelectEmptySquadSlot";
    public const string ACTION_CENTER_MAP = "CenterMap";
    /// <summary>
    /// Both the key in the template data and the key under which the collection holds the list, so
    /// Read and AreRequirementsMet must agree on it.
    /// </summary>
    public const string REQUIREMENTS = "Requirements";
    /// <summary>Stands in a mask target's name for the template of the squad's commander.</summary>
    public const string COMMANDER_TARGET = "{commander}";
    private const string PassiveQuestWrapup = "PassiveQuestFtue_wrapup";
    /// <summary>
    /// Compared with ActionName; with "_complete" appended it is also the player flag that
    /// IsRuntimePrerequisiteMet reads.
    /// </summary>
    private const string PassiveQuestSelect = "PassiveQuestFtue_Popup_SelectQuest";
    private const string Section = "TriggerEvents";

    public string ActionName = "";
    public string ActionType = "";
    public string TriggerType = "";
    public string CompleteCounter = "";
    public double Priority;
    public List<string> ActionData = new();
    public RequirementCollection Requirements = new();
    /// <summary>
    /// Raised by ReplayCompletedChainedAction for the length of its call; PopMaskAction passes it
    /// on to the mask.
    /// </summary>
    public bool m_ReplayCompletedChain;

    /// <summary>One action object of a template's "TriggerActions".</summary>
    public static TriggerAction Read(Dictionary<string, object?> data, string triggerType)
    {
        var action = new TriggerAction
        {
            ActionName = Text(data.GetValueOrDefault("ActionName")),
            ActionType = Text(data.GetValueOrDefault("ActionType")),
            TriggerType = triggerType,
            CompleteCounter = Text(data.GetValueOrDefault("CompleteCounter")),
            Priority = data.GetValueOrDefault("Priority") is { } p && double.TryParse(Text(p), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
        };
        // Flattens the pairs to text: {"offsetX": 12.5} becomes "offsetX,12.5". Entries that are
        // not objects are passed over without a message.
        if (data.GetValueOrDefault("ReferenceData") is List<object?> refs)
            foreach (var entry in refs)
                if (entry is Dictionary<string, object?> pairs)
                    foreach (var (key, value) in pairs) action.ActionData.Add(key + "," + Text(value));
        // The collection is initialised from a keyed map, so the bare list is wrapped under its
        // key again.
        if (data.GetValueOrDefault(REQUIREMENTS) is List<object?> reqs)
            action.Requirements.Initialize(new Dictionary<string, object?>(StringComparer.Ordinal) { [REQUIREMENTS] = new List<object?>(reqs) });
        return action;
    }

    /// <summary>The text form trigger data and parameters are compared in ("" for nothing).</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        double d => d.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The hero reveal's question: did the summon-complete template take over?</summary>
    public static bool Check(string type) => type == TriggerEventsComponent.SUMMON_HERO_COMPLETE_TRIGGER && CheckSummonHero();

    /// <summary>
    /// This runs the template rather than only asking: true means that at least one of its steps
    /// was performed. The data can be empty because a SummonHeroComplete step matches without an
    /// id.
    /// </summary>
    private static bool CheckSummonHero() => Tutorial.Process(TriggerEventsComponent.TEMPLATE_PREFIX + "summon_complete", new Dictionary<string, object?>());

    public static bool IsQuestWrapupReady(double selectionCompletion) => selectionCompletion > 0;

    /// <summary>Runs the step for the player and screens of <paramref name="host"/>, the host its template lives on.</summary>
    public bool ExecuteAction(EngineHost host, Dictionary<string, object?> TriggerData)
    {
        // The match comes first, so an event meant for another step causes neither the
        // prerequisite's warning nor the shout below.
        if (!IsValidAction(TriggerData) || !IsRuntimePrerequisiteMet(host)) return false;
        if (IsActionComplete(host))
        {
            // A dungeon narrative that is already complete gives way to the area shout; the result
            // stays false, so the caller does not count the step again.
            if (TriggerType == TriggerEventsComponent.START_DUNGEON_TRIGGER && ActionType == ACTION_POP_NARRATIVE)
                ModelServices.Of(host).Get<ITutorialScreens>().ShowAreaStartShout();
            return false;
        }
        if (!AreRequirementsMet()) return false;
        // Counts the attempt, before the step runs, so one that then finds no target or parameter
        // is included.
        ModelServices.Of(host).Get<IAnalytics>().Count("TriggeredEvent." + ActionName);
        return ExecuteConfiguredAction(host);
    }

    public bool IsValidAction(Dictionary<string, object?> TriggerData)
    {
        // Types tied to a particular object need its id to agree in the trigger data and in
        // ActionData, and a combat round needs two. The other listed types match without looking
        // at the data; an unlisted type is refused.
        switch (TriggerType)
        {
            case "StartDungeon" or "StartCrypt" or "EndDungeon" or "EndDungeonRewards": return Matches(TriggerData, "dungeon_id");
            case "StartCombat" or "EndCombat" or "CaptureHero": return Matches(TriggerData, "encounter_id");
            case "StartCombatRound": return Matches(TriggerData, "encounter_id") && Matches(TriggerData, "round_id");
            case "ChainedEvent": return Matches(TriggerData, "event_id");
            case "PopupOpen" or "PopupClose": return Matches(TriggerData, "popup_id");
            case "SceneOpen" or "SceneClose": return Matches(TriggerData, "scene_id");
            case "PostResearchComplete": return Matches(TriggerData, "research_id");
            case "TownLoad" or "WorldMapOpen" or "HordeStart" or "SummonHeroComplete" or "PreCommanderSelect" or "PostCommanderSelect": return true;
            default: return false;
        }
    }

    // A datum present without a value matches nothing.
    private bool Matches(Dictionary<string, object?> data, string key)
    {
        if (!data.TryGetValue(key, out var value) || value == null) return false;
        string text = Text(value);
        // Both sides are compared as text, so a round_id of 2 equals a configured 2.0, which Read
        // stored as "2". Empty text is refused even if the configured value is empty too.
        return text.Length > 0 && GetReferenceValue(key) == text;
    }

    public bool IsRuntimePrerequisiteMet(EngineHost host)
    {
        if (ActionName != PassiveQuestWrapup) return true;
        // The wrap-up step waits until the selection flag is above zero, and without a player it
        // waits as well. Nothing is counted meanwhile, so a later trigger can try again.
        if (HostGameState.Of(host).Player is { } player && IsQuestWrapupReady(player.GetFlagValue(PassiveQuestSelect + "_complete"))) return true;
        GameLog.warn("Deferring PassiveQuestFtue_wrapup until a real quest entry is selected", Section);
        return false;
    }

    public bool IsActionComplete(EngineHost host)
    {
        // A commander-select step does not count as done, and CompleteAction leaves its counter
        // alone to match.
        if (TriggerType == TriggerEventsComponent.PRE_COMMANDER_SELECT) return false;
        // Lets the step run at each matching trigger although CompleteAction still raises its
        // counter. Only the text "yes" works: a boolean true is stored as "true".
        if (GetReferenceValue("force_action") == "yes") return false;
        // Without a player the step is treated as not yet done, so it may run; CompleteAction then
        // only warns.
        return HostGameState.Of(host).Player is { } player && player.GetFlagValue(CompleteCounter) > 0;
    }

    public bool AreRequirementsMet() => !Requirements.HasRequirements(REQUIREMENTS) || Requirements.Check(REQUIREMENTS).Success;

    /// <summary>
    /// ProcessActions does not raise the counter of this step after running it, since showing the
    /// selection does not mean that the user has chosen.
    /// </summary>
    public bool CompletionRequiresUserAction() => ActionName == PassiveQuestSelect;

    public void CompleteAction(EngineHost host)
    {
        if (TriggerType == TriggerEventsComponent.PRE_COMMANDER_SELECT) return;
        if (HostGameState.Of(host).Player is not { } player)
        {
            GameLog.warn("No player to count " + CompleteCounter + " for " + ActionName, Section);
            return;
        }
        player.incrementFlag(CompleteCounter);
    }

    public bool ReplayCompletedChainedAction(EngineHost host, Dictionary<string, object?> triggerData)
    {
        // A replay bypasses the counter and the runtime prerequisite, but the event_id must still
        // match and the requirements must hold.
        if (TriggerType != TriggerEventsComponent.CHAINED_EVENT_TRIGGER || !IsValidAction(triggerData) || !AreRequirementsMet()) return false;
        GameLog.warn("Replaying completed tutorial action without mutating its counter: " + ActionName, Section);
        // Copies of the component share these action objects, so a flag left standing would mark
        // later ordinary runs as replays; the finally clears it even when the step throws.
        m_ReplayCompletedChain = true;
        try { return ExecuteConfiguredAction(host); }
        finally { m_ReplayCompletedChain = false; }
    }

    /// <summary>The parameter's value: the text after the first comma of the last entry whose key matches.</summary>
    public string? GetReferenceValue(string keyName)
    {
        string? found = null;
        foreach (var entry in ActionData)
        {
            var pieces = entry.Split(',');
            // The loop runs to the end so that a later duplicate wins. The key is trimmed, the
            // value is not, and the value ends at a second comma: "scale,1.5" gives "1.5", but
            // "scale,1,5" gives "1".
            if (pieces.Length >= 2 && pieces[0].Trim() == keyName) found = pieces[1];
        }
        return found;
    }

    /// <summary>
    /// Null means that no chain follows this step.
    /// </summary>
    private string? ChainName => GetReferenceValue("trigger_chain") == "yes" ? ActionName : null;

    /// <summary>
    /// The configured step; false when it did nothing. A step missing its required parameter is not run and so not
    /// counted: counting it would lose the step for good once the content is mended.
    /// </summary>
    public bool ExecuteConfiguredAction(EngineHost host)
    {
        switch (ActionType)
        {
            case ACTION_POP_NARRATIVE:
                if (Required("narrative_id") is not { } narrative) return false;
                ModelServices.Of(host).Get<ITutorialScreens>().ShowNarrative(narrative, ChainName, TriggerType);
                return true;
            case ACTION_SHOW_CUTSCENE:
                GenericCutscenePopup.Open(GetReferenceValue("cutscene_id") ?? "");
                return true;
            case ACTION_POP_MASK:
                // The result comes from the helper because a mask without a target has shown
                // nothing and must stay uncounted.
                return PopMaskAction();
            case ACTION_LOAD_DUNGEON:
                if (Required("dungeon_id", "Dungeon_id") is not { } dungeon) return false;
                LoadDungeonAction(host, dungeon);
                return true;
            case ACTION_LOAD_TOWN:
                UIServices.Of(host).Scenes?.showScene(ScreenNames.TownScene);
                return true;
            case ACTION_SWITCH_SCENE:
                // The scene's name is stored under popped_popup, the key that PopPopup uses for a
                // popup's name.
                if (Required("popped_popup") is not { } scene) return false;
                SwitchSceneAction(host, scene);
                return true;
            case ACTION_POP_POPUP:
                if (Required("popped_popup") is not { } popup) return false;
                ModelServices.Of(host).Get<ITutorialScreens>().OpenNamedPopup(popup);
                return true;
            case ACTION_CLOSE_POPUP:
                if (Required("closed_popup") is not { } closed) return false;
                PopupManager.Instance.ClosePopupByName(closed);
                return true;
            case ACTION_CLOSE_ALL_POPUPS:
                PopupManager.Instance.CloseAllPopups();
                return true;
            case ACTION_SELECT_A_RESEARCHER or ACTION_SELECT_AN_EMPTY_SQUAD_SLOT:
                ModelServices.Of(host).Get<ITutorialScreens>().SelectFor(ActionType);
                // The event starts even without a chain name; its empty event_id then matches no
                // ChainedEvent step, though input is still off for the delay.
                TriggerChainedEvent.Start(ChainName ?? "");
                return true;
            case ACTION_CENTER_MAP:
                CenterMapAction();
                return true;
            default:
                return false;
        }
    }

    private string? Required(string key, string? shownKey = null)
    {
        // Only an absent key counts as missing; an entry such as "target_id," yields empty text
        // and passes. The shownKey argument changes the log text alone.
        var value = GetReferenceValue(key);
        if (value == null) GameLog.fatal((shownKey ?? key) + " not found in data for: " + ActionName, Section);
        return value;
    }

    private bool PopMaskAction()
    {
        var id = Required("target_id");
        if (id == null) return false;
        var target = ResolveMaskTarget(id);
        float offsetX = Number("offsetX", 0), offsetY = Number("offsetY", 0), scale = Number("scale", 1);
        if (target == null)
        {
            GameLog.warn("could not find mask target with name: " + id, Section);
            return false;
        }
        GameLog.warn("Showing tutorial mask " + ActionName + " on " + target.Name, Section);
        // A tutorial step may say in words what to tap ("hint": a key of the General sheet).
        string? hint = GetReferenceValue("hint") is { Length: > 0 } key ? QZ.Loc(key) : null;
        SpotlightMaskPopup.Instance?.Show(target, ChainName, offsetX, offsetY, scale, m_ReplayCompletedChain, hint);
        return true;
    }

    /// <summary>"Root:child/path" names a child below a root object; "Ability..." is the battle's; else an object by name.</summary>
    public static GameObject? ResolveMaskTarget(string id)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return null;
        // A step that points at the squad's commander names it so, whichever commander the player picked.
        if (id.Contains(COMMANDER_TARGET, StringComparison.Ordinal))
        {
            // The placeholder is replaced before the id is split, so it may stand on either side
            // of the colon. Without a commander's template id there is no target, rather than a
            // search for the raw placeholder.
            if (Kethrune.Content.GameObjectExtensions.GetEntityTemplateId(ModelServices.Of(host).Get<IDeck>().PrimaryCommander) is not { Length: > 0 } commander) return null;
            id = id.Replace(COMMANDER_TARGET, commander, StringComparison.Ordinal);
        }
        int colon = id.IndexOf(':');
        if (colon >= 0)
        {
            // Only the first colon splits: in "Panel:List/Item" it is at index 5, so "Panel" is
            // the root and "List/Item" the path below it.
            var root = host.Find(id[..colon]);
            return root?.Find(id[(colon + 1)..]);
        }
        // Outside the battle scene such an id is looked up as an ordinary object name.
        if (id.StartsWith("Ability", StringComparison.Ordinal) && UIServices.Of(host).Scenes?.ActiveScene == ScreenNames.BattleScene)
            return ModelServices.Of(host).Get<ITutorialScreens>().ResolveAbilityTarget(id);
        return host.Find(id);
    }

    private float Number(string key, float fallback) =>
        GetReferenceValue(key) is { } text && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static void LoadDungeonAction(EngineHost host, string dungeon)
    {
        var state = HostGameState.Of(host);
        // A dungeon is requested only for a player without a current map. The request is stored
        // before the callback below opens the map scene.
        if (state.Player is { } player && player.CurrentMap == null) state.CrossSceneState.ScenarioRequested = dungeon;
        Doors.CloseThen(() =>
        {
            PopupManager.Instance.CloseAllPopups();
            UIServices.Of(host).Scenes?.showMapScene();
        });
    }

    private static void SwitchSceneAction(EngineHost host, string scene)
    {
        var scenes = UIServices.Of(host).Scenes;
        // When the scene is already showing, the doors are left alone and the step still counts as
        // run.
        if (scenes == null || scenes.ActiveScene == scene) return;
        Doors.CloseThen(() =>
        {
            PopupManager.Instance.CloseAllPopups();
            scenes.showScene(scene);
        });
    }

    private void CenterMapAction()
    {
        var id = GetReferenceValue("target_id");
        if (id == null)
        {
            GameLog.warn("target_id not found in data for: " + ActionName, Section);
            return;
        }
        var host = EngineHost.CurrentOrNull;
        if (host?.Find(ScreenNames.WorldMapScene) == null)
        {
            GameLog.warn("World Map SCene Not Found for: " + ActionName, Section);
            return;
        }
        var target = host.Find(id);
        if (target == null) return;
        ModelServices.Of(host).Get<ITutorialScreens>().CenterMapOn(target);
        // The chain goes on only after the map was told to centre; the returns above end it.
        if (GetReferenceValue("trigger_chain") == "yes") TriggerChainedEvent.Start(ActionName, objectName: "EventObject");
    }
}
