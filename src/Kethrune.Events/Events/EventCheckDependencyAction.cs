/*
 * Holds a startup step open until the event schedule is there. Execute completes at once when
 * events are already loaded; otherwise it subscribes to the manager, starts it, and leaves
 * completion to the handler.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Player;

using Kethrune.Shell;

namespace Kethrune.Events;

/// <summary>Waits for the first active-events reply: event features read the schedule from it.</summary>
public sealed class EventCheckDependencyAction(GameContext game) : StartupStep
{
    public override string Name => "EventCheckDependencyAction";
    public override string FriendlyName => "Fetching latest events";
    public override List<string> Dependencies => new() { "LoadUserStateDependencyAction" };

    private IEventsManager? m_events;

    public override void Execute()
    {
        var events = game.Get<IEventsManager>();
        if (events.HasLoadedEvents)
        {
            Complete();
            return;
        }
        m_events = events;
        // Subscribing before init means a reply raised inside that call still completes the step.
        events.OnEventsLoaded += OnEventsLoaded;
        events.init();
    }

    private void OnEventsLoaded()
    {
        // Unsubscribing first keeps a later schedule reply from completing this step again.
        if (m_events != null) m_events.OnEventsLoaded -= OnEventsLoaded;
        m_events = null;
        GameLog.debug("Active events loaded", Name);
        Complete();
    }
}
