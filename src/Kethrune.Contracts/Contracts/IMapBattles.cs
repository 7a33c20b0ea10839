using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Contracts;

/// <summary>
/// The encounter on the node the player stepped on, as the board hands it to the battle: the node and the board's
/// run, the board's own objects, which the battle reads back.
/// </summary>
public sealed record MapEncounterHandOver(IMapNode Node, object? Run);

/// <summary>
/// A map run's battles as the board asks for them, without naming the battle's types: the battle builds its fight
/// from the hand-over, and the board opens the battle scene by name.
/// </summary>
public interface IMapBattles
{
    /// <summary>Sets up the battle scene's next fight for the encounter; false when there is none to fight there.</summary>
    bool Prepare(MapEncounterHandOver encounter);

    /// <summary>Plays the way into the battle on the board's camera (the combat zoom), then calls <paramref name="then"/>.</summary>
    void PlayEntry(Camera board, Action then);

    /// <summary>The same battle fought out at once, without a screen: whether the player won.</summary>
    bool FightAtOnce(IMapEncounter? encounter);
}
