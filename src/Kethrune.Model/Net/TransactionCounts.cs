using Kethrune.Core;

namespace Kethrune.Net;

/// <summary>The channels' analytics counts; a failing count is logged and never breaks a channel.</summary>
internal static class TransactionCounts
{
    public static void Count(string name, string kingdom, string phylum, string order)
    {
        try { GameServices.Get<IAnalytics>().Count(name, kingdom, phylum, order); }
        catch (Exception ex) { GameLog.error("Counting " + name + " failed: " + ex.Message, TransactionManager.Section); }
    }
}
