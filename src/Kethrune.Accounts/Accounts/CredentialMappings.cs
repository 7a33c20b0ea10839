using Kethrune.Core;

namespace Kethrune.Accounts;

/// <summary>The mapping data of each way to reach an account, as the account-creation calls send it.</summary>
public static class CredentialMappings
{
    public static Dictionary<string, object?> EmailData(string password) => new(StringComparer.Ordinal) { ["password"] = password };

    public static Dictionary<string, object?> SocialData() => new(StringComparer.Ordinal);

    public static Dictionary<string, object?> ScreenNameData(string screenName) => new(StringComparer.Ordinal) { ["readableName"] = screenName };

    /// <summary>A screen name's mapping id: the name in upper case.</summary>
    public static string ScreenNameId(string screenName) => (screenName ?? "").ToUpperInvariant();

    /// <summary>The JSON text sent as "mappingData".</summary>
    public static string ToText(Dictionary<string, object?>? data) => Json.Serialize(data ?? new Dictionary<string, object?>());
}
