using Kethrune.Content;
using System.Globalization;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Heroes;

/// <summary>
/// One side's line-up: battle units placed by a formation, and their hero cards. The player's squad belongs to
/// the roster; encounter and other players' squads have none. A battle team fights with this same record.
/// </summary>
public sealed class Squad : IBattleSquad
{
    public const string ORIENTATION_FRONT = "FRONT";
    public const string ORIENTATION_BACK = "BACK";
    public const string DEFAULT_CONFIGURATION = "e_squad_configuration_tier_8";
    public const string SQUAD_CAPACITY = "e_resource_squad_capacity";
    private const string Section = "Squad";

    public Kethrune.Player.Deck? Deck;
    /// <summary>Template id of the formation; empty or null means free-form.</summary>
    public string? SquadConfigurationEntityId;
    public List<GameObject> Cards = new();
    public List<Slot> Slots = new();

    List<Slot> IBattleSquad.Slots => Slots;
    /// <summary>Each unit's HP before the fight, by unit: a fight numbers its side anew, so the list's order may change.</summary>
    public Dictionary<Slot, int>? precombatSavedHp;
    private GameObject? m_Commander;
    /// <summary>The display position of slot index 0 to 5.</summary>
    public readonly int[] squadSortLookup = BattleLineup.DisplayPosition;
    public string? primaryCommanderId;

    /// <summary>Fills the squad from a squad record. Loading appends, so a squad is loaded once, right after it is made.</summary>
    public void loadFromServerData(Dictionary<string, object?>? data, bool currUser = true)
    {
        if (data == null)
        {
            GameLog.error("The squad record is missing; the squad stays empty", Section);
            return;
        }
        if (data.TryGetValue("primaryCommanderId", out var pc)) primaryCommanderId = Kethrune.Player.JsonValues.Text(pc);
        SquadConfigurationEntityId = data.TryGetValue("squadConfigurationEntityId", out var sc) ? sc as string : DEFAULT_CONFIGURATION;

        if (data.GetValueOrDefault("slots") is List<object?> slots)
        {
            var formation = SquadConfiguration;
            int running = 0;
            foreach (var entry in slots)
            {
                var slot = LoadSlot(entry, running, formation);
                if (slot == null) continue;
                Slots.Add(slot);
                running++;
            }
        }

        if (data.GetValueOrDefault("cards") is List<object?> cards)
        {
            foreach (var entry in cards)
            {
                var card = HeroCardLoader.Build(entry);
                if (card == null) continue;
                // The player's own cards take the guild's relic buffs.
                if (currUser && card.GetStats() is { } stats) stats.IsPlayerOwned = true;
                if (Deck?.SquadGO != null)
                {
                    card.Name = (entry as Dictionary<string, object?>)?.GetValueOrDefault("template_name") as string ?? card.Name;
                    card.SetParent(Deck.SquadGO);
                }
                Cards.Add(card);
                Bind(card, currUser);
            }
        }

        // The player's units must each stand on a card; one whose card never came is left out rather than fighting empty.
        if (Deck != null)
        {
            for (int i = Slots.Count - 1; i >= 0; i--)
            {
                if (Slots[i].EntityInstance != null) continue;
                GameLog.error("Squad slot " + Slots[i].SlotIndex + " names the card " + Slots[i].EntityId + ", which the squad does not hold; slot skipped", Section);
                Slots.RemoveAt(i);
            }
        }
    }

    private Slot? LoadSlot(object? entry, int running, SquadConfigurationComponent? formation)
    {
        if (entry is not Dictionary<string, object?> e)
        {
            GameLog.error("A squad slot entry is not an object; skipped: " + Json.Serialize(entry), Section);
            return null;
        }
        if (e.GetValueOrDefault("entityId") is not string entityId || entityId.Length == 0) return null;

        SlotConfiguration? config;
        if (e.TryGetValue("slotIndex", out var indexValue))
        {
            int index;
            switch (indexValue)
            {
                case int i: index = i; break;
                case long l: index = (int)Math.Clamp(l, int.MinValue, int.MaxValue); break;
                case double d: index = (int)Math.Clamp(Math.Truncate(d), int.MinValue, int.MaxValue); break;
                case string s: index = int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : running; break;
                default:
                    GameLog.error("Squad slot " + entityId + ": \"slotIndex\" is neither a number nor text; skipped", Section);
                    return null;
            }
            config = formation?.GetSlotConfigurationByIndex(index);
            if (config == null)
            {
                GameLog.error("CONFIG IS NULL: slot index " + index + " of " + entityId + " is no place of the formation "
                              + (SquadConfigurationEntityId ?? "(free-form)") + "; slot skipped", Section);
                return null;
            }
        }
        else
        {
            string? row = ORIENTATION_FRONT;
            if (e.TryGetValue("rowPosition", out var rowValue))
            {
                if (rowValue != null && rowValue is not string)
                {
                    GameLog.error("Squad slot " + entityId + ": \"rowPosition\" is not text; skipped", Section);
                    return null;
                }
                row = (string?)rowValue;
            }
            config = new SlotConfiguration { SlotIndex = running, RowPosition = row, Commander = false };
        }

        var slot = new Slot { Squad = this };
        try
        {
            slot.loadFromServerData(config, e);
        }
        catch (Exception ex)
        {
            GameLog.error("Squad slot " + entityId + " cannot be read (" + ex.Message + "); skipped", Section);
            return null;
        }
        return slot;
    }

