using Kethrune.Battle.Engine;

namespace Kethrune.Battle.Scene;

/// <summary>
/// What a feature hands the battle scene before showing it: the engine, set up with its mode, encounter, seed and
/// surroundings, and the two teams it will fight. The scene plays that engine; <see cref="Finished"/> hears the end.
/// </summary>
public sealed class BattleRequest
{
    public required BattleEngine Engine { get; init; }
    public required BattleTeam PlayerTeam { get; init; }
    public required BattleTeam FoeTeam { get; init; }
    /// <summary>A boss fight shows the boss banner; an ambush its own.</summary>
    public bool IsBossFight { get; init; }
    public bool IsAmbush { get; init; }
    /// <summary>Told once the outcome has been reported and shown.</summary>
    public Action<BattleEngine>? Finished { get; init; }
}
