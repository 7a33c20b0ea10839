using System.Globalization;

namespace Kethrune.Rules;

/// <summary>Whose effect colours a status text: the ability's hit effect, its discharge effect, or none (white).</summary>
public enum StatusTint
{
    White,
    Hit,
    Discharge,
}

/// <summary>
/// A status text an ability result shows: on whom, the text, and how it is tinted (the effect's tint read with an
/// affinity and a statistic, both empty for a plain tint). An icon template id marks a stolen resource's text.
/// </summary>
public sealed record AbilityStatus(bool OnAttacker, string Text, StatusTint Tint, string? Affinity = null, string? Attribute = null,
    string? IconTemplateId = null);

/// <summary>The status texts of the ability types that show no number: buffs, curses, locks, stuns, wards and the rest.</summary>
public static class AbilityStatusText
{
    public const string STAT_UP = "battletext_stat_up", STAT_DOWN = "battletext_stat_down";
    public const string STAT_BLESSING = "battletext_stat_blessing", STAT_CURSE = "battletext_stat_curse";
    public const string AFFINITY_UP = "battletext_affinity_up", AFFINITY_DOWN = "battletext_affinity_down";
    public const string AFFINITY_PREFIX = "battletext_affinity_";
    public const string PROTECT = "affinity_protect", WEAKNESS = "affinity_weakness";
    public const string REFLECT = "battletext_reflect", WARD = "battletext_ward", DAMAGE_RAMP = "battletext_damageramp";
    public const string MANA_REGEN = "battletext_manaregen", IMBUE = "battletext_imbue", OVERRIDE = "battletext_override";
    public const string LOCKED = "battletext_locked", STUN = "battletext_stun", REGENERATE = "battletext_regenerate";
    public const string BURNING = "battletext_burning", POISONED = "battletext_poisoned", DISEASED = "battletext_diseased", BLEEDING = "battletext_bleeding";
    public const string CAPTURE_SUCCESS = "e_flyup_capturesuccess_label", CAPTURE_FAILED = "e_flyup_capturefailed_label";
    public const string AUTOCAST_PRECOMBAT = "precombat";
    public const string SHEET = "General";

    /// <summary>Looks a key up with named parameters.</summary>
    public delegate string Lookup(string key, params (string Name, string? Value)[] parameters);

