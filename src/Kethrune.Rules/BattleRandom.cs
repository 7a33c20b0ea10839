using Kethrune.Core;

namespace Kethrune.Battle.Engine;

/// <summary>The battle's draws, all from the game's one seedable source so that a seed replays a battle.</summary>
public static class BattleRandom
{
    private const int Steps = 1 << 24;

    /// <summary>A uniform single-precision number in [0, 1], both ends possible.</summary>
    public static float Unit() => GameRandom.Source.Next(Steps + 1) / (float)Steps;

    /// <summary>A uniform single-precision number between the bounds, both ends possible.</summary>
    public static float Range(float min, float max) => min + (max - min) * Unit();

    /// <summary>A uniform whole number from min up to one below max.</summary>
    public static int Range(int min, int max) => max <= min ? min : GameRandom.Source.Next(min, max);
}
