namespace Kethrune.Rigs;

/// <summary>Makes the attachments a skin file names.</summary>
public interface IAttachmentLoader
{
    /// <summary>The attachment, or null when its picture cannot be used.</summary>
    Attachment? NewAttachment(Skin skin, AttachmentType type, string name);
}
