namespace Kethrune.Player;

/// <summary>One server call the player's rules queue: a service, a method and its arguments.</summary>
public sealed record ServerCall(string Service, string Method, Dictionary<string, object?> Args, bool FlushNow = false, bool ReadOnly = false);
