namespace Kethrune.Battle.Scene;

/// <summary>The kinds of fight against another player's squad.</summary>
public enum PvpKind
{
    /// <summary>A PvP node of a dungeon or crypt map.</summary>
    Map,
    /// <summary>A fight of the running PvP event on a map of that event.</summary>
    MapEvent,
    /// <summary>A fight of the running PvP event from the arena.</summary>
    Event,
    Arena,
    /// <summary>A friendly arena fight against a friend.</summary>
    Sparring,
}
