namespace Kethrune.ContentBuild;

/// <summary>A named moment of an animation, in seconds.</summary>
public sealed record RigEvent(string Name, float Time);
