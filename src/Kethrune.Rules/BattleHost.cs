
namespace Kethrune.Rules;

/// <summary>
/// What the rules need of whoever runs them: templates, tuning, curves, the random source, per-host settings and
/// the follow-ups of a battle (counts, texts, reports). The defaults run a battle alone; the game hands in one that
/// reads its content and services, a server one that reads its own.
/// </summary>
public class BattleHost
{
    private static readonly AsyncLocal<BattleHost?> s_handedIn = new();
    private static BattleHost s_bound = new();

    /// <summary>
    /// The host of engines and units that were given none: the one this flow handed in (<see cref="Use"/>), else the
    /// program's (the game binds its own, which reads the engine host running on the thread).
    /// </summary>
    public static BattleHost Default => s_handedIn.Value ?? s_bound;

    /// <summary>The program's host for flows that hand in none; bound once, when the program that runs the rules loads.</summary>
    public static void Bind(BattleHost host) => s_bound = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>
    /// Runs this flow's rules (and the work it starts) on <paramref name="host"/> until disposed, so a caller such as a
    /// server replaying a battle never reads or changes the game's host beside it.
    /// </summary>
    public static IDisposable Use(BattleHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var previous = s_handedIn.Value;
        s_handedIn.Value = host;
        return new Restore(previous);
    }

    private sealed class Restore(BattleHost? previous) : IDisposable
    {
        private int m_done;
        public void Dispose()
        {
            if (Interlocked.Exchange(ref m_done, 1) == 0) s_handedIn.Value = previous;
        }
    }

    private object?[] m_state = new object?[8];
    private static int s_stateKinds = -1;

    // Each settings type gets a fixed index once, so a battle's hot paths read their settings without a lock or a hash.
    private static class StateKind<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_stateKinds);
    }

    private Random m_random = new();

    /// <summary>This host's settings object of type T, made on first use.</summary>
    public virtual T State<T>() where T : class, new()
    {
        int index = StateKind<T>.Index;
        var slots = Volatile.Read(ref m_state);
        if (index < slots.Length && slots[index] is T found) return found;
        lock (this)
        {
            slots = m_state;
            if (index >= slots.Length)
            {
                Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
                Volatile.Write(ref m_state, slots);
            }
            if (slots[index] is not T made) slots[index] = made = new T();
            return made;
        }
    }

    public virtual Random Random => m_random;

    public virtual void Seed(int seed) => m_random = new Random(seed);

    public virtual BattleTuning Tuning { get; } = new();

    /// <summary>The ability of a template id, or null when there is none.</summary>
    public virtual AbilityComponent? Ability(string templateId) => null;

    /// <summary>A fresh unit of a template id (a summoned minion), or null.</summary>
    public virtual IBattleUnit? CreateUnit(string templateId) => null;

    /// <summary>The master resistance curves, or null when the content has none.</summary>
    public virtual IResistanceCurves? ResistanceCurves => null;

    /// <summary>The capture chance in percent for a capture attempt.</summary>
    public virtual double CaptureChance(CaptureContext context) => 0;

    /// <summary>What one capture item adds to the capture chance of a foe of the given rarity letter (0 for none).</summary>
    public virtual double CaptureItemBonus(string item, string? rarityAbbreviation) => 0;

    /// <summary>Builds what an ability will draw on before the seed is set, so building it later draws nothing.</summary>
    public virtual void Warm(AbilityComponent ability) { }

    /// <summary>The tint of an ability's hit effect, or null.</summary>
    public virtual string? HitTint(AbilityComponent ability) => null;

    public virtual bool DoResistanceCheck => true;
    public virtual bool BattleSceneDebug => false;
    public virtual bool ImmortalKombat => false;
    public virtual float TurnBeat => 0.5f;
    public virtual bool AutoBattleDefault => false;
    public virtual bool DualBattleDefault => false;
    public virtual IBattleBoostSource Boosts => NoBattleBoosts.Instance;

    /// <summary>An analytics count with its values.</summary>
    public virtual void Count(string name, params string?[] values) { }

    public virtual void Purchase(string item, string currency, int amount, int quantity) { }

    /// <summary>A text of the language sheets; the key itself without one.</summary>
    public virtual string Text(string key, string? sheet = null) => key;

    /// <summary>A text from a sheet with its "{name}" parameters filled in.</summary>
    public virtual string TextWithParams(string key, string sheet, params (string Name, string? Value)[] parameters) => Text(key, sheet);

    /// <summary>A whole number as the player reads it (their language's thousands separator); plain digits without a player.</summary>
    public virtual string Number(long value) => value.ToString("N0", System.Globalization.NumberFormatInfo.InvariantInfo);

    /// <summary>Whether a stolen loot id names a known template; only those are taken.</summary>
    public virtual bool IsKnownTemplate(string templateId) => templateId.Length > 0;

    /// <summary>A steal grants the stolen resource to the player on the device (the server grants its own from the replay).</summary>
    public virtual void GrantStolen(string templateId, int quantity) { }

    /// <summary>More roster room can be bought as the item named.</summary>
    public virtual bool CanBuyRosterSpace(string item) => false;

    /// <summary>A foe captured in a map run's mission (null outside one).</summary>
    public virtual void CapturedInMission(string? missionName, Slot defender) { }

    /// <summary>The player's record of an event, or null.</summary>
    public virtual IBattleEventRecord? EventRecord(string eventId) => null;

    /// <summary>The player's event bonus multiplier for the primary event (at least 1).</summary>
    public virtual double EventBonusMultiplier() => 1;

    /// <summary>The mission of the current map run, or null outside one.</summary>
    public virtual string? MapMissionName() => null;

    /// <summary>A battle is about to report its end (the first win of a session).</summary>
    public virtual void Reporting(BattleEngine engine) { }

    /// <summary>The foes of a won battle were seen.</summary>
    public virtual void FoesSeen(BattleEngine engine) { }

    public virtual void MapEventPvpCounted(bool won) { }

    /// <summary>Sends the end report of a kind.</summary>
    public virtual void SendReport(BattleEngine engine, BattleReportKind kind, BattleResult result) { }
}
