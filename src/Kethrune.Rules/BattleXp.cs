namespace Kethrune.Rules;

/// <summary>
/// The experience a battle pays, for the device and the server alike: the battle formula, the card and kill bonuses,
/// a grant climbing a hero's levels up to the cap of its training rank, and the commander's gems for its levels.
/// Both sides call these with their own records, so what the server stores is what the device is told.
/// </summary>
public static class BattleXp
{
    public const int BaseMaxLevel = 10, RankMultiplier = 10;
    public const string CardXpBonusStat = "CardXpBonus";

    /// <summary>The tuning the formula reads, as the master tuning holds it.</summary>
    public readonly record struct Tuning(double BaseXp, double XpMod, double MinGrant, double MaxGrant, double KillBonusShare)
    {
        public static readonly Tuning None = new(0, 1, 0, float.MaxValue, 0);
    }

    /// <summary>
    /// A hero's share against <paramref name="foeCount"/> foes of average level <paramref name="averageFoeLevel"/>,
    /// in the single precision the tuning is kept in.
    /// </summary>
    public static int Formula(in Tuning t, int foeCount, float averageFoeLevel, int heroLevel, double randomMod, double baseMod)
    {
        float baseXp = (float)t.BaseXp, xpMod = (float)t.XpMod, min = (float)t.MinGrant, max = (float)t.MaxGrant;
        float level = heroLevel;
        float raw = foeCount * (float)baseMod * (baseXp * (averageFoeLevel - level) / level + baseXp);
        float clamped = Math.Min(Math.Max(raw, min), max);
        return (int)MathF.Ceiling((clamped + (float)randomMod) * xpMod);
    }

    /// <summary>The foes' average level in whole numbers, as the formula takes it.</summary>
    public static float AverageLevel(IReadOnlyList<int> foeLevels)
    {
        if (foeLevels.Count == 0) return 0;
        int sum = 0;
        foreach (int l in foeLevels) sum += l;
        return sum / foeLevels.Count;
    }

    /// <summary>
    /// A hero's experience from a won map or wave battle: the formula against all the foes (dead or alive), the loot's
    /// modifiers, then the live multiplier, then the card bonus.
    /// </summary>
    public static int MapEncounter(in Tuning t, IReadOnlyList<int> foeLevels, int heroLevel, double randomMod, double baseMod, double monsterXpMod, double cardXpBonus)
    {
        int x = (int)Math.Floor(monsterXpMod * Formula(t, foeLevels.Count, AverageLevel(foeLevels), heroLevel, randomMod, baseMod));
        return WithCardXpBonus(x, cardXpBonus);
    }

    /// <summary>A map PvP fight gives the stake on a win and a third of it, rounded up, on a loss; at most a short's worth.</summary>
    public static int MapPvp(int stake, bool won, double cardXpBonus)
    {
        float s = won ? stake : MathF.Ceiling(stake / 3f);
        return WithCardXpBonus((short)Math.Clamp(s, short.MinValue, short.MaxValue), cardXpBonus);
    }

    /// <summary>The card bonus of gear and relics: the whole part of the share on top.</summary>
    public static int WithCardXpBonus(int xp, double share) => share > 0 ? xp + (int)Math.Floor(share * xp) : xp;

    /// <summary>The kill bonus: a share of the hero's experience per foe it killed, at least 1 a kill.</summary>
    public static int KillBonus(int xp, int kills, double share) => kills <= 0 ? 0 : Math.Max((int)Math.Truncate(share * xp), 1) * kills;

    /// <summary>The cap a training rank sets: 10 plus 10 a rank.</summary>
    public static int Cap(int rank) => rank * RankMultiplier + BaseMaxLevel;

    /// <summary>Where a grant leaves a hero: its level, the experience within it, whether it went in whole, the levels gained.</summary>
    public readonly record struct Climb(int Level, int XpInLevel, bool Whole, int Gained);

    /// <summary>
    /// Adds experience level by level while it covers the next level's need and the level is under the cap; at the
    /// cap the experience is held one short of the need, and the grant is whole only when it gained a level first.
    /// A level off the curve (<paramref name="need"/> null) ends the climb.
    /// </summary>
    public static Climb Grant(int level, int xpInLevel, int xp, int cap, Func<int, int?> need)
    {
        int inLevel = xpInLevel + xp, gained = 0;
        bool whole = true;
        while (need(level + 1) is int next)
        {
            if (level >= cap)
            {
                if (inLevel >= next)
                {
                    inLevel = next - 1;
                    whole = gained > 0;
                }
                break;
            }
            if (inLevel < next) break;
            level++;
            gained++;
            inLevel -= next;
        }
        return new Climb(level, inLevel, whole, gained);
    }

    /// <summary>
    /// A hero's pay of a won battle: its share, and the kill bonus on top when the share went in whole (a hero held at
    /// its cap keeps no bonus). Whether each part went in whole is what the screen shows: an amount, or the cap.
    /// </summary>
    public readonly record struct HeroPay(int Share, int Bonus, bool ShareWhole, bool BonusWhole, Climb Climb)
    {
        /// <summary>What the hero was granted, as the server answers it.</summary>
        public int Total => Share + (ShareWhole ? Bonus : 0);
    }

    public static HeroPay Pay(int share, int kills, double killShare, int level, int xpInLevel, int cap, Func<int, int?> need)
    {
        var first = Grant(level, xpInLevel, share, cap, need);
        if (!first.Whole || kills <= 0) return new HeroPay(share, 0, first.Whole, true, first);
        int bonus = KillBonus(share, kills, killShare);
        var second = Grant(first.Level, first.XpInLevel, bonus, cap, need);
        return new HeroPay(share, bonus, true, second.Whole, second with { Gained = first.Gained + second.Gained, Whole = second.Whole });
    }

    /// <summary>The premium gems a commander's new levels give: 5 for a level that is a multiple of 5, 1 for any other.</summary>
    public static int CommanderGems(int newLevel, int levels)
    {
        int gems = 0;
        for (int level = newLevel - levels + 1; level <= newLevel; level++)
            gems += level % 5 == 0 ? 5 : 1;
        return gems;
    }

    /// <summary>Coins or crystals with the VIP share on top (its whole part).</summary>
    public static double WithVip(double quantity, double vipShare) => quantity + Math.Floor(vipShare * quantity);
}
