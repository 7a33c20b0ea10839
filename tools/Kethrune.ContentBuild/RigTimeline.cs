namespace Kethrune.ContentBuild;

/// <summary>
/// A timeline as compiled: kind (1 rotate, 2 translate, 3 colour, 4 attachment, 5 scale, 6 draw order), target,
/// key table, sparse curve coefficients (table size and the non-zero entries), flattened draw orders and
/// attachment names. Absent lists are null.
/// </summary>
public sealed record RigTimeline(
    byte Type,
    int BoneIndex,
    int SlotIndex,
    float[] Frames,
    int CurveSize,
    IReadOnlyList<(int Index, float Value)>? Curves,
    int[]? DrawOrders,
    string?[]? AttachmentNames);
