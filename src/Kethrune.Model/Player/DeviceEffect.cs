/*
 * Keeps two snapshots around one change so that their difference can be taken back or applied
 * again. Begin must run before the change and End right after it, since whatever happens between
 * them counts as this call's own. Agreed passes the server's wallet to the player, Reapply adds
 * this call's amounts to the current ones, and Undo reverses the difference through UndoAmounts
 * and UndoDeck. Numbers are reversed by subtraction, dictionary entries by object identity and the
 * line-up as a whole.
 */
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>
/// What one call changed on the device before the server answered: the player's wallet, inventories, counters,
/// timers, researchers, quests and claimable rewards, the
/// heroes' records (level, XP, training, gear), which heroes are held and the squad's line-up. Begun before the
/// change and ended when the call is queued; a refusal undoes exactly that change, so other calls' changes made
/// meanwhile stay. Flags are left alone: a flag the change raised (an achievement earned) was sent by a call of its
/// own, which the server took.
/// </summary>
public sealed class DeviceEffect : IDeviceEffect
{
    private const string Section = "DeviceEffect";

    private readonly DeviceSnapshot _before;
    /// <summary>
    /// Null until End runs. Until then Reapply does nothing, and Undo takes the present state in
    /// its place.
    /// </summary>
    private DeviceSnapshot? _after;

    private DeviceEffect(DeviceSnapshot before) => _before = before;

    /// <summary>Notes the device's state ahead of a change.</summary>
    public static DeviceEffect Begin() => new(DeviceSnapshot.Take());

    /// <summary>Notes the state after the change; later calls see the change as done.</summary>
    public DeviceEffect End()
    {
        // The first End counts: a repeated call keeps the earlier snapshot, so later changes are
        // not taken for this call's.
        _after ??= DeviceSnapshot.Take();
        return this;
    }

    public bool Undone { get; private set; }

    public void Agreed(Dictionary<string, object?> result) =>
        GameState.Player?.TakeServerAmounts(result.GetValueOrDefault("wallet") as Dictionary<string, object?>);

    public void Reapply(IReadOnlyCollection<string> amounts)
    {
        if (Undone || _after == null || GameState.Player is not { } player) return;
        foreach (var id in amounts)
        {
            // The difference is applied, not the noted value: 100 before and 70 after gives -30,
            // so an amount since set to 200 becomes 170.
            double delta = _after.Amount(id) - _before.Amount(id);
            if (delta != 0) player._setResourceRaw(id, DeviceSnapshot.CurrentAmount(player, id) + delta);
        }
    }

    /// <summary>Puts back what the change did and nothing else; at most once.</summary>
    public void Undo()
    {
        if (Undone) return;
        // Set before the work starts, so an undo that throws halfway is logged and not repeated; a
        // second run would subtract the same differences twice.
        Undone = true;
        var after = _after ?? DeviceSnapshot.Take();
        try
        {
            if (GameState.Player is { } player) UndoAmounts(player, after);
            if (GameState.Deck is { } deck) UndoDeck(deck, after);
        }
        catch (Exception ex) { GameLog.error("Undoing a refused call on the device failed: " + ex, Section); }
    }

