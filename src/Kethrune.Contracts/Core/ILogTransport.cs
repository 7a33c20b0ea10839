namespace Kethrune.Core;

/// <summary>Sends one log upload; the reply is not read and a failure is not retried.</summary>
public interface ILogTransport
{
    void Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
}
