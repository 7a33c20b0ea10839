using Kethrune.Engine;
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>
/// How the player's rules read the components of a template, and who takes the sections of the "player" object that
/// other services own. Kept per host; the template readers find the component on the template unless a test sets
/// its own.
/// </summary>
public static class PlayerServices
{
    /// <summary>The events component of an event template, or null.</summary>
    public static Func<GameObject, IEventTemplate?> EventTemplateOf { get => S.EventTemplateOf; set => S.EventTemplateOf = value; }
    /// <summary>The mission or map component of a template, or null.</summary>
    public static Func<GameObject, IMissionTemplate?> MissionTemplateOf { get => S.MissionTemplateOf; set => S.MissionTemplateOf = value; }
    /// <summary>The research component of a research template, or null.</summary>
    public static Func<GameObject, IResearchTemplate?> ResearchTemplateOf { get => S.ResearchTemplateOf; set => S.ResearchTemplateOf = value; }

    /// <summary>
    /// Sections of the "player" object that other services own ("town", "inbox", "dailyBonusTimer", ...), by key;
    /// each is handed its value, or null when the key is absent and the service resets on absence.
    /// </summary>
    public static Dictionary<string, Action<object?>> SectionHandlers => S.SectionHandlers;

    private static T? ComponentOf<T>(GameObject template) where T : class
    {
        foreach (var c in template.Components)
            if (c is T found) return found;
        return null;
    }

    private sealed class HostState
    {
        public Func<GameObject, IEventTemplate?> EventTemplateOf = ComponentOf<IEventTemplate>;
        public Func<GameObject, IMissionTemplate?> MissionTemplateOf = ComponentOf<IMissionTemplate>;
        public Func<GameObject, IResearchTemplate?> ResearchTemplateOf = ComponentOf<IResearchTemplate>;
        public readonly Dictionary<string, Action<object?>> SectionHandlers = new(StringComparer.Ordinal);
    }

    private static HostState S => GameServices.State<HostState>();
}
