using Kethrune.Core;
using Kethrune.Net;

namespace Kethrune.Pvp;

/// <summary>A set of opponents at once; despite its prefix an ordinary write call. The handler always hears, with an empty list when none came.</summary>
public sealed class ROGetPvpOpponentSet : ServiceCallTransaction
{
    private readonly Action<List<Dictionary<string, object?>>>? m_Callback;
    public List<Dictionary<string, object?>> results = new();

    public ROGetPvpOpponentSet(Action<List<Dictionary<string, object?>>>? callback)
        : base("BattleService", "getPvpTargetSet")
    {
        FlushImmediately = true;
        m_Callback = callback;
    }

    public override void onComplete()
    {
        results = new List<Dictionary<string, object?>>();
        if (ReplyObject("targets") is { } targets)
            foreach (var value in targets.Values)
                if (value is Dictionary<string, object?> record) results.Add(record);
        m_Callback?.Invoke(results);
    }
}
