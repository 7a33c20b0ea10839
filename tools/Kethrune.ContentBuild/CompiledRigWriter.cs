using System.Text;

namespace Kethrune.ContentBuild;

/// <summary>
/// Writes our compiled rig format, read back by the game's rig loader. Little-endian binary: "KRIG", format version
/// (u16, 1), compile version (i32), skeleton name, then bones, slots and animations. Counts are 7-bit encoded,
/// strings length-prefixed UTF-8, nullable strings a presence byte and the string; per timeline: kind (u8), bone and
/// slot index (i32), key table (count, f32s), curves (table size i32 or -1, pair count, index and f32 per pair),
/// draw orders (i32 count or -1, i32s), attachment names (i32 count or -1, nullable strings).
/// </summary>
public static class CompiledRigWriter
{
    public const ushort FormatVersion = 1;

    public static byte[] Write(int version, string name, IReadOnlyList<RigBone> bones, IReadOnlyList<RigSlot> slots, IReadOnlyList<RigAnimation> animations)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write("KRIG"u8);
            w.Write(FormatVersion);
            w.Write(version);
            w.Write(name);
            w.Write7BitEncodedInt(bones.Count);
            foreach (var b in bones)
            {
                w.Write(b.Parent);
                w.Write(b.Name);
                w.Write(b.Length);
                w.Write(b.X);
                w.Write(b.Y);
                w.Write(b.Rotation);
                w.Write(b.ScaleX);
                w.Write(b.ScaleY);
            }
            w.Write7BitEncodedInt(slots.Count);
            foreach (var s in slots)
            {
                w.Write(s.Name);
                w.Write(s.Bone);
                w.Write(s.R);
                w.Write(s.G);
                w.Write(s.B);
                w.Write(s.A);
                NullableString(w, s.Attachment);
            }
            w.Write7BitEncodedInt(animations.Count);
            foreach (var a in animations)
            {
                w.Write(a.Name);
                w.Write(a.Duration);
                w.Write7BitEncodedInt(a.Events.Count);
                foreach (var e in a.Events)
                {
                    w.Write(e.Name);
                    w.Write(e.Time);
                }
                w.Write7BitEncodedInt(a.Timelines.Count);
                foreach (var t in a.Timelines) WriteTimeline(w, t);
            }
        }
        return ms.ToArray();
    }

    private static void WriteTimeline(BinaryWriter w, RigTimeline t)
    {
        w.Write(t.Type);
        w.Write(t.BoneIndex);
        w.Write(t.SlotIndex);
        w.Write7BitEncodedInt(t.Frames.Length);
        foreach (var f in t.Frames) w.Write(f);
        if (t.Curves == null) w.Write(-1);
        else
        {
            w.Write(t.CurveSize);
            w.Write7BitEncodedInt(t.Curves.Count);
            foreach (var (index, value) in t.Curves)
            {
                w.Write7BitEncodedInt(index);
                w.Write(value);
            }
        }
        if (t.DrawOrders == null) w.Write(-1);
        else
        {
            w.Write(t.DrawOrders.Length);
            foreach (var i in t.DrawOrders) w.Write(i);
        }
        if (t.AttachmentNames == null) w.Write(-1);
        else
        {
            w.Write(t.AttachmentNames.Length);
            foreach (var n in t.AttachmentNames) NullableString(w, n);
        }
    }

    private static void NullableString(BinaryWriter w, string? s)
    {
        if (s == null) w.Write((byte)0);
        else
        {
            w.Write((byte)1);
            w.Write(s);
        }
    }
}
