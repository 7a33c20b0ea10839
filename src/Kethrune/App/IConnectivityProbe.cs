namespace Kethrune.App;

/// <summary>The connectivity watchdog's request: a plain GET whose outcome is success or an error text.</summary>
public interface IConnectivityProbe
{
    /// <summary>Starts a GET of <paramref name="url"/>; the task never faults.</summary>
    Task<(bool ok, string error)> Get(string url);
}
