namespace Kethrune.Engine;

/// <summary>What a package entry holds, as written in package.json ("sprites", "text", ...).</summary>
public enum PackageEntryKind { Sprites, Text, Sound, Rig, Json, Image, Bytes }
