/*
 * Hooks quests into the server in two places: the handlers for quest calls, and the session-start
 * step that refreshes offers.
 */
using Kethrune.DevServer.Shared;

namespace Kethrune.DevServer.Quests;

/// <summary>The passive quests.</summary>
internal static class QuestsFeature
{
    public static void Register(FeatureContext c)
    {
        new QuestServiceHandlers(c.Players, c.Economy).Register(c.Handlers);
        c.SessionStarts.Add(new QuestsSessionStart(c.Content));
    }
}
