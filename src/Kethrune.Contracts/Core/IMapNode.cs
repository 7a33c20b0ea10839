namespace Kethrune.Core;

/// <summary>A node of a dungeon run, as the hand-over record carries it.</summary>
public interface IMapNode
{
    /// <summary>The node's encounter, or null.</summary>
    IMapEncounter? Encounter { get; }
}
