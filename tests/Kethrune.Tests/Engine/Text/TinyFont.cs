/*
 * Assembles a TrueType file in memory so the font tests have exact numbers to check. Build
 * collects the bytes of five tables from the private builders, lays them out behind a header and a
 * table directory, and returns the whole file. Multi-byte numbers are written high byte first, as
 * the format demands. TableOffset reads that directory back, so a test can find a table and damage
 * a chosen field.
 */
using System.Buffers.Binary;

namespace Kethrune.Tests.Engine.Text;

/// <summary>
/// Builds a minimal TrueType file with known metrics: unitsPerEm 1000, ascender 800, descender -200, lineGap 100;
/// glyphs .notdef (400), 'A' (600), 'B' (700) and U+1F600 (900, only in the format-12 map). With short metrics only
/// the first two glyphs list an advance, so 'B' and the emoji take the last one listed (600).
/// </summary>
internal static class TinyFont
{
    public static byte[] Build(bool shortMetrics = false, bool withFormat12 = true)
    {
        // Ordinal order gives cmap, head, hhea, hmtx, maxp: the directory must be sorted by tag.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["head"] = Head(),
            ["hhea"] = Hhea(shortMetrics ? 2 : 4),
            ["maxp"] = Maxp(4),
            ["hmtx"] = Hmtx(shortMetrics ? [400, 600] : [400, 600, 700, 900], 4),
            ["cmap"] = Cmap(withFormat12),
        };
        int headerSize = 12 + 16 * tables.Count;
        // Zero bytes hold the header's place, so file.Count is already the true file offset of the
        // next table. With five tables the first one starts at 12 + 16 * 5 = 92.
        var file = new List<byte>(new byte[headerSize]);
        var header = new byte[headerSize];
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Count);
        int rec = 12;
        foreach (var (tag, data) in tables)
        {
            while (file.Count % 4 != 0) file.Add(0);
            for (int i = 0; i < 4; i++) header[rec + i] = (byte)tag[i];
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(rec + 8), (uint)file.Count);
            // The length leaves out the padding: head counts 54 bytes though two more follow it
            // before hhea.
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(rec + 12), (uint)data.Length);
            file.AddRange(data);
            rec += 16;
        }
        var bytes = file.ToArray();
        // The header goes in last because its offsets are known only once the tables have been
        // appended.
        header.CopyTo(bytes, 0);
        return bytes;
    }

    private static byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), 1000);
        return b;
    }

    private static byte[] Hhea(int numberOfHMetrics)
    {
        var b = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), -200);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(8), 100);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), (ushort)numberOfHMetrics);
        return b;
    }

    private static byte[] Maxp(int glyphs)
    {
        var b = new byte[6];
        // Version 0.5 of this table ends after the glyph count, so six bytes are all of it.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(0), 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)glyphs);
        return b;
    }

    private static byte[] Hmtx(int[] advances, int glyphs)
    {
        // A listed glyph takes four bytes (advance, side bearing), a later one only a two-byte
        // bearing: 16 bytes for four advances, 2 * 4 + 2 * 2 = 12 for two. Bearings stay zero.
        var b = new byte[advances.Length * 4 + (glyphs - advances.Length) * 2];
        for (int i = 0; i < advances.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(i * 4), (ushort)advances[i]);
        return b;
    }

    private static byte[] Cmap(bool withFormat12)
    {
        // Format 4: 'A'..'B' -> glyphs 1..2 by delta, then the closing 0xFFFF segment.
        var f4 = new List<byte>();
        // The casts keep only the low bits, so a negative value comes out in two's complement: -64
        // becomes FF C0.
        void U16(List<byte> l, int v) { l.Add((byte)(v >> 8)); l.Add((byte)v); }
        void U32(List<byte> l, long v) { U16(l, (int)(v >> 16)); U16(l, (int)(v & 0xFFFF)); }
        int segCount = 2;
        U16(f4, 4); U16(f4, 16 + segCount * 8); U16(f4, 0);
        U16(f4, segCount * 2); U16(f4, 2); U16(f4, 0); U16(f4, 0);
        U16(f4, 'B'); U16(f4, 0xFFFF);          // end codes
        U16(f4, 0);                              // reserved pad
        U16(f4, 'A'); U16(f4, 0xFFFF);          // start codes
        // Deltas add modulo 65536: 'A' is 65, and 65 - 64 = 1, so 'B' gives 2. In the closing
        // segment 0xFFFF + 1 wraps to 0, the missing glyph.
        U16(f4, 1 - 'A'); U16(f4, 1);           // deltas
        U16(f4, 0); U16(f4, 0);                 // range offsets

        var f12 = new List<byte>();
        U16(f12, 12); U16(f12, 0); U32(f12, 16 + 12); U32(f12, 0); U32(f12, 1);
        U32(f12, 0x1F600); U32(f12, 0x1F600); U32(f12, 3);

        var cmap = new List<byte>();
        int count = withFormat12 ? 2 : 1;
        U16(cmap, 0); U16(cmap, count);
        // Subtable offsets count from the start of cmap. With two records format 4 starts at 20
        // and, being 32 bytes long, puts format 12 at 52.
        int first = 4 + count * 8;
        U16(cmap, 3); U16(cmap, 1); U32(cmap, first);
        if (withFormat12) { U16(cmap, 3); U16(cmap, 10); U32(cmap, first + f4.Count); }
        cmap.AddRange(f4);
        if (withFormat12) cmap.AddRange(f12);
        return cmap.ToArray();
    }

    /// <summary>
    /// Walks the 16-byte directory records and returns the table's offset from the start of the
    /// file; a tag that is not there throws.
    /// </summary>
    public static int TableOffset(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            if (System.Text.Encoding.ASCII.GetString(font, rec, 4) == tag) return (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(rec + 8));
        }
        throw new ArgumentException(tag);
    }
}
