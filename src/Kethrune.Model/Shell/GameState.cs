using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Shell;

/// <summary>The game's state of the running host: the session, the hand-over records and the signed-in player.</summary>
public static class GameState
{
    /// <summary>Raised when the player's state has been loaded from the init reply.</summary>
    public static event Action? OnStateLoaded
    {
        add => S.OnStateLoaded += value;
        remove => S.OnStateLoaded -= value;
    }

    /// <summary>Short unique id of the process, made once and sent with every batch and log upload.</summary>
    public static string SessionId { get => CoreServices.SessionId; set => CoreServices.SessionId = value; }
    public static bool HasBattledInSession { get => S.HasBattledInSession; set => S.HasBattledInSession = value; }
    public static bool FriendsDirtyBit { get => S.FriendsDirtyBit; set => S.FriendsDirtyBit = value; }
    /// <summary>The credentials record; replaced by an empty one at every restart.</summary>
    public static Authentication Authentication { get => CoreServices.Authentication; set => CoreServices.Authentication = value; }
    public static Session Session { get => S.Session; set => S.Session = value; }
    /// <summary>Scene hand-over record; replaced by an empty one at every start-up.</summary>
    public static CrossSceneState CrossSceneState { get => S.CrossSceneState; set => S.CrossSceneState = value; }
    public static AlphaState Alpha { get => S.Alpha; set => S.Alpha = value; }
    /// <summary>The signed-in player, built from the init reply.</summary>
    public static global::Kethrune.Player.Player? Player { get => S.Player; set => S.Player = value; }
    public static Kethrune.Player.Deck? Deck { get => S.Deck; set => S.Deck = value; }
    /// <summary>Messages-of-the-day data from the init reply and the live settings.</summary>
    public static Dictionary<string, object?> MOTDV2Matrix { get => S.MOTDV2Matrix; set => S.MOTDV2Matrix = value; }

    /// <summary>Forgets the player and the hero roster; they are rebuilt from the next init reply.</summary>
    public static void Clear()
    {
        Player = null;
        Deck = null;
    }

    /// <summary>Tells the subscribers that the player's state is loaded.</summary>
    public static void NotifyStateLoaded()
    {
        var handlers = S.OnStateLoaded;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { GameLog.error("OnStateLoaded handler failed: " + ex, "GameState"); }
        }
    }

    private static HostGameState S => HostItems.Current.Get<HostGameState>();
}

/// <summary>One host's values of <see cref="GameState"/>'s fields, as an object living on the host reads them.</summary>
public sealed class HostGameState
{
    public static HostGameState Of(Kethrune.Engine.EngineHost host) => host.Items.Get<HostGameState>();

    internal Action? OnStateLoaded;
    public bool HasBattledInSession = false;
    public bool FriendsDirtyBit = false;
    public Session Session = new();
    public CrossSceneState CrossSceneState = new();
    public AlphaState Alpha = new();
    public global::Kethrune.Player.Player? Player;
    public Kethrune.Player.Deck? Deck;
    public Dictionary<string, object?> MOTDV2Matrix = new(StringComparer.Ordinal);
}
