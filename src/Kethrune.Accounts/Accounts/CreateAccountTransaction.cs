using Kethrune.Net;
using Kethrune.Core;
using Kethrune.Shell;

namespace Kethrune.Accounts;

/// <summary>
/// "AccountCreationService"/"createAccount": a login name and PIN for the current account. Success counts as an
/// identification; a refusal or a call that finally fails is reported as a failed one, with the server's code.
/// </summary>
public sealed class CreateAccountTransaction : BaseTransaction
{
    public CreateAccountTransaction(string networkUserId, string networkUserPIN, string initialCardId, string heroKey)
    {
        Service = "AccountCreationService";
        Method = "createAccount";
        Args["networkId"] = GameConstants.ORRINFELL_PLATFORM;
        Args["networkUserId"] = networkUserId;
        Args["networkUserPIN"] = networkUserPIN;
        Args["initialCardId"] = initialCardId;
        Args["heroKey"] = heroKey;
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        var manager = UserIdentificationManager.Current;
        if (ResultsRaw != null && ResultsRaw.ContainsKey("errorMessage"))
        {
            var reply = new Dictionary<string, object?> { ["errorCode"] = ResultsRaw["errorMessage"] };
            manager?.ReportIdentifyFailed(UserIdentificationManager.ErrorCodeOf(reply));
            return;
        }
        manager?.RaiseIdentified();
    }

    public override void onFailed() => UserIdentificationManager.Current?.ReportIdentifyFailed(GameConstants.ERROR_OPERATION_FAILED);
}
