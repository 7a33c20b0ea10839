namespace Kethrune.DevServer.Shared;

/// <summary>How one package download misbehaves.</summary>
internal enum ContentFault { None, Stall, Truncate, Corrupt }
