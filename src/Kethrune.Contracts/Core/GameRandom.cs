namespace Kethrune.Core;

/// <summary>The game's one random source; tests and replays seed it.</summary>
public static class GameRandom
{
    public static Random Source { get => S.Source; set => S.Source = value; }

    public static void Seed(int seed) => Source = new Random(seed);

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public Random Source = new();
    }

    private static HostState S => Kethrune.Engine.HostItems.Current.Get<HostState>();
}