    private void UndoAmounts(Player player, DeviceSnapshot after)
    {
        // Both key sets are needed, because an id found in only one snapshot counts as 0 in the
        // other.
        foreach (var id in _before.Amounts.Keys.Union(after.Amounts.Keys))
        {
            double delta = after.Amount(id) - _before.Amount(id);
            if (delta == 0) continue;
            double now = DeviceSnapshot.CurrentAmount(player, id);
            // Subtracting keeps what other calls did: 100 before, 70 after and 60 now, as another
            // call spent 10, gives 60 + 30 = 90.
            player._setResourceRaw(id, now - delta);
        }
        UndoNumbers(player.Counters, _before.Counters, after.Counters);
        UndoNumbers(player.Tickers, _before.Tickers, after.Tickers);
        UndoEntries(player.Researchers, _before.Researchers, after.Researchers);
        UndoEntries(player.ActiveQuests, _before.ActiveQuests, after.ActiveQuests);
        UndoEntries(player.PotentialQuests, _before.PotentialQuests, after.PotentialQuests);
        if (player.ClaimableRewards != null && _before.Claimables != null && after.Claimables != null)
            UndoEntries(player.ClaimableRewards, _before.Claimables, after.Claimables);
        // Gear the change took away returns as the same item object, in a new inner dictionary if
        // its resource no longer has one.
        foreach (var (resource, items) in _before.Gear)
            foreach (var (id, item) in items)
                if (!after.HoldsGear(resource, id))
                {
                    if (!player.ProceduralInventory.Values.TryGetValue(resource, out var held))
                        player.ProceduralInventory.Values[resource] = held = new Dictionary<string, ProceduralInventoryItem>(StringComparer.Ordinal);
                    held[id] = item;
                }
        // Gear that appeared with the change is removed by id.
        foreach (var (resource, items) in after.Gear)
            foreach (var id in items.Keys)
                if (!_before.HoldsGear(resource, id) && player.ProceduralInventory.Values.TryGetValue(resource, out var held))
                    held.Remove(id);
    }

    private static void UndoNumbers(Dictionary<string, double> current, Dictionary<string, double> before, Dictionary<string, double> after)
    {
        foreach (var key in before.Keys.Union(after.Keys).ToList())
        {
            double delta = after.GetValueOrDefault(key) - before.GetValueOrDefault(key);
            if (delta == 0) continue;
            // A key the change created is removed while it still has the noted value, instead of
            // staying at 0. If it was created at 1 and another call raised it to 2, 1 remains.
            if (!before.ContainsKey(key) && current.GetValueOrDefault(key) == after[key]) current.Remove(key);
            else current[key] = current.GetValueOrDefault(key) - delta;
        }
    }

    // Entries the change replaced get their earlier value back, unless something replaced them again since.
    private static void UndoEntries<TKey, TValue>(Dictionary<TKey, TValue> current, Dictionary<TKey, TValue> before, Dictionary<TKey, TValue> after)
        where TKey : notnull
    {
        foreach (var key in before.Keys.Union(after.Keys).ToList())
        {
            bool had = before.TryGetValue(key, out var was), has = after.TryGetValue(key, out var became);
            // Snapshots copy the dictionaries but share their entries, so a change is seen here
            // only when it put another object under the key.
            if (had == has && ReferenceEquals(was, became)) continue;
            current.TryGetValue(key, out var now);
            // The entry written by this change is no longer there, so the present state belongs to
            // a later change and stays.
            if (has && !ReferenceEquals(now, became)) continue;
            if (had) current[key] = was!;
            else current.Remove(key);
        }
    }

