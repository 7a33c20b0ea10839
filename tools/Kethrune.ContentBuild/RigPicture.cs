namespace Kethrune.ContentBuild;

/// <summary>A picture of a rig's generated atlas: its size at 1x and its shapes, back to front.</summary>
public sealed record RigPicture(string Name, int Width, int Height, IReadOnlyList<RigPicturePart> Parts);
