/*
 * Parses a byte array front to back in one pass and checks it while reading, so a caller gets
 * either complete skeleton data or an exception. Read takes the header, bones and slots first,
 * because ReadTimeline hands each timeline to Validate, which checks its indices against those
 * lists. Count, Finite and NullableString guard the single values. The position of the one
 * BinaryReader is the state they share, so the order of the reads is the format itself.
 */
using System.Text;

namespace Kethrune.Rigs;

/// <summary>
/// Reads our compiled rig format into skeleton data (not yet woken). Little-endian binary:
/// "KRIG", format version (u16), compile version (i32), skeleton name, then bones, slots and animations with
/// their events and stored timelines. Counts are 7-bit encoded; strings are length-prefixed UTF-8; a nullable
/// string is a presence byte and the string. Anything malformed is refused whole.
/// </summary>
public static class CompiledRigReader
{
    public static ReadOnlySpan<byte> Magic => "KRIG"u8;
    public const ushort FORMAT_VERSION = 1;

    /// <exception cref="InvalidDataException">The bytes are not a compiled rig this build can read.</exception>
    public static SkeletonData Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        // Ten bytes are the fixed header: 4 of magic, 2 of format version and 4 of compile
        // version.
        if (bytes.Length < 10 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) throw new InvalidDataException("not a compiled rig");
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            using var r = new BinaryReader(ms, Encoding.UTF8);
            r.ReadBytes(4);
            ushort format = r.ReadUInt16();
            // Checked before anything further is read, since the rest of the layout depends on it.
            // InvalidDataException is not an IOException, so it passes the catch clauses below
            // with its own message.
            if (format != FORMAT_VERSION) throw new InvalidDataException($"compiled rig format {format} is not supported (this build reads {FORMAT_VERSION})");
            var data = new SkeletonData { Version = r.ReadInt32(), Name = r.ReadString() };

