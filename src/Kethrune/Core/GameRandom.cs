namespace Kethrune.Core;

/// <summary>The game's one random source; tests and replays seed it.</summary>
public static class GameRandom
{
    public static Random Source = new();

    public static void Seed(int seed) => Source = new Random(seed);
}
