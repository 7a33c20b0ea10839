using Kethrune.Core;

namespace Kethrune.Net;

/// <summary>The channels' analytics counts; a failing count is logged and never breaks a channel.</summary>
internal static class TransactionCounts
{
    public static void Count(IAnalytics stats, string name, string kingdom, string phylum, string order)
    {
        try { stats.Count(name, kingdom, phylum, order); }
        catch (Exception ex) { GameLog.error("Counting " + name + " failed: " + ex.Message, TransactionManager.Section); }
    }
}
