namespace Kethrune.ContentBuild;

/// <summary>An animation as compiled.</summary>
public sealed record RigAnimation(string Name, float Duration, IReadOnlyList<RigEvent> Events, IReadOnlyList<RigTimeline> Timelines);
