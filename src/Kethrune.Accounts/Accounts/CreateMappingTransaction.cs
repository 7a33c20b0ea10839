/*
 * Sends a mapping for the current account and reduces the reply to one string for the callback:
 * the data as text, USER_EXISTS when the server's error code is 2, or an empty string for other
 * errors and missing data.
 */
using Kethrune.Net;
using System.Globalization;
using Kethrune.Core;

namespace Kethrune.Accounts;

/// <summary>"AccountCreationService"/"createMapping": ties a mapping (e-mail, social id, screen name) to the current account.</summary>
public sealed class CreateMappingTransaction : BaseTransaction
{
    public const string USER_EXISTS = "_user_exists_";

    public CreateMappingCompleteDelegate? TransactionCompleteCallback;

    public CreateMappingTransaction(string mappingId, string mappingType, Dictionary<string, object?>? mappingData)
    {
        Service = "AccountCreationService";
        Method = "createMapping";
        Args["mappingId"] = mappingId;
        Args["mappingType"] = mappingType;
        Args["mappingData"] = CredentialMappings.ToText(mappingData);
        FlushImmediately = true;
    }

    public override void onComplete()
    {
        string result;
        if (ResultsRaw != null && ResultsRaw.TryGetValue("errorMessage", out var message))
        {
            // Converted to text first so that a numeric 2 and the string "2" compare alike below;
            // a code of 3 gives the empty string.
            string text = Text(message);
            GameLog.error("Error when checking mapping with code: " + text, TransactionManager.Section);
            result = text == "2" ? USER_EXISTS : "";
        }
        else result = Text(ResultsRaw?.GetValueOrDefault("data"));
        TransactionCompleteCallback?.Invoke(result);
    }

    /// <summary>
    /// Numbers use the invariant culture, so the result does not vary with the device's locale;
    /// objects and lists become JSON.
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        Dictionary<string, object?> or List<object?> => Json.Serialize(value),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
