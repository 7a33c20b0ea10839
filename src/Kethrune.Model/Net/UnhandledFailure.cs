using Kethrune.Shell;
using Kethrune.Core;

namespace Kethrune.Net;

/// <summary>
/// A write call that failed with nobody listening: the change it stood for did not happen, so the failure is logged
/// with the call and the server's words and the player is told in the common error popup.
/// </summary>
public static class UnhandledFailure
{
    public const string TitleKey = "error_header_sorry";
    public const string BodyKey = "server_call_refused_body";

    public static void Report(BaseTransaction transaction)
    {
        string message = transaction.FailureMessage ?? "refused by the server";
        GameLog.error(transaction.Service + "." + transaction.Method + " (seqNum " + transaction.TransactionId + ") failed and nothing handles it: " + message,
            TransactionManager.Section);
        try
        {
            // Without the sheet's texts the popup still carries the server's words.
            bool localised = QZ.HasKey(TitleKey, LangConstants.SYSTEM_SHEET) && QZ.HasKey(BodyKey, LangConstants.SYSTEM_SHEET);
            transaction.Model.Get<IPlayerAlerts>().Tell(localised ? QZ.Loc(TitleKey, LangConstants.SYSTEM_SHEET) : "Sorry!",
                localised
                    ? QZ.LocWithParams(BodyKey, LangConstants.SYSTEM_SHEET, new[] { new KeyValuePair<string, string?>("message", RefusalText.ForPlayer(message)) })
                    : "That did not work: " + RefusalText.ForPlayer(message));
        }
        catch (Exception ex) { GameLog.error("The error popup for " + transaction.Service + "." + transaction.Method + " could not open: " + ex.Message, TransactionManager.Section); }
    }
}
