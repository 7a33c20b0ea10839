namespace Kethrune.ContentBuild;

/// <summary>A bone as compiled: setup values under its parent (empty for a root).</summary>
public sealed record RigBone(string Parent, string Name, float Length, float X, float Y, float Rotation, float ScaleX, float ScaleY);
