namespace Kethrune.Net;

/// <summary>A write call named by its service and method; the catalogue's plain calls derive from it.</summary>
public abstract class ServiceCallTransaction : BaseTransaction
{
    protected ServiceCallTransaction(string service, string method)
    {
        Service = service;
        Method = method;
    }

    /// <summary>The reply's text under the key, or null when absent or null.</summary>
    protected string? ReplyText(string key) =>
        ResultsRaw != null && ResultsRaw.TryGetValue(key, out var v) && v != null ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>The reply's object under the key, or null.</summary>
    protected Dictionary<string, object?>? ReplyObject(string key) => ResultsRaw?.GetValueOrDefault(key) as Dictionary<string, object?>;

    /// <summary>The reply's text under a key the call cannot do without.</summary>
    protected string RequiredText(string key) =>
        ReplyText(key) ?? throw new KeyNotFoundException(Service + "." + Method + " reply lacks \"" + key + "\"");
}