            int bones = Count(r);
            for (int i = 0; i < bones; i++)
            {
                // Initializers run in the order they are written, so moving a line here changes
                // which bytes it reads.
                data.Bones.Add(new BoneData
                {
                    ParentBoneName = r.ReadString(),
                    Name = r.ReadString(),
                    Length = Finite(r),
                    X = Finite(r),
                    Y = Finite(r),
                    Rotation = Finite(r),
                    ScaleX = Finite(r),
                    ScaleY = Finite(r),
                });
            }
            int slots = Count(r);
            for (int i = 0; i < slots; i++)
            {
                data.Slots.Add(new SlotData
                {
                    Name = r.ReadString(),
                    BoneName = r.ReadString(),
                    R = Finite(r),
                    G = Finite(r),
                    B = Finite(r),
                    A = Finite(r),
                    AttachmentName = NullableString(r),
                });
            }
            int animations = Count(r);
            for (int i = 0; i < animations; i++)
            {
                var animation = new Animation { Name = r.ReadString(), Duration = Finite(r) };
                if (animation.Duration < 0) throw new InvalidDataException($"animation '{animation.Name}' has a negative duration");
                int events = Count(r);
                for (int e = 0; e < events; e++) animation.AnimationEvents.Add(new AnimationEvent(r.ReadString(), Finite(r)));
                int timelines = Count(r);
                for (int t = 0; t < timelines; t++) animation.TimelineDatas.Add(ReadTimeline(r, data, animation.Name));
                data.Animations.Add(animation);
            }
            // Bytes left over mean that the reads and the layout disagree somewhere, even if each
            // value looked fine.
            if (ms.Position != ms.Length) throw new InvalidDataException("compiled rig has trailing bytes");
            return data;
        }
        catch (EndOfStreamException)
        {
            // EndOfStreamException is itself an IOException, so this clause has to stay ahead of
            // the general one to keep its own message.
            throw new InvalidDataException("compiled rig is cut short");
        }
        catch (Exception ex) when (ex is FormatException or DecoderFallbackException or IOException)
        {
            throw new InvalidDataException("compiled rig is malformed: " + ex.Message);
        }
    }

    private static TimelineData ReadTimeline(BinaryReader r, SkeletonData data, string animation)
    {
        var t = new TimelineData { Type = r.ReadByte(), BoneIndex = r.ReadInt32(), SlotIndex = r.ReadInt32() };
        int frames = Count(r);
        t.Frames = new float[frames];
        for (int i = 0; i < frames; i++) t.Frames[i] = Finite(r);

        // A negative size stands for no curve table. Otherwise it is the table's full size, and
        // only the listed index and value pairs follow; entries not listed are left unset.
        int curveSize = r.ReadInt32();
        if (curveSize >= 0)
        {
            var curves = new SparseFloatArray(curveSize);
            int pairs = Count(r);
            for (int i = 0; i < pairs; i++)
            {
                int index = r.Read7BitEncodedInt();
                float value = Finite(r);
                if ((uint)index >= (uint)curveSize) throw new InvalidDataException($"animation '{animation}': curve entry {index} is outside its table");
                curves[index] = value;
            }
            t.Curves = curves;
        }
        int orders = r.ReadInt32();
        // A negative length leaves DrawOrders null, while zero gives an empty array; Validate
        // treats the two differently.
        if (orders >= 0)
        {
            // Each entry takes more than one byte, so a length above the bytes left cannot be true
            // and is refused before the array is allocated.
            if (orders > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("draw order list is longer than the file");
            t.DrawOrders = new int[orders];
            for (int i = 0; i < orders; i++) t.DrawOrders[i] = r.ReadInt32();
        }
        int names = r.ReadInt32();
        if (names >= 0)
        {
            // Each name takes at least its marker byte, so the bytes left bound this length too.
            if (names > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("attachment name list is longer than the file");
            t.AttachmentNames = new string?[names];
            for (int i = 0; i < names; i++) t.AttachmentNames[i] = NullableString(r);
        }
        Validate(t, data, animation);
        return t;
    }

    /// <summary>
    /// Finds how many floats one key takes for the timeline's type, derives the key count from
    /// that, then holds the other tables to the count. It needs Frames to be filled, which
    /// ReadTimeline does before calling.
    /// </summary>
    private static void Validate(TimelineData t, SkeletonData data, string animation)
    {
        int stride = t.Type switch
        {
            TimelineData.TIMELINE_TYPE_ROTATE => 2,
            TimelineData.TIMELINE_TYPE_TRANSLATE or TimelineData.TIMELINE_TYPE_SCALE => 3,
            TimelineData.TIMELINE_TYPE_COLOR => 5,
            TimelineData.TIMELINE_TYPE_ATTACHMENT or TimelineData.TIMELINE_TYPE_DRAW_ORDER => 1,
            _ => 0,
        };
        if (stride == 0) return; // a kind we do not know is kept and skipped when waking
        var frames = t.Frames!;
        // A colour table of 10 floats is 2 keys; one of 11 is refused.
        if (frames.Length % stride != 0) throw new InvalidDataException($"animation '{animation}': a timeline's key table does not divide into keys");
        int keys = frames.Length / stride;
        // Equal neighbouring times pass; only a step back is refused, because searching the keys
        // by time relies on their order.
        for (int k = 1; k < keys; k++)
            if (frames[k * stride] < frames[(k - 1) * stride]) throw new InvalidDataException($"animation '{animation}': key times go backwards");
        switch (t.Type)
        {
            case TimelineData.TIMELINE_TYPE_ROTATE or TimelineData.TIMELINE_TYPE_TRANSLATE or TimelineData.TIMELINE_TYPE_SCALE:
                if ((uint)t.BoneIndex >= (uint)data.Bones.Count) throw new InvalidDataException($"animation '{animation}': bone {t.BoneIndex} does not exist");
                CheckCurves(t, keys, animation);
                break;
            case TimelineData.TIMELINE_TYPE_COLOR:
                if ((uint)t.SlotIndex >= (uint)data.Slots.Count) throw new InvalidDataException($"animation '{animation}': slot {t.SlotIndex} does not exist");
                CheckCurves(t, keys, animation);
                break;
            case TimelineData.TIMELINE_TYPE_ATTACHMENT:
                if ((uint)t.SlotIndex >= (uint)data.Slots.Count) throw new InvalidDataException($"animation '{animation}': slot {t.SlotIndex} does not exist");
                // One name per key, though a name itself may be null.
                if (t.AttachmentNames == null || t.AttachmentNames.Length != keys) throw new InvalidDataException($"animation '{animation}': attachment names do not match the keys");
                break;
            case TimelineData.TIMELINE_TYPE_DRAW_ORDER:
                // The orders of all keys lie in one list, each closed by a separator, the last
                // included. With 3 slots and 2 keys, 2, 0, 1, separator, separator gives a run of
                // three and an empty run: runs ends at 2 and start at 5, the list's length. An
                // empty run skips the permutation check.
                var flat = t.DrawOrders ?? throw new InvalidDataException($"animation '{animation}': draw order timeline without orders");
                int runs = 0, start = 0;
                for (int i = 0; i < flat.Length; i++)
                {
                    if (flat[i] != TimelineData.DRAW_ORDER_SEPARATOR) continue;
                    int length = i - start;
                    if (length != 0 && !IsPermutation(flat.AsSpan(start, length), data.Slots.Count))
                        throw new InvalidDataException($"animation '{animation}': a draw order key does not list every slot once");
                    runs++;
                    start = i + 1;
                }
                // A start short of the end means entries after the last separator that belong to
                // no key.
                if (runs != keys || start != flat.Length) throw new InvalidDataException($"animation '{animation}': draw orders do not match the keys");
                break;
        }
    }

    private static void CheckCurves(TimelineData t, int keys, string animation)
    {
        // Six entries per key, so 3 keys need a size of 18; having no table at all is allowed.
        if (t.Curves != null && t.Curves.Size != keys * 6) throw new InvalidDataException($"animation '{animation}': curve table size does not match the keys");
    }

    /// <summary>
    /// With the length equal to the slot count, no index out of range and none repeated, each slot
    /// must appear exactly once. For 3 slots, 0, 2, 1 passes and 0, 0, 1 fails at the second 0.
    /// </summary>
    private static bool IsPermutation(ReadOnlySpan<int> order, int slots)
    {
        if (order.Length != slots) return false;
        var seen = new bool[slots];
        foreach (int s in order)
        {
            if ((uint)s >= (uint)slots || seen[s]) return false;
            seen[s] = true;
        }
        return true;
    }

    /// <summary>
    /// Each counted item takes at least one byte, so with 12 bytes left a count of 13 is refused
    /// before it can size an array or drive a loop.
    /// </summary>
    private static int Count(BinaryReader r)
    {
        int n = r.Read7BitEncodedInt();
        if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("a count is larger than the file");
        return n;
    }

    /// <summary>
    /// NaN must be stopped here because comparisons with it are false: the negative duration and
    /// backward key time checks would let it through.
    /// </summary>
    private static float Finite(BinaryReader r)
    {
        float f = r.ReadSingle();
        if (!float.IsFinite(f)) throw new InvalidDataException("a number is not finite");
        return f;
    }

    /// <summary>
    /// The marker keeps null apart from an empty string, which is stored as 1 and a zero length.
    /// </summary>
    private static string? NullableString(BinaryReader r) => r.ReadByte() switch
    {
        0 => null,
        1 => r.ReadString(),
        _ => throw new InvalidDataException("bad string marker"),
    };
}
