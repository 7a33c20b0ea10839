using System.Text.Json.Nodes;

namespace Kethrune.DevServer.Batch;

/// <summary>
/// The battles fought again for one batch. The batch processor first runs a batch's battle reports on a read-only
/// snapshot, outside the write gate: each replay it meets is fought there and kept by what it was fought from, and
/// the call stops. The same report, run on the writer's turn from the same records, finds its outcome here, so the
/// gate is held for the commit and not for the fight. A replay fought from other records (an earlier call of the
/// batch changed them) is fought again; replays beyond the <see cref="ReplayBudget"/> are refused unfought.
/// </summary>
public sealed class ReplayMemo(long accountId, ReplayBudget budget)
{
    private static readonly AsyncLocal<ReplayMemo?> s_current = new();

    // Each report of the batch fights its own replay on the snapshot, so the same report sent twice is fought twice
    // and found twice: outcomes wait in the order they were fought.
    private Dictionary<string, Queue<object>> _outcomes = new(StringComparer.Ordinal);
    private Dictionary<string, Queue<object>>? _beforeAhead;
    private List<(string Key, object Outcome)>? _foughtAhead;
    private int _fought;

    public const string TooMany = "too many battles to verify at once: report again in a minute";

    /// <summary>The memo of the batch running on this flow, null outside a batch (tools and tests replay freely).</summary>
    public static ReplayMemo? Current => s_current.Value;

    /// <summary>True while the batch's reports run on the snapshot: a replay there ends the call once fought.</summary>
    public bool Speculating { get; set; }

    /// <summary>Replays fought for this batch (not those found here).</summary>
    public int Fought => _fought;

    public IDisposable Use()
    {
        var previous = s_current.Value;
        s_current.Value = this;
        return new Restore(previous);
    }

    private sealed class Restore(ReplayMemo? previous) : IDisposable
    {
        public void Dispose() => s_current.Value = previous;
    }

    /// <summary>Thrown once a replay is fought on the snapshot: the rest of the call is the writer's.</summary>
    public sealed class SpeculationEnded : Exception;

    /// <summary>The outcome of the replay named by <paramref name="key"/>: found, fought, or refused over budget.</summary>
    public T Run<T>(string key, Func<T> fight, Func<string, T> refuse)
    {
        if (!Speculating && _outcomes.TryGetValue(key, out var waiting) && waiting.TryDequeue(out var known)) return (T)known;
        if (_fought >= ReplayBudget.PerBatch || !budget.TryTake(accountId)) return refuse(TooMany);
        _fought++;
        var outcome = fight()!;
        _foughtAhead?.Add((key, outcome));
        if (!Speculating) return outcome;
        if (!_outcomes.TryGetValue(key, out waiting)) _outcomes[key] = waiting = new Queue<object>();
        waiting.Enqueue(outcome);
        throw new SpeculationEnded();
    }

    /// <summary>
    /// The batch runs whole beside the writer from here: outcomes it uses or fights are kept, so that a batch run again
    /// on the writer's turn after <see cref="EndAhead"/>(false) finds every replay already fought.
    /// </summary>
    public void BeginAhead()
    {
        _beforeAhead = _outcomes.ToDictionary(e => e.Key, e => new Queue<object>(e.Value), StringComparer.Ordinal);
        _foughtAhead = [];
    }

    public void EndAhead(bool kept)
    {
        if (!kept && _beforeAhead is not null && _foughtAhead is not null)
        {
            _outcomes = _beforeAhead;
            foreach (var (key, outcome) in _foughtAhead)
            {
                if (!_outcomes.TryGetValue(key, out var waiting)) _outcomes[key] = waiting = new Queue<object>();
                waiting.Enqueue(outcome);
            }
        }
        _beforeAhead = null;
        _foughtAhead = null;
    }

    /// <summary>A key of what a replay is fought from: the records' text and the figures beside them.</summary>
    public static string Key(string kind, IEnumerable<JsonNode?> records, params object?[] figures)
    {
        var text = new System.Text.StringBuilder(kind);
        foreach (var record in records) text.Append('\u001f').Append(record?.ToJsonString() ?? "null");
        foreach (var figure in figures) text.Append('\u001f').Append(System.Convert.ToString(figure, System.Globalization.CultureInfo.InvariantCulture));
        return text.ToString();
    }
}
