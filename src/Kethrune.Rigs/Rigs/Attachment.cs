/*
 * Gives attachments a name that is required at construction and cannot change afterwards.
 */
namespace Kethrune.Rigs;

/// <summary>Something a slot can show.</summary>
public abstract class Attachment
{
    protected Attachment(string name) => Name = name ?? throw new ArgumentNullException(nameof(name), "name cannot be null.");

    public string Name { get; }

    public override string ToString() => Name;
}
