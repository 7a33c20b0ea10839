namespace Kethrune.Contracts;

/// <summary>A platform's cloud key/value store that mirrors device values; absent or disabled on the desktop.</summary>
public interface IExtPersistManager
{
    void Init();
    bool IsEnabled();
    string getProperty(string key);
    void setProperty(string key, string value);
}
