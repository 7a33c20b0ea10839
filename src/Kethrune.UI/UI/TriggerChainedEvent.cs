using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// One step of a tutorial chain on a short-lived object: a quarter of a second after it begins, with input off
/// meanwhile, it processes the chained-event template with the name of the action whose chain continues.
/// </summary>
public sealed class TriggerChainedEvent : Behaviour
{
    public const string CHAINED_TEMPLATE = "e_triggerevents_chained_event";
    public const float Delay = 0.25f;

    public string EntityName = "";
    public bool m_ReplayCompletedChain;

    /// <summary>A chain step on a new object of its own.</summary>
    public static TriggerChainedEvent Start(string spawningEntityName, bool replay = false, string objectName = "TriggerChainedEvent")
    {
        var go = new GameObject(EngineHost.Current, objectName);
        var step = go.AddComponent<TriggerChainedEvent>();
        step.BeginTrigger(spawningEntityName, replay);
        return step;
    }

    /// <summary>A new object carrying a chain step that waits for its "TriggerEvent" message.</summary>
    public static GameObject NewExitObject()
    {
        var go = new GameObject(EngineHost.Current, "TriggerChainedEvent");
        go.AddComponent<TriggerChainedEvent>();
        return go;
    }

    public void TriggerEvent(string SpawningEntityName) => BeginTrigger(SpawningEntityName, false);

    public void TriggerReplayEvent(string spawningEntityName) => BeginTrigger(spawningEntityName, true);

    public void BeginTrigger(string spawningEntityName, bool replayCompletedChain)
    {
        EntityName = spawningEntityName ?? "";
        m_ReplayCompletedChain = replayCompletedChain;
        GameLog.debug((replayCompletedChain ? "replaying" : "triggering") + " chained action from: " + EntityName, "TriggerEvents");
        Host.UIInput.Enabled = false;
        this.SetTimeout(Delay, RunTrigger);
    }

    public void RunTrigger()
    {
        try
        {
            var data = new Dictionary<string, object?>(StringComparer.Ordinal) { ["event_id"] = EntityName };
            if (m_ReplayCompletedChain) data["replay_completed_chain"] = true;
            Tutorial.Process(CHAINED_TEMPLATE, data);
        }
        catch (Exception ex) { GameLog.error("Chained event " + EntityName + " failed: " + ex, "TriggerEvents"); }
        finally
        {
            Host.UIInput.Enabled = true;
            gameObject.Destroy();
        }
    }
}
