using Kethrune.Contracts;
namespace Kethrune.Platform;

/// <summary>The external store of a platform without a cloud key/value service: always disabled, holds nothing.</summary>
public sealed class DisabledExtPersistManager : IExtPersistManager
{
    public void Init() { }
    public bool IsEnabled() => false;
    public string getProperty(string key) => "";
    public void setProperty(string key, string value) { }
}
