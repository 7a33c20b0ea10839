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
/// event currencies, by the shared battle rules the server pays with. A map battle's victory shows the server's
/// answer instead; these serve the fights whose answer comes after the display.
/// </summary>
public static class VictoryRewards
{
    public const string XP = "e_resource_xp", COIN = "e_resource_coin", XP_CRYSTAL = "e_resource_xp_crystal";
    public const string VALOR = "e_resource_pvp_flash_valor";
    public const string CARD_XP_BONUS = BattleXp.CardXpBonusStat;

    /// <summary>
    /// A hero's experience from a map encounter: the battle formula against all the foes (dead or alive, their average
    /// level in whole numbers), the loot's experience modifiers, then the live multiplier and the card bonus.
    /// </summary>
    public static int MapEncounterXp(LevelUpComponent hero, IReadOnlyList<Slot> foes, Grant? xpGrant, double monsterXpMod, double cardXpBonus)
    {
        var levels = new int[foes.Count];
        for (int i = 0; i < levels.Length; i++) levels[i] = foes[i].Level;
        float average = BattleXp.AverageLevel(levels);
        double r = xpGrant?.RandomModifier ?? 0, b = xpGrant?.BaseModifier ?? 1;
        return BattleXp.WithCardXpBonus((int)Math.Floor(monsterXpMod * hero.XPFormula(levels.Length, average, r, b)), cardXpBonus);
    }

    /// <summary>A map PvP fight gives the stake on a win and a third of it, rounded up, on a loss; at most a short's worth.</summary>
    public static int MapPvpXp(int stake, bool won, double cardXpBonus) => BattleXp.MapPvp(stake, won, cardXpBonus);

    /// <summary>The card bonus of gear and relics: the whole part of the share on top.</summary>
    public static int WithCardXpBonus(int xp, double share) => BattleXp.WithCardXpBonus(xp, share);

    /// <summary>The kill bonus: a share of the hero's experience per foe it killed, at least 1 a kill.</summary>
    public static int KillBonus(int xp, int kills, double share) => BattleXp.KillBonus(xp, kills, share);

    /// <summary>The sum of the "CardXpBonus" static buffs of the hero's gear and the guild's relics.</summary>
    public static double CardXpBonusOf(Slot hero)
    {
        var gear = hero.EntityInstance?.GetComponent<GearContainerComponent>();
        if (gear == null) return 0;
        double c = 0;
        foreach (var item in gear.EquippedGearRelics)
            foreach (var buff in item.StaticBuffs)
                if (buff.TargetStat == BattleXp.CardXpBonusStat) c += buff.Amount;
        return c;
    }

    /// <summary>Coins or crystals with the VIP share on top (its whole part).</summary>
    public static double WithVip(double quantity, double vipShare) => BattleXp.WithVip(quantity, vipShare);

    /// <summary>What the coin and crystal widgets show: the whole amount, halves to the even neighbour.</summary>
    public static int Shown(double quantity) => (int)JsonValues.RoundEven(quantity);

    /// <summary>An event currency with the event's multiplier, rounded to the even neighbour at halves.</summary>
    public static double EventCurrency(double quantity, double multiplier) => EventBonus.EventCurrency(quantity, multiplier);

    /// <summary>A bounty with the event's multiplier, unrounded.</summary>
    public static double Bounty(double quantity, double multiplier) => EventBonus.Bounty(quantity, multiplier);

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
