namespace Kethrune.Rigs;

/// <summary>A bone's setup values, shared by every skeleton made from the same data.</summary>
public sealed class BoneData
{
    /// <summary>Empty for a root bone; the link itself is rebuilt when the data wakes up.</summary>
    public string ParentBoneName = "";
    public string Name = "";
    public float Length;
    public float X;
    public float Y;
    public float Rotation;
    public float ScaleX = 1f;
    public float ScaleY = 1f;

    public BoneData? Parent;

    public override string ToString() => Name;
}
