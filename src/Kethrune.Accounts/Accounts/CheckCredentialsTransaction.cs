/*
 * Sends a mapping, its data flattened to JSON text, for a credentials check and hands the reply's
 * data to the callback, with null standing for an error or a reply without a data dictionary.
 */
using Kethrune.Net;
namespace Kethrune.Accounts;

/// <summary>"AccountCreationService"/"verifyCredentials": does a mapping (e-mail and password, social id) lead to an account?</summary>
public sealed class CheckCredentialsTransaction : BaseTransaction
{
    public string? ErrorCode;
    public CheckCredentialsCompleteDelegate? TransactionCompleteCallback;

    public CheckCredentialsTransaction(string mappingId, string mappingType, Dictionary<string, object?>? mappingData)
    {
        Service = "AccountCreationService";
        Method = "verifyCredentials";
        Args["mappingId"] = mappingId;
        Args["mappingType"] = mappingType;
        Args["mappingData"] = CredentialMappings.ToText(mappingData);
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        Dictionary<string, object?>? data = null;
        // A string errorMessage lands in ErrorCode before the callback runs, so the callback can
        // tell that refusal from a reply without data.
        if (ResultsRaw != null && ResultsRaw.TryGetValue("errorMessage", out var message)) ErrorCode = message as string;
        else data = ResultsRaw?.GetValueOrDefault("data") as Dictionary<string, object?>;
        TransactionCompleteCallback?.Invoke(data);
    }
}
