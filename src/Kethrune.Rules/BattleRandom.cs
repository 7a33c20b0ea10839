namespace Kethrune.Rules;

/// <summary>The battle's draws, all from its host's one seedable source so that a seed replays a battle.</summary>
public static class BattleRandom
{
    private const int Steps = 1 << 24;

    /// <summary>A uniform single-precision number in [0, 1], both ends possible.</summary>
    public static float Unit(BattleHost host) => host.Random.Next(Steps + 1) / (float)Steps;

    /// <summary>A uniform single-precision number between the bounds, both ends possible.</summary>
    public static float Range(BattleHost host, float min, float max) => min + (max - min) * Unit(host);

    /// <summary>A uniform whole number from min up to one below max.</summary>
    public static int Range(BattleHost host, int min, int max) => max <= min ? min : host.Random.Next(min, max);
}
