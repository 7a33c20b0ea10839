/*
 * Turns an encounter's scripted entries into cause and effect pairs and plays them out against the
 * running battle. initEncounter must run first, as it builds the list of pending events that
 * CheckEncounterEvents then tests against foe health, commander health or the turn number. An
 * event whose cause holds goes to handleEffect, which starts an ability, a spoken line or a buff,
 * and is then dropped from the list. The list is the only state kept between checks.
 */
using System.Globalization;
using Kethrune.Core;

namespace Kethrune.Rules;

/// <summary>The scripted events of the current encounter, checked each time a team's turn begins; each fires once.</summary>
public sealed class EncounterEventsManager
{
    public const string RANDOM_TARGET = "random";
    public const string COMMANDER_TARGET = "commander";
    public const string CAUSE_HEALTH = "health";
    public const string CAUSE_WAVES = "waves";
    public const string EFFECT_ABILITY = "ability";
    public const string EFFECT_NARRATIVE = "narrative";
    public const string EFFECT_BUFF = "buff";
    public const string NARRATIVE_SHEET = "Narrative";
    private const string Section = "Battle";

    /// <summary>Narrative lines are spoken in opaque black.</summary>
    public static readonly BattleColour NarrativeColour = new(0, 0, 0, 1);

    /// <summary>
    /// Events still waiting to fire. Null until initEncounter has run, which CheckEncounterEvents
    /// treats as nothing to do.
    /// </summary>
    public List<EncounterEvent>? events;

    public void initEncounter(BattleEncounter? encounter)
    {
        // Replaced before the null test, so an encounter without events also clears what the
        // previous one left pending.
        events = new List<EncounterEvent>();
        if (encounter?.EncounterEvents == null) return;
        foreach (var item in encounter.EncounterEvents)
        {
            var d = item as Dictionary<string, object?>;
            events.Add(new EncounterEvent
            {
                CauseType = Text(d, "CauseType"),
                CauseValue = d.SafeGetDouble("CauseValue", 0),
                CauseTarget = Text(d, "CauseTarget"),
                EffectType = Text(d, "EffectType"),
                EffectValue = Text(d, "EffectValue"),
                EffectTarget = Text(d, "EffectTarget"),
            });
        }
    }

    /// <summary>
    /// Gives "" for a missing key or a null value. The invariant culture keeps numbers the same on
    /// every device: 0.5 becomes "0.5", not "0,5".
    /// </summary>
    private static string Text(Dictionary<string, object?>? d, string key) =>
        d != null && d.TryGetValue(key, out var v) && v != null ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : "";

    /// <summary>
    /// Returns true when an event other than a buff fired; buffs alone leave the result false.
    /// </summary>
    public bool CheckEncounterEvents(BattleEngine scene)
    {
        if (scene.FoeTeam?.Lineup == null || events == null) return false;
        bool result = false, abilityFired = false;
        var fired = new List<EncounterEvent>();
        foreach (var e in events)
        {
            bool holds;
            // Health is a state at this moment, while the turn test below stays true once reached:
            // a CauseValue of 3 holds on turn 3 and on later turns.
            if (e.CauseType == CAUSE_HEALTH) holds = HealthHolds(scene, e);
            else if (e.CauseType == CAUSE_WAVES) holds = e.CauseValue <= scene.m_turnNumber;
            else
            {
                LeafLog.error("UNKNOWN ENCOUNTER EVENT CAUSE " + e.CauseType, Section);
                continue;
            }
            if (!holds) continue;
            if (e.EffectType == EFFECT_ABILITY)
            {
                // One ability at most starts per check. A second one whose cause holds is skipped
                // without being marked as fired, so it stays pending and is tested again next
                // time.
                if (abilityFired) continue;
                abilityFired = true;
            }
            LeafLog.debug("Event caused", Section);
            handleEffect(scene, e);
            fired.Add(e);
            if (e.EffectType != EFFECT_BUFF) result = true;
        }
        // Removal waits until the loop has ended, because changing a List while foreach walks it
        // throws.
        foreach (var e in fired) events.Remove(e);
        return result;
    }

    /// <summary>
    /// CauseValue is a percentage of the slot's current "Hp" stat: with a stat of 200 and a value
    /// of 25 the threshold is 50, and exactly 50 health already counts. The unit must be alive and
    /// its own team must have the turn.
    /// </summary>
    private static bool HealthHolds(BattleEngine scene, EncounterEvent e)
    {
        if (e.CauseTarget == COMMANDER_TARGET)
        {
            var cmd = scene.PlayerTeam?.Lineup?.CommanderSlot;
            if (cmd == null) return false;
            double threshold = cmd.GetCurrentStatValue("Hp") * e.CauseValue / 100;
            LeafLog.debug("cmmdr currentHealth: " + cmd.CurrentHp, Section);
            LeafLog.debug("cmmdr healthThreshold: " + threshold, Section);
            return cmd.Alive && cmd.CurrentHp <= threshold && scene.CurrentTeam == scene.PlayerTeam;
        }
        // Several foes can share a template, so the search goes on past one that fails the test; a
        // single match is enough.
        foreach (var foe in scene.FoeTeam!.Slots)
        {
            if (foe.TemplateId != e.CauseTarget) continue;
            double threshold = foe.GetCurrentStatValue("Hp") * e.CauseValue / 100;
            LeafLog.debug("currentHealth: " + foe.CurrentHp, Section);
            LeafLog.debug("healthThreshold: " + threshold, Section);
            if (foe.Alive && foe.CurrentHp <= threshold && foe.Team == scene.CurrentTeam) return true;
        }
        return false;
    }