    private void Bind(GameObject card, bool playerOwned)
    {
        string? id = card.GetKethruneEntityId();
        foreach (var slot in Slots)
        {
            if (slot.EntityId != id) continue;
            slot.EntityInstance = card;
            // The player's heroes carry no capture chance of their own, so theirs is 0; a foe without one given keeps
            // none (-1), which leaves its chance to its rarity, as the server's replay of the battle has it.
            if (playerOwned && slot.CaptureChance < 0) slot.CaptureChance = slot.BaseCaptureChance = 0;
            slot.initHP();
        }
    }

    /// <summary>The formation named by <see cref="SquadConfigurationEntityId"/>, or null for free-form or an unknown id.</summary>
    public SquadConfigurationComponent? SquadConfiguration
    {
        get
        {
            if (string.IsNullOrEmpty(SquadConfigurationEntityId)) return null;
            return ModelServices.Current.EntityTemplates?.getEntityTemplateByName(SquadConfigurationEntityId)?.GetComponent<SquadConfigurationComponent>();
        }
        set => SquadConfigurationEntityId = value?.GetEntityTemplateId();
    }

    public bool IsFreeForm => string.IsNullOrEmpty(SquadConfigurationEntityId);

    /// <summary>The first unit whose hero is a commander; a unit without a hero never is.</summary>
    public Slot? CommanderSlot
    {
        get
        {
            foreach (var s in Slots)
                if (IsCommanderUnit(s)) return s;
            return null;
        }
    }

    /// <summary>The one commander test of the roster: the hero's statistics say so.</summary>
    public static bool IsCommanderUnit(Slot s) => s.EntityInstance.isCommander();

    /// <summary>The commander's hero, cached until <see cref="MarkDirty"/> or an assignment.</summary>
    public GameObject? Commander
    {
        get
        {
            if (m_Commander != null) return m_Commander;
            m_Commander = CommanderSlot?.EntityInstance;
            return m_Commander;
        }
        set => m_Commander = null;
    }

    public bool HasCommander => Commander != null;

    /// <summary>Drops the cached commander; every change of the line-up calls it.</summary>
    public void MarkDirty() => m_Commander = null;

    /// <summary>
    /// The units in display order: each slot index goes to the position the lookup gives it (0→2, 1→4, 2→0, 3→3,
    /// 4→1, 5→5); a later unit on a taken position replaces the earlier one. Units of an index outside 0 to 5 have
    /// no position and follow in record order.
    /// </summary>
    public List<Slot> getSortedSlots(bool includeCommander)
    {
        var positions = new Slot?[squadSortLookup.Length];
        var extra = new List<Slot>();
        foreach (var s in Slots)
        {
            if (!includeCommander && IsCommanderUnit(s)) continue;
            int index = s.SlotIndex;
            if (index >= 0 && index < squadSortLookup.Length) positions[squadSortLookup[index]] = s;
            else extra.Add(s);
        }
        var sorted = new List<Slot>();
        foreach (var s in positions)
            if (s != null) sorted.Add(s);
        sorted.AddRange(extra);
        return sorted;
    }

    /// <summary>The battle's order of the units other than the commander, the same the server's replay takes.</summary>
    public List<Slot> NonCommanders => BattleLineup.NonCommanders(Slots, CommanderSlot);

    public List<Slot> FrontRow => Slots.Where(s => s.RowPosition == ORIENTATION_FRONT).ToList();

    /// <summary>Every unit not in the front row, one without a row included.</summary>
    public List<Slot> BackRow => Slots.Where(s => s.RowPosition != ORIENTATION_FRONT).ToList();

    public void RefillHp()
    {
        foreach (var s in Slots) s.RefillHp();
    }

    /// <summary>Drops the levels lent for a battle; a unit without a hero is passed over.</summary>
    public void ResetLevelBonus()
    {
        foreach (var s in Slots)
            if (s.EntityInstance != null) s.LevelBonus = 0;
    }

    public void SaveCurrentHpValues()
    {
        GameLog.debug("SAVING YOUR HP STATE", Section);
        precombatSavedHp = new Dictionary<Slot, int>(Slots.Count);
        for (int i = 0; i < Slots.Count; i++)
        {
            precombatSavedHp[Slots[i]] = Slots[i].CurrentHp;
            GameLog.debug(i + " " + Slots[i].CurrentHp, Section);
        }
    }

    /// <summary>Restores the last saved HP; units not saved keep theirs.</summary>
    public void ResetToPrecombatHp()
    {
        GameLog.debug("GETTING YOUR HP STATE", Section);
        if (precombatSavedHp == null) return;
        for (int i = 0; i < Slots.Count; i++)
        {
            if (!precombatSavedHp.TryGetValue(Slots[i], out int hp)) continue;
            Slots[i].CurrentHp = hp;
            GameLog.debug(i + " " + Slots[i].CurrentHp, Section);
        }
    }

    /// <summary>True while the squad capacity allows another unit, or some unit stands empty.</summary>
    public bool HasFreeSpace
    {
        get
        {
            double capacity = GameState.Player?.GetResourceValue(SQUAD_CAPACITY) ?? 0;
            if (!double.IsPositiveInfinity(capacity) && Slots.Count < (int)Math.Min(capacity, int.MaxValue)) return true;
            foreach (var s in Slots)
                if (s.EntityInstance == null) return true;
            return false;
        }
    }

    public bool ContainsEntityId(string? entityId)
    {
        foreach (var c in Cards)
            if (c.GetKethruneEntityId() == entityId) return true;
        return false;
    }

    public void Describe()
    {
        GameLog.debug("================", Section);
        GameLog.debug("Squad", Section);
        GameLog.debug("================", Section);
        GameLog.debug("Cards", Section);
        foreach (var c in Cards) c.Describe();
        GameLog.debug("Slots", Section);
        foreach (var s in Slots) s.Describe();
    }
}
