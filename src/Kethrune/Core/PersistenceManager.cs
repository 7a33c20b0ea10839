namespace Kethrune.Core;

/// <summary>Device-local text values, with an optional external mirror.</summary>
public sealed class PersistenceManager
{
    public void init() { }
    public string getProperty(string key) => "";
    public void setProperty(string key, string value) { }
    public bool hasProperty(string key) => false;
    public void deleteProperty(string key) { }
    public void saveAll() { }
    public void flush() { }
}
