using Kethrune.Engine;
using Kethrune.Core;

namespace Kethrune.Player;

/// <summary>
/// How the player's rules read the components of a template, and who takes the sections of the "player" object that
/// other services own. Kept per host; the template readers are this host's <see cref="TemplateReaders"/>.
/// </summary>
public static class PlayerServices
{
    /// <summary>The events component of an event template, or null.</summary>
    public static IEventTemplate? EventTemplateOf(GameObject template) => S.TemplateReaders.EventOf(template);
    /// <summary>The mission or map component of a template, or null.</summary>
    public static IMissionTemplate? MissionTemplateOf(GameObject template) => S.TemplateReaders.MissionOf(template);
    /// <summary>The research component of a research template, or null.</summary>
    public static IResearchTemplate? ResearchTemplateOf(GameObject template) => S.TemplateReaders.ResearchOf(template);

    /// <summary>This host's template readers: the components on the template unless a test reads them otherwise.</summary>
    public static TemplateReaders TemplateReaders { get => S.TemplateReaders; set => S.TemplateReaders = value; }

    /// <summary>
    /// Sections of the "player" object that other services own ("town", "inbox", "dailyBonusTimer", ...), by key;
    /// each is handed its value, or null when the key is absent and the service resets on absence.
    /// </summary>
    public static Dictionary<string, Action<object?>> SectionHandlers => S.SectionHandlers;

    private sealed class HostState
    {
        public readonly Dictionary<string, Action<object?>> SectionHandlers = new(StringComparer.Ordinal);
        public TemplateReaders TemplateReaders = TemplateReaders.Components;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}

/// <summary>How the player's rules read the components of a template; by default the component on the template.</summary>
public sealed record TemplateReaders
{
    public static readonly TemplateReaders Components = new();

    public Func<GameObject, IEventTemplate?> EventOf { get; init; } = ComponentOf<IEventTemplate>;
    public Func<GameObject, IMissionTemplate?> MissionOf { get; init; } = ComponentOf<IMissionTemplate>;
    public Func<GameObject, IResearchTemplate?> ResearchOf { get; init; } = ComponentOf<IResearchTemplate>;

    private static T? ComponentOf<T>(GameObject template) where T : class
    {
        foreach (var c in template.Components)
            if (c is T found) return found;
        return null;
    }
}
