using Kethrune.Net;

namespace Kethrune.Core;

/// <summary>Global game state that lives for the process.</summary>
public static class GameState
{
    public static string SessionId = "";
    public static Authentication Authentication = new();
}
