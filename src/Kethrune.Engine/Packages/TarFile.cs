namespace Kethrune.Engine;

/// <summary>One regular file read out of a tar archive.</summary>
internal sealed record TarFile(string Path, byte[] Data);
