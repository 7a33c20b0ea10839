namespace Kethrune.ContentBuild.Art;

/// <summary>One size class of a painted collection: the collection JSON and its atlas PNG, under their entry names.</summary>
public sealed record PaintedCollection(string SizeClass, string JsonEntry, byte[] Json, string AtlasEntry, byte[] Png);
