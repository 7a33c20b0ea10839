namespace Kethrune.Rules;

/// <summary>
/// A map battle's seed, worked out the same way on the device and on the server from what both hold: the run's seed
/// (dealt by the server when the run starts), the node and how many battles have begun on it. Neither side picks it.
/// </summary>
public static class BattleSeeds
{
    public static int ForMapBattle(int runSeed, int x, int y, int count) => Positive(Mix(Mix(Mix((uint)runSeed, (uint)x), (uint)y), (uint)count));

    /// <summary>
    /// A horde wave's seed, from the run's seed (dealt when the run starts) and the wave's place in the run (overflow
    /// waves counted on). Each wave starts its draws afresh, so what a victory or a rest area draws between waves on
    /// the device never shifts the next wave's rolls.
    /// </summary>
    public static int ForHordeWave(int hordeSeed, int position) => Positive(Mix(Mix((uint)hordeSeed, 0x484F5244u), (uint)position));

    // A fixed integer mix (no string or framework hash, whose values differ between processes).
    private static int Positive(uint h) => (int)(h & 0x7FFFFFFF);

    private static uint Mix(uint h, uint v)
    {
        h ^= v + 0x9E3779B9u + (h << 6) + (h >> 2);
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return h;
    }
}
