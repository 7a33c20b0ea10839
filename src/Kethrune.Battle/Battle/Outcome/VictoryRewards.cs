using Kethrune.Content;
using Kethrune.Rules;
using Kethrune.Shell;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Heroes;
using Kethrune.Player;
using Slot = Kethrune.Rules.Slot;

namespace Kethrune.Battle.Outcome;

/// <summary>
/// The amounts a won battle shows: each hero's experience, the card and kill bonuses, coins with the VIP share and the
/// event currencies. They are worked out here for the screen only; what the server stores comes from its own records,
/// by the same rules, so the two agree.
/// </summary>
public static class VictoryRewards
{
    public const string XP = "e_resource_xp", COIN = "e_resource_coin", XP_CRYSTAL = "e_resource_xp_crystal";
    public const string VALOR = "e_resource_pvp_flash_valor";
    public const string CARD_XP_BONUS = "CardXpBonus";

    /// <summary>
    /// A hero's experience from a map encounter: the battle formula against all the foes (dead or alive, their average
    /// level in whole numbers), the loot's experience modifiers, then the live multiplier and the card bonus.
    /// </summary>
    public static int MapEncounterXp(LevelUpComponent hero, IReadOnlyList<Slot> foes, Grant? xpGrant, double monsterXpMod, double cardXpBonus)
    {
        int n = foes.Count;
        int sum = 0;
        foreach (var f in foes) sum += f.Level;
        float average = n == 0 ? 0 : sum / n;
        double r = xpGrant?.RandomModifier ?? 0, b = xpGrant?.BaseModifier ?? 1;
        int x = (int)Math.Floor(monsterXpMod * hero.XPFormula(n, average, r, b));
        return WithCardXpBonus(x, cardXpBonus);
    }

    /// <summary>A map PvP fight gives the stake on a win and a third of it, rounded up, on a loss; at most a short's worth.</summary>
    public static int MapPvpXp(int stake, bool won, double cardXpBonus)
    {
        float s = won ? stake : MathF.Ceiling(stake / 3f);
        return WithCardXpBonus((short)Math.Clamp(s, short.MinValue, short.MaxValue), cardXpBonus);
    }

    /// <summary>The card bonus of gear and relics: the whole part of the share on top.</summary>
    public static int WithCardXpBonus(int xp, double share) => share > 0 ? xp + (int)Math.Floor(share * xp) : xp;

    /// <summary>The kill bonus: a share of the hero's experience per foe it killed, at least 1 a kill.</summary>
    public static int KillBonus(int xp, int kills, double share) => kills <= 0 ? 0 : Math.Max((int)Math.Truncate(share * xp), 1) * kills;

    /// <summary>The sum of the "CardXpBonus" static buffs of the hero's gear and the guild's relics.</summary>
    public static double CardXpBonusOf(Slot hero)
    {
        var gear = hero.EntityInstance?.GetComponent<GearContainerComponent>();
        if (gear == null) return 0;
        double c = 0;
        foreach (var item in gear.EquippedGearRelics)
            foreach (var buff in item.StaticBuffs)
                if (buff.TargetStat == CARD_XP_BONUS) c += buff.Amount;
        return c;
    }

    /// <summary>Coins or crystals with the VIP share on top (its whole part).</summary>
    public static double WithVip(double quantity, double vipShare) => quantity + Math.Floor(vipShare * quantity);

    /// <summary>What the coin and crystal widgets show: the whole amount, halves to the even neighbour.</summary>
    public static int Shown(double quantity) => (int)JsonValues.RoundEven(quantity);

    /// <summary>An event currency with the event's multiplier, rounded to the even neighbour at halves.</summary>
    public static double EventCurrency(double quantity, double multiplier) => JsonValues.RoundEven(quantity * multiplier);

    /// <summary>A bounty with the event's multiplier, unrounded.</summary>
    public static double Bounty(double quantity, double multiplier) => quantity * multiplier;

    /// <summary>Valor: outside event fights the streak multiplier and the event multiplier together scale it, floored.</summary>
    public static double Valor(double quantity, double streakMultiplier, double eventMultiplier, bool eventFight) =>
        eventFight ? quantity : Math.Floor((streakMultiplier + eventMultiplier) * quantity);

    /// <summary>Coins or crystals as the player's VIP level raises them; unchanged without VIP.</summary>
    public static double WithVip(GameContext game, string resource, double quantity)
    {
        var vip = game.Get<IVipManager>();
        return vip.IsVipActive && vip is Kethrune.Shop.VipManager shop ? quantity + shop.RunVipCheck(resource, quantity) : quantity;
    }
}
