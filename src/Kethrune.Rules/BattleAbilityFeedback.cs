using System.Globalization;
using Kethrune.Core;

namespace Kethrune.Rules;

/// <summary>What ability use shows: the full-roster offers, the ability shouts, the capture chances over the foes, the status texts.</summary>
public static class BattleAbilityFeedback
{
    public const string LIBRARY_CAPACITY_ITEM = "e_consumable_library_capacity_10";
    public const string UPDATE_CAPTURE_RATES = "UpdateCaptureRates";
    public const string EXPAND_LIBRARY_BATTLE_TITLE = "expand_library_battle_title";
    public const string EXPAND_LIBRARY_BATTLE_BODY = "expand_library_battle_body";
    public const string EXPAND_LIBRARY_FULL_TITLE = "expand_library_full_title";
    public const string EXPAND_LIBRARY_FULL_BODY = "expand_library_full_body";
    public const string UNCAPTURABLE = "battle_uncapturable";
    public const string SKIP_TURN = "battle_skipturn";
    public const string SKIP_SOUND = "UI_select_ability_01";
    public const string LOCKED = "LOCKED";
    public const string ABILITIES_SHEET = "Abilities";

    public static readonly BattleColour LockedColour = new(1, 0, 0, 1);
    public static readonly BattleColour SkipColour = new(1, 235f / 255f, 4f / 255f, 1);

    /// <summary>A capture into a full roster: offer more room when it can be bought, else say the roster is full.</summary>
    public static void OfferRosterSpace(BattleEngine engine)
    {
        if (engine.Host.CanBuyRosterSpace(LIBRARY_CAPACITY_ITEM))
        {
            engine.Presentation.OpenPopup(new BattlePopupRequest(BattlePopupKind.ImpulseBuy, engine.Host.Text(EXPAND_LIBRARY_BATTLE_TITLE),
                engine.Host.Text(EXPAND_LIBRARY_BATTLE_BODY), LIBRARY_CAPACITY_ITEM, UPDATE_CAPTURE_RATES));
            return;
        }
        engine.Presentation.OpenPopup(new BattlePopupRequest(BattlePopupKind.Ok, engine.Host.Text(EXPAND_LIBRARY_FULL_TITLE), engine.Host.Text(EXPAND_LIBRARY_FULL_BODY)));
        engine.UpdateCaptureRates();
    }

    /// <summary>During a turn a foe's special ability is named on screen; the player's own clears the banners.</summary>
    public static void ShoutAbility(BattleEngine engine, Slot user, AbilityComponent ability)
    {
        if (engine.IsBuffRound) return;
        if (user.IsPlayerOwned) engine.Presentation.FinishShouts();
        else engine.Presentation.AddShout(BattleShout.ForFoeAbility(engine.Host.Text(ability.TemplateId ?? "", ABILITIES_SHEET)));
    }

    /// <summary>Shows or hides the capture chance over every live foe; a forced zero shows 0 % on every capturable one.</summary>
    public static void RenderFoeCaptureChance(BattleEngine engine, bool shown, bool forceZero)
    {
        if (engine.FoeTeam == null) return;
        foreach (var foe in engine.FoeTeam.Slots)
        {
            if (!foe.Alive) continue;
            if (!shown)
            {
                engine.Presentation.HideCaptureChance(foe);
                continue;
            }
            if (foe.IsUncapturable)
            {
                engine.Presentation.ShowCaptureChance(foe, new BattleCaptureText(0, engine.Host.Text(UNCAPTURABLE), true));
                continue;
            }
            double chance = forceZero ? 0 : engine.CaptureChanceShown(foe);
            engine.Presentation.ShowCaptureChance(foe, new BattleCaptureText(chance, ChanceText(chance), false));
        }
    }

    /// <summary>A whole number without decimals, anything else with two, then "%".</summary>
    public static string ChanceText(double value) =>
        (value == Math.Floor(value) ? value.ToString("0", CultureInfo.InvariantCulture) : value.ToString("0.00", CultureInfo.InvariantCulture)) + "%";
}
