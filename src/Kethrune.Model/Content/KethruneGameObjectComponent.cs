/*
 * Holds what identifies an entity: its template fields, its tags and its stored record.
 * InitializeComponent takes the template side from the whole template object; the entity side
 * comes either from OnNewEntity, which draws a new id and starts empty data, or from
 * LoadPersistentData, which takes both from a saved record. ToPersistentRepresentation builds such
 * a record again, and CopyFrom carries both sides to another instance.
 */
using Kethrune.Core;

namespace Kethrune.Content;

/// <summary>The root component of every entity: its identity, template, tags and stored record.</summary>
public sealed class KethruneGameObjectComponent : BaseComponent
{
    public const string ABSTRACT_TAG = "abstract";

    /// <summary>
    /// InitializeComponent does not touch the id, so it stays null until OnNewEntity,
    /// LoadPersistentData or CopyFrom sets it.
    /// </summary>
    public string? EntityId;
    public string? EntityTemplateId;
    public string? StatsId;
    public string? LocId;
    public string? Inherits;
    public EntityPersistentData? Data;
    public List<string?> Tags = new();
    public bool IsAbstract;
    public Dictionary<string, object?>? RawPersistentData;

    /// <summary>Takes the root fields from the whole template object; no generic member filling.</summary>
    public override void InitializeComponent(string entityName, Dictionary<string, object?>? template)
    {
        EntityTemplateId = entityName;
        template ??= new Dictionary<string, object?>();
        if (template.TryGetValue("inherits", out var inherits)) Inherits = inherits as string;
        StatsId = template.TryGetValue("StatsId", out var stats) ? stats as string : entityName;
        LocId = template.TryGetValue("LocID", out var loc) ? loc as string : entityName;
        Tags = new List<string?>();
        IsAbstract = false;
        if (!template.TryGetValue("tags", out var tags)) return;
        if (tags is List<object?> list)
        {
            foreach (var element in list)
            {
                var tag = element as string;
                if (tag == ABSTRACT_TAG) IsAbstract = true;
                Tags.Add(tag);
            }
        }
        else
        {
            GameLog.warn("Invalid tag data for entity " + entityName);
        }
    }

    /// <summary>A fresh identity and an empty stored record.</summary>
    public override void OnNewEntity()
    {
        EntityId = NewEntityId();
        Data = EntityPersistentData.Create(null);
    }

    /// <summary>Attaches a stored entity record {"template_name", "id", "persistentData"}.</summary>
    public void LoadPersistentData(Dictionary<string, object?> record)
    {
        RawPersistentData = record;
        // A record without a text id leaves EntityId null; no new id is drawn in its place.
        EntityId = record.TryGetValue("id", out var id) ? id as string : null;
        Data = EntityPersistentData.Create(record.TryGetValue("persistentData", out var p) ? p as Dictionary<string, object?> : null);
    }

    /// <summary>The entity as a stored record, the inverse of <see cref="LoadPersistentData"/>.</summary>
    public Dictionary<string, object?> ToPersistentRepresentation() => new()
    {
        ["template_name"] = EntityTemplateId,
        ["id"] = EntityId,
        ["persistentData"] = (Data ?? EntityPersistentData.Create(null)).Save(),
    };

    /// <summary>
    /// The comparison is ordinal, so case matters, and the null entries that non-text tags leave in
    /// the list match no real tag.
    /// </summary>
    public bool HasTag(string tag)
    {
        foreach (var t in Tags)
            if (t == tag) return true;
        return false;
    }

    public override void Describe()
    {
        GameLog.debug("-------------------");
        GameLog.debug("Kethrune Object");
        GameLog.debug("-------------------");
        this.DescribeFields();
    }

    protected internal override void CopyFrom(BaseComponent source)
    {
        var s = (KethruneGameObjectComponent)source;
        EntityId = s.EntityId;
        EntityTemplateId = s.EntityTemplateId;
        StatsId = s.StatsId;
        LocId = s.LocId;
        Inherits = s.Inherits;
        Data = s.Data;
        // The tag list is copied so that adding a tag to one object leaves the other alone,
        // whereas the raw record stays the same dictionary in both.
        Tags = new List<string?>(s.Tags);
        IsAbstract = s.IsAbstract;
        RawPersistentData = s.RawPersistentData;
    }

    /// <summary>36 characters: lowercase hexadecimal in groups of 8, 4, 4, 4 and 12.</summary>
    public static string NewEntityId()
    {
        Span<byte> bytes = stackalloc byte[16];
        GameRandom.Source.NextBytes(bytes);
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes).ToString("D");
    }
}
