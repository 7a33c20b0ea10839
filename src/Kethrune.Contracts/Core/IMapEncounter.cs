namespace Kethrune.Core;

/// <summary>The battle on a node of a dungeon run, as the hand-over record carries it.</summary>
public interface IMapEncounter
{
}
