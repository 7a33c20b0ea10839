namespace Kethrune.App;

/// <summary>
/// Where the title sends the player and what changes on the way; the title scene applies it once the doors have
/// closed (or at once, for commander selection).
/// </summary>
public sealed class TitleRoute
{
    /// <summary>The scene to show; null when <see cref="MapScene"/> is set.</summary>
    public string? Scene { get; init; }
    /// <summary>Show the run's map through the scene manager, which picks the explorer or the crypt.</summary>
    public bool MapScene { get; init; }
    /// <summary>False only for commander selection, which is shown without the loading-screen doors.</summary>
    public bool BehindDoors { get; init; } = true;
    /// <summary>Forget the player's current map run.</summary>
    public bool ClearCurrentMap { get; init; }
    /// <summary>Tell the server the current map run is over.</summary>
    public bool QueueClearMap { get; init; }
    /// <summary>The horde map the battle scene is to start.</summary>
    public string? HordeBattleRequested { get; init; }
    /// <summary>The horde map of a run in progress whose wave the town offers (fight now, or later).</summary>
    public string? HordeWaveOffered { get; init; }
    /// <summary>Why this route, for the log.</summary>
    public string Reason { get; init; } = "";

    public static TitleRoute To(string scene, string reason) => new() { Scene = scene, Reason = reason };

    public static TitleRoute ToMap(string reason) => new() { MapScene = true, Reason = reason };

    public override string ToString() => (MapScene ? "map scene" : Scene) + " (" + Reason + ")";
}
