using Kethrune.Core;

namespace Kethrune.Services.Analytics;

/// <summary>
/// Records store purchases and the tutorial's completion for a service that exists only on another platform: here
/// it logs and keeps the list of recorded transactions, so a purchase is recorded once across restarts.
/// </summary>
public static class FirebaseEvents
{
    public const string TutorialCounter = "e_map_ftue_1_complete";
    public const string LoggedPurchasesKey = "FirebaseLoggedPurchases";
    public const int LoggedPurchasesKept = 50;
    private const string Section = "Firebase";

    public static void LogPurchase(string productId, string? transactionId, double price, string? currencyCode)
    {
        if (price <= 0 || string.IsNullOrEmpty(transactionId) || string.IsNullOrEmpty(currencyCode))
        {
            GameLog.warn("[Firebase] purchase of " + productId + " not logged: no transaction, price or currency", Section);
            return;
        }
        var prefs = DeviceStore.Current;
        var logged = prefs.GetString(LoggedPurchasesKey, "").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (logged.Contains(transactionId)) return;
        GameLog.info("[Firebase] purchase of " + productId + " (iPhone only)", Section);
        logged.Add(transactionId);
        if (logged.Count > LoggedPurchasesKept) logged.RemoveRange(0, logged.Count - LoggedPurchasesKept);
        prefs.SetString(LoggedPurchasesKey, string.Join("\n", logged));
        prefs.Save();
    }

    public static void LogTutorialComplete() => GameLog.info("[Firebase] tutorial_complete (iPhone only)", Section);
}
