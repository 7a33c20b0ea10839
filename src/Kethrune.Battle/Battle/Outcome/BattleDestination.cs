namespace Kethrune.Battle.Outcome;

/// <summary>
/// Where the player goes after a battle: a scene (none stays in the battle scene), a popup opened there, whether the
/// map run is given up on the way, and whether an event's end sequence opens over the battle instead.
/// </summary>
public sealed record BattleDestination(string? Scene, string? Popup = null, bool ClearsMapRun = false, string? EndSequence = null)
{
    public const string CURRENT_MAP = "<current map>";
}
