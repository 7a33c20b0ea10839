namespace Kethrune.ContentBuild;

/// <summary>A slot as compiled: its bone, setup colour and setup attachment (null for none).</summary>
public sealed record RigSlot(string Name, string Bone, float R, float G, float B, float A, string? Attachment);