    /// <summary>
    /// Takes the first match in slot order, alive or not, so callers test Alive themselves.
    /// </summary>
    private static Slot? FirstFoe(BattleEngine scene, string? templateId) => scene.FoeTeam!.Slots.FirstOrDefault(s => s.TemplateId == templateId);

    /// <summary>
    /// Expects FoeTeam to be set, which CheckEncounterEvents has verified; an ability aimed at a
    /// random or commander target needs PlayerTeam as well.
    /// </summary>
    public void handleEffect(BattleEngine scene, EncounterEvent e)
    {
        LeafLog.debug("Handling Effect: " + e.EffectType, Section);
        switch (e.EffectType)
        {
            case EFFECT_ABILITY:
            {
                LeafLog.debug("Handling Ability", Section);
                var ability = AbilityComponent.Lookup(scene.Host, e.EffectValue);
                // A random target is drawn from living player slots only, and is null when none is
                // left. The draw comes before the caster is checked, so moving it would change how
                // many random numbers the battle consumes.
                Slot? target = e.EffectTarget switch
                {
                    RANDOM_TARGET => scene.PlayerTeam!.Slots.Where(s => s.Alive).ToList() is { Count: > 0 } live ? live[scene.Host.Random.Next(live.Count)] : null,
                    COMMANDER_TARGET => scene.PlayerTeam!.Lineup?.CommanderSlot,
                    _ => FirstFoe(scene, e.EffectTarget),
                };
                // The caster is the foe named by CauseTarget, so a turn-based event needs that
                // field too, although its cause test ignores it.
                var user = FirstFoe(scene, e.CauseTarget);
                if (user == null || !user.Alive) return;
                if (ability == null)
                {
                    LeafLog.error("Encounter event ability " + e.EffectValue + " has no ability template", Section);
                    return;
                }
                LeafLog.debug("Running sequence", Section);
                scene.RunSpecialAbilitySequence(user, target, ability, BattleSequence.ON_SPECIAL_ABILITY_SEQUENCE_ATTACK_BEGIN,
                    BattleSequence.ON_SPECIAL_ABILITY_SEQUENCE_MOVEMENT_DONE);
                break;
            }
            case EFFECT_NARRATIVE:
            {
                var speaker = FirstFoe(scene, e.EffectTarget);
                if (speaker == null || !speaker.Alive) return;
                LeafLog.debug("Running Narrative " + e.EffectValue, Section);
                scene.Presentation.PlayVictory(speaker);
                speaker.RenderSpeech(scene.Host.Text(e.EffectValue ?? "", NARRATIVE_SHEET), NarrativeColour);
                break;
            }
            case EFFECT_BUFF:
            {
                LeafLog.debug("Buff:  " + e.EffectType, Section);
                // The recipient comes from CauseTarget, not EffectTarget. Every living foe of that
                // template receives the same dictionary instance.
                var buffs = ParseBuffString(e.EffectValue);
                if (e.CauseTarget == COMMANDER_TARGET) scene.PlayerTeam?.Lineup?.CommanderSlot?.AddEncounterBuff(buffs);
                else
                    foreach (var foe in scene.FoeTeam!.Slots)
                        if (foe.Alive && foe.TemplateId == e.CauseTarget) foe.AddEncounterBuff(buffs);
                break;
            }
            default:
                LeafLog.error("Unknown encounter event effect: " + e.EffectType, Section);
                break;
        }
    }

    /// <summary>"stat,amount,stat,amount" as a dictionary of stat to amount text; a trailing odd part is ignored.</summary>
    public static Dictionary<string, object?> ParseBuffString(string? text)
    {
        // Null or empty text gives an empty dictionary, as the split leaves a single part and the
        // loop needs two. "a,5,b" gives a = "5"; a repeated stat keeps its last amount, and spaces
        // around a part are kept.
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        var parts = (text ?? "").Split(',');
        for (int i = 0; i + 1 < parts.Length; i += 2)
        {
            LeafLog.debug("parsing: " + parts[i] + " - " + parts[i + 1], Section);
            d[parts[i]] = parts[i + 1];
        }
        return d;
    }
}
