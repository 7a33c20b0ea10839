using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Content;

/// <summary>The base of every entity component: hooks for template data, new entities and stored records.</summary>
public abstract class BaseComponent : Behaviour
{
    public const string OVERRIDE_ME = "BASE COMPONENT OVERRIDE ME PLEASE :)";

    public virtual BaseComponentPersistentData? ComponentEntityData()
    {
        GameLog.debug(OVERRIDE_ME);
        return null;
    }

    /// <summary>Fills the declared members from the template's data for this component, by exact name.</summary>
    public virtual void InitializeComponent(string entityName, Dictionary<string, object?>? componentData)
    {
        if (componentData == null)
        {
            GameLog.fatal("WTF " + entityName);
            return;
        }
        FillMembers(this, entityName, componentData);
    }

    public virtual void OnNewEntity() { }

    public virtual void OnLoadedFromPersistentData() { }

    public virtual void Describe() => GameLog.debug(OVERRIDE_ME);

    /// <summary>The stored record of this component's entity.</summary>
    public EntityPersistentData? EntityData() => gameObject.GetData();

    public string? GetEntityTemplateId() => gameObject.GetEntityTemplateId();

    /// <summary>Copies what the member table does not hold (lists, records); a copy of a template calls it.</summary>
    protected internal virtual void CopyFrom(BaseComponent source) { }

    /// <summary>
    /// The generic rule: each declared member whose exact name is a key holding a plain value takes that value;
    /// lists, objects and nulls are left to the component's own code.
    /// </summary>
    public static void FillMembers(BaseComponent component, string entityName, IReadOnlyDictionary<string, object?> data)
    {
        var kind = ComponentRegistry.KindOf(component.GetType());
        if (kind == null) return;
        foreach (var member in kind.Members)
        {
            if (data.TryGetValue(member.Name, out var value) && ComponentMember.IsPlain(value))
                member.Assign(component, value!, entityName);
        }
    }
}
