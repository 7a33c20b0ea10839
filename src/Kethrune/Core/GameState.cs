using Kethrune.Net;

namespace Kethrune.Core;

/// <summary>Global game state that lives for the process.</summary>
public static class GameState
{
    /// <summary>Raised when the player's state has been loaded from the init reply.</summary>
    public static event Action? OnStateLoaded;

    /// <summary>Short unique id of the process, made once and sent with every batch and log upload.</summary>
    public static string SessionId = "";
    public static bool HasBattledInSession = false;
    public static bool FriendsDirtyBit = false;
    /// <summary>The credentials record; replaced by an empty one at every restart.</summary>
    public static Authentication Authentication = new();
    public static Session Session = new();
    /// <summary>Scene hand-over record; replaced by an empty one at every start-up.</summary>
    public static CrossSceneState CrossSceneState = new();
    public static AlphaState Alpha = new();
    /// <summary>The signed-in player, built from the init reply.</summary>
    public static global::Kethrune.Player.Player? Player;
    public static Kethrune.Player.Deck? Deck;
    /// <summary>Messages-of-the-day data from the init reply and the live settings.</summary>
    public static Dictionary<string, object?> MOTDV2Matrix = new(StringComparer.Ordinal);

    /// <summary>Forgets the player and the hero roster; they are rebuilt from the next init reply.</summary>
    public static void Clear()
    {
        Player = null;
        Deck = null;
    }

    /// <summary>Tells the subscribers that the player's state is loaded.</summary>
    public static void NotifyStateLoaded()
    {
        var handlers = OnStateLoaded;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { GameLog.error("OnStateLoaded handler failed: " + ex, "GameState"); }
        }
    }
}
