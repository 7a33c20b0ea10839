namespace Kethrune.Rigs;

/// <summary>A slot's setup values: the bone it hangs on, its colour and the attachment it shows at rest.</summary>
public sealed class SlotData
{
    public string Name = "";
    public string BoneName = "";
    public float R = 1f;
    public float G = 1f;
    public float B = 1f;
    public float A = 1f;
    /// <summary>The setup attachment, looked up by this name in the skin; null shows nothing.</summary>
    public string? AttachmentName;

    public BoneData? BoneData;

    public override string ToString() => Name;
}
