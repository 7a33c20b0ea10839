namespace Kethrune.Engine;

/// <summary>A registered font: its id in <see cref="GraphicsResources"/> (what draw commands carry) and its metrics.</summary>
public sealed record FontFace(string Name, int Id, TrueTypeMetrics Metrics);
