namespace Kethrune.Rigs;

/// <summary>Which attachment each slot shows under a given attachment name. Its name carries the resolution ("knight2x").</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    public Skin(string name) => Name = name ?? throw new ArgumentNullException(nameof(name), "name cannot be null.");

    public string Name { get; internal set; }

    public int Count => _attachments.Count;

    /// <summary>Adds or replaces the attachment filed under (slot, name).</summary>
    public void AddAttachment(int slotIndex, string name, Attachment attachment)
    {
        if (attachment == null) throw new ArgumentNullException(nameof(attachment), "attachment cannot be null.");
        _attachments[(slotIndex, name)] = attachment;
    }

    public Attachment? GetAttachment(int slotIndex, string name) =>
        _attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    public IEnumerable<(int SlotIndex, string Name, Attachment Attachment)> Attachments =>
        _attachments.Select(p => (p.Key.Slot, p.Key.Name, p.Value));

    /// <summary>Every slot showing <paramref name="oldSkin"/>'s attachment of some name gets this skin's attachment of that name.</summary>
    internal void AttachAll(Skeleton skeleton, Skin oldSkin)
    {
        foreach (var ((slotIndex, name), old) in oldSkin._attachments)
        {
            if ((uint)slotIndex >= (uint)skeleton.Slots.Count) continue;
            var slot = skeleton.Slots[slotIndex];
            if (slot.Attachment != old) continue;
            var replacement = GetAttachment(slotIndex, name);
            if (replacement != null) slot.Attachment = replacement;
        }
    }

    public override string ToString() => Name;
}
