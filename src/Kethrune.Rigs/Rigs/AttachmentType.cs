namespace Kethrune.Rigs;

/// <summary>Attachment kinds as skin files name them; only regions are made.</summary>
public enum AttachmentType
{
    region = 0,
    regionSequence = 1,
}
