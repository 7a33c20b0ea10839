namespace Kethrune.Content;

/// <summary>The base of the stored sub-records of an entity.</summary>
public abstract class BaseComponentPersistentData
{
    public virtual void LoadPersistentData(Dictionary<string, object?> data) { }

    /// <summary>The sub-record in its stored form.</summary>
    public abstract Dictionary<string, object?> SavePersistentData();
}
