using System.Text;

namespace Kethrune.Engine;

/// <summary>
/// Writes a ustar archive with fixed owner, mode and time so the same input always gives the same bytes.
/// It writes names as given: checking them is the caller's job (tests use that to build hostile archives).
/// </summary>
internal sealed class UstarWriter
{
    /// <summary>2020-01-01T00:00:00Z: any fixed time keeps builds reproducible.</summary>
    public const long FixedModifiedTime = 1577836800;

    private readonly Stream _stream;

    public UstarWriter(Stream stream) => _stream = stream;

    public long ModifiedTime { get; set; } = FixedModifiedTime;

    public void WriteFile(string path, ReadOnlySpan<byte> data) => WriteEntry(path, (byte)'0', data);

    public void WriteEntry(string path, byte type, ReadOnlySpan<byte> data, string linkName = "")
    {
        var header = new byte[UstarReader.BlockSize];
        SplitName(path, out var prefix, out var name);
        name.CopyTo(header.AsSpan(0, 100));
        WriteOctal(header, 100, 8, type == (byte)'5' ? 0x1ED : 0x1A4); // 0755 / 0644
        WriteOctal(header, 108, 8, 0);
        WriteOctal(header, 116, 8, 0);
        WriteOctal(header, 124, 12, data.Length);
        WriteOctal(header, 136, 12, ModifiedTime);
        header[156] = type;
        var link = Encoding.UTF8.GetBytes(linkName);
        if (link.Length > 100) throw new ArgumentException("link name too long", nameof(linkName));
        link.CopyTo(header.AsSpan(157));
        "ustar\0"u8.CopyTo(header.AsSpan(257));
        "00"u8.CopyTo(header.AsSpan(263));
        prefix.CopyTo(header.AsSpan(345, 155));

        header.AsSpan(148, 8).Fill((byte)' ');
        long sum = 0;
        foreach (var b in header) sum += b;
        // Six octal digits, NUL, space: the traditional layout.
        var digits = Encoding.ASCII.GetBytes(Convert.ToString(sum, 8).PadLeft(6, '0'));
        digits.CopyTo(header.AsSpan(148));
        header[154] = 0;
        header[155] = (byte)' ';

        _stream.Write(header);
        _stream.Write(data);
        long padding = UstarReader.Padded(data.Length) - data.Length;
        if (padding > 0) _stream.Write(new byte[padding]);
    }

    /// <summary>Two zero blocks end the archive.</summary>
    public void Finish() => _stream.Write(new byte[UstarReader.BlockSize * 2]);

    private static void SplitName(string path, out byte[] prefix, out byte[] name)
    {
        var all = Encoding.UTF8.GetBytes(path);
        if (all.Length <= 100)
        {
            prefix = [];
            name = all;
            return;
        }
        // Long paths go in two fields, cut at a '/': prefix (155 bytes) and name (100 bytes).
        for (int i = Math.Min(all.Length - 2, 155); i > 0; i--)
        {
            if (all[i] != (byte)'/') continue;
            int rest = all.Length - i - 1;
            if (rest > 100) break;
            prefix = all[..i];
            name = all[(i + 1)..];
            return;
        }
        throw new ArgumentException($"path too long for a tar header: '{path}'", nameof(path));
    }

    private static void WriteOctal(byte[] header, int offset, int length, long value)
    {
        var text = Convert.ToString(value, 8).PadLeft(length - 1, '0');
        if (text.Length > length - 1) throw new ArgumentOutOfRangeException(nameof(value), "value does not fit its tar field");
        Encoding.ASCII.GetBytes(text).CopyTo(header.AsSpan(offset));
        header[offset + length - 1] = 0;
    }
}