    private void UndoDeck(Deck deck, DeviceSnapshot after)
    {
        bool changed = false;
        // Cards the change created leave the roster; the signal waits until the end so listeners
        // hear of one finished state.
        foreach (var card in after.Records.Keys.Where(c => !_before.Records.ContainsKey(c)))
            changed |= deck.RemoveCard(card, false);
        // Lost cards must be back on the bench before the line-up is restored, because
        // RestoreLineup finds its cards there.
        foreach (var card in _before.Records.Keys.Where(c => !after.Records.ContainsKey(c) && !deck.Holds(c)))
        {
            deck.AddToBench(card);
            changed = true;
        }
        foreach (var (card, record) in _before.Records)
        {
            // Equal text means the change left this hero's record alone, so it is not reloaded.
            if (!after.Records.TryGetValue(card, out var later) || later == record) continue;
            card.GetData()?.Load(Json.ParseObject(record));
            changed = true;
        }
        // The old line-up returns only if the squad still stands as this change left it; a later
        // rearrangement is kept.
        if (!_before.SameLineup(after) && DeviceSnapshot.LineupOf(deck).SequenceEqual(after.Lineup))
        {
            deck.RestoreLineup(_before.Formation, _before.Lineup.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal));
            // RestoreLineup has already signalled the squad, so a second signal is avoided.
            changed = false;
        }
        if (changed) deck.SignalSquadDirty();
    }

    /// <summary>The parts of the device a call may change ahead of the server.</summary>
    private sealed class DeviceSnapshot
    {
        public readonly Dictionary<string, double> Amounts = new(StringComparer.Ordinal);
        public Dictionary<string, double> Counters = new(StringComparer.Ordinal);
        public Dictionary<string, double> Tickers = new(StringComparer.Ordinal);
        public Dictionary<int, Dictionary<string, object?>?> Researchers = new();
        public Dictionary<string, Dictionary<string, object?>> ActiveQuests = new(StringComparer.Ordinal);
        public Dictionary<string, object?> PotentialQuests = new(StringComparer.Ordinal);
        public Dictionary<string, object?>? Claimables;
        public readonly Dictionary<string, Dictionary<string, ProceduralInventoryItem>> Gear = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by card object, with its record as JSON text, which stays fixed while the live
        /// card goes on changing.
        /// </summary>
        public readonly Dictionary<GameObject, string> Records = new(ReferenceEqualityComparer.Instance);
        public List<KeyValuePair<string, int>> Lineup = new();
        public string? Formation;

        public double Amount(string id) => Amounts.GetValueOrDefault(id);

        public bool HoldsGear(string resource, string id) => Gear.TryGetValue(resource, out var items) && items.ContainsKey(id);

        public bool SameLineup(DeviceSnapshot other) => Formation == other.Formation && Lineup.SequenceEqual(other.Lineup);

        public static double CurrentAmount(Player player, string id) =>
            player.Wallet.Values.TryGetValue(id, out var w) ? w : player.Inventory.Values.TryGetValue(id, out var i) ? i.Quantity : 0;

        /// <summary>
        /// Sorted by slot index, then id, so two line-ups compare equal whatever order their slots
        /// are stored in; empty slots are left out.
        /// </summary>
        public static List<KeyValuePair<string, int>> LineupOf(Deck deck) =>
            deck.Squad.Slots.Where(s => !string.IsNullOrEmpty(s.EntityId))
                .Select(s => new KeyValuePair<string, int>(s.EntityId!, s.SlotIndex))
                .OrderBy(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();

        /// <summary>
        /// Without a player or deck the matching parts stay empty.
        /// </summary>
        public static DeviceSnapshot Take()
        {
            var s = new DeviceSnapshot();
            if (GameState.Player is { } player)
            {
                foreach (var (id, v) in player.Wallet.Values) s.Amounts[id] = v;
                foreach (var (id, item) in player.Inventory.Values) s.Amounts[id] = item.Quantity;
                s.Counters = new Dictionary<string, double>(player.Counters, StringComparer.Ordinal);
                s.Tickers = new Dictionary<string, double>(player.Tickers, StringComparer.Ordinal);
                s.Researchers = new Dictionary<int, Dictionary<string, object?>?>(player.Researchers);
                s.ActiveQuests = new Dictionary<string, Dictionary<string, object?>>(player.ActiveQuests, StringComparer.Ordinal);
                s.PotentialQuests = new Dictionary<string, object?>(player.PotentialQuests, StringComparer.Ordinal);
                s.Claimables = player.ClaimableRewards is { } claims ? new Dictionary<string, object?>(claims, StringComparer.Ordinal) : null;
                foreach (var (resource, items) in player.ProceduralInventory.Values)
                    s.Gear[resource] = new Dictionary<string, ProceduralInventoryItem>(items, StringComparer.Ordinal);
            }
            if (GameState.Deck is { } deck)
            {
                foreach (var card in deck.GetAllCardsInDeck())
                    s.Records[card] = card.GetData() is { } data ? Json.Serialize(data.Save()) : "";
                s.Lineup = LineupOf(deck);
                s.Formation = deck.Squad.SquadConfigurationEntityId;
            }
            return s;
        }
    }
}