    /// <summary>
    /// The status text of one result, or null when its type shows none (damage, heals, captures, summons' empty text
    /// aside) or the sequence is sped up and the text is one of those left out then.
    /// </summary>
    public static AbilityStatus? For(AbilityComponent ability, AbilityUseDetails details, string? attackerAffinity, bool speedUp, Lookup text)
    {
        string stat = (details.StatEffected ?? "").ToUpperInvariant();
        string? attribute = ability.TargetAttribute;
        int sign = Math.Sign(ability.Value);
        AbilityStatus Hit(string t) => new(false, t, StatusTint.Hit, attackerAffinity, attribute);
        AbilityStatus Plain(string t, StatusTint tint = StatusTint.Hit) => new(false, t, tint);

        switch (ability.Type)
        {
            case AbilityComponent.ABILITY_TYPE_SUMMON:
                return new AbilityStatus(false, "", StatusTint.White);
            case AbilityComponent.ABILITY_TYPE_ATROT:
                if (speedUp || sign == 0) return null;
                return Hit(text(sign > 0 ? STAT_BLESSING : STAT_CURSE, ("stat", stat)));
            case AbilityComponent.ABILITY_TYPE_BUFF:
            case AbilityComponent.ABILITY_TYPE_COUNTER:
            case AbilityComponent.ABILITY_TYPE_HPINVERSE:
            case AbilityComponent.ABILITY_TYPE_RAID_PENETRATION:
                if (speedUp || sign == 0) return null;
                return Hit(text(sign > 0 ? STAT_UP : STAT_DOWN, ("stat", stat)));
            case AbilityComponent.ABILITY_TYPE_DRAIN:
                if (sign == 0) return null;
                return new AbilityStatus(true, text(sign > 0 ? STAT_UP : STAT_DOWN, ("stat", stat)), StatusTint.Discharge, attackerAffinity, attribute);
            case AbilityComponent.ABILITY_TYPE_AFFINITY:
            {
                if (sign == 0 || (sign > 0 && ability.AutoCast == AUTOCAST_PRECOMBAT)) return null;
                return Hit(text(sign > 0 ? AFFINITY_UP : AFFINITY_DOWN, ("affinity", (attackerAffinity ?? "").ToUpperInvariant())));
            }
            case AbilityComponent.ABILITY_TYPE_PROTECT:
                if (speedUp || sign == 0) return null;
                return new AbilityStatus(false, text(sign > 0 ? PROTECT : WEAKNESS, ("affinity", text(AFFINITY_PREFIX + ability.Affinity))),
                    StatusTint.Hit, ability.Affinity, attribute);
            case AbilityComponent.ABILITY_TYPE_REFLECT:
                if (speedUp) return null;
                return new AbilityStatus(false, text(REFLECT), StatusTint.Hit, ability.Affinity, attribute);
            case AbilityComponent.ABILITY_TYPE_WARD:
                return speedUp ? null : Plain(text(WARD));
            case AbilityComponent.ABILITY_TYPE_DAMAGERAMP:
                return speedUp ? null : Plain(text(DAMAGE_RAMP));
            case AbilityComponent.ABILITY_TYPE_MANA_DORK:
            case AbilityComponent.ABILITY_TYPE_INITIATIVE:
                if (speedUp) return null;
                return Plain(stat + (details.FinalAmount < 0 ? " " : " +") + details.FinalAmount.ToString(CultureInfo.InvariantCulture), StatusTint.Discharge);
            case AbilityComponent.ABILITY_TYPE_MANA_REGEN:
                return speedUp ? null : Plain(text(MANA_REGEN), StatusTint.Discharge);
            case AbilityComponent.ABILITY_TYPE_IMBUE:
                return Hit(WithFallback(text, IMBUE + "_" + ability.Category, IMBUE));
            case AbilityComponent.ABILITY_TYPE_OVERRIDE:
                return Hit(WithFallback(text, OVERRIDE + "_" + ability.Category, OVERRIDE));
            case AbilityComponent.ABILITY_TYPE_LOCK:
                return Hit(text(LOCKED));
            case AbilityComponent.ABILITY_TYPE_STUN:
                return Plain(text(STUN));
            case AbilityComponent.ABILITY_TYPE_DAMAGE_OVER_TIME:
                return Plain(text(ability.Category switch
                {
                    "dot_burning" => BURNING,
                    "dot_poisoned" => POISONED,
                    "dot_diseased" => DISEASED,
                    _ => BLEEDING,
                }));
            case AbilityComponent.ABILITY_TYPE_HEAL_OVER_TIME:
                return Plain(text(REGENERATE));
            default:
                return null;
        }
    }

    /// <summary>The stolen amount on the thief: "+" and the quantity as <paramref name="number"/> writes it (the player's language), then a blank.</summary>
    public static AbilityStatus Stolen(int quantity, string templateId, string? attackerAffinity, string? attribute, Func<long, string> number) =>
        new(true, "+" + number(quantity) + " ", StatusTint.Hit, attackerAffinity, attribute, templateId);

    // A key without its own text comes back as the key (or names it): the general text stands in.
    private static string WithFallback(Lookup text, string key, string fallback)
    {
        string t = text(key);
        return t.Contains("battletext", StringComparison.Ordinal) ? text(fallback) : t;
    }
}

/// <summary>The capture texts, looked up once and kept for the life of the process; either can be set.</summary>
public static class BattleCaptureLabels
{
    private static string? s_success, s_failed;

    public static string CaptureSuccessFlyupLabel(BattleHost host) => Cached(ref s_success, host, AbilityStatusText.CAPTURE_SUCCESS);

    public static string CaptureFailedFlyupLabel(BattleHost host) => Cached(ref s_failed, host, AbilityStatusText.CAPTURE_FAILED);

    // A lookup that found no text (the key came back) is not kept, so a later loaded sheet still fills it.
    private static string Cached(ref string? slot, BattleHost host, string key)
    {
        if (!string.IsNullOrEmpty(slot)) return slot;
        string text = host.Text(key, AbilityStatusText.SHEET);
        if (text != key) slot = text;
        return text;
    }

    public static void SetCaptureSuccessFlyupLabel(string? text) => s_success = text;
    public static void SetCaptureFailedFlyupLabel(string? text) => s_failed = text;
}
