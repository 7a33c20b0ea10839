/*
 * Walks the archive block by block: ReadAll reads a 512-byte header, verifies its checksum, takes
 * name, size and type from fixed offsets, then reads or skips the data and its padding. Files are
 * held in memory and returned together, so a refusal part way through yields no list. The stream
 * is only read forward, and consumed counts headers, data and padding against the cap. UstarWriter
 * shares BlockSize and Padded, so both sides agree on the layout.
 */
using System.Text;

namespace Kethrune.Engine;

/// <summary>
/// Reads the regular files of a ustar archive. Anything that could point outside the archive or at something
/// other than plain bytes (links, devices, extension headers) refuses the whole archive, and so does an archive
/// larger than the byte cap, checked before each file is allocated.
/// </summary>
internal static class UstarReader
{
    public const int BlockSize = 512;

    /// <exception cref="InvalidDataException">The archive is malformed, unsafe or too large; the message says why.</exception>
    public static List<TarFile> ReadAll(Stream stream, long maxBytes, out long consumed)
    {
        var files = new List<TarFile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var header = new byte[BlockSize];
        consumed = 0;
        while (true)
        {
            int n = stream.ReadAtLeast(header, BlockSize, throwOnEndOfStream: false);
            if (n == 0) break; // no end marker: tolerated
            if (n < BlockSize) throw new InvalidDataException("archive ends inside a header");
            consumed += BlockSize;
            if (consumed > maxBytes) throw TooLarge(maxBytes);
            // This test must come before the checksum, which a zero block would fail for having no
            // digits. Reading stops at the first zero block, so a second one stays unread and
            // uncounted.
            if (IsZeroBlock(header)) break;

            VerifyChecksum(header);
            bool posix = header.AsSpan(257, 6).SequenceEqual("ustar\0"u8);
            string name = ReadString(header, 0, 100);
            // Only with the magic are the bytes at 345 taken as a path prefix: "a/b" and "c.txt"
            // give "a/b/c.txt".
            if (posix)
            {
                string prefix = ReadString(header, 345, 155);
                if (prefix.Length > 0) name = prefix + "/" + name;
            }
            long size = ReadOctal(header, 124, 12, "size");
            char type = (char)header[156];
            string shown = PackageNames.Printable(name);
            // Checked before any data is allocated or skipped. The subtraction cannot go negative,
            // because consumed was just held to maxBytes.
            if (Padded(size) > maxBytes - consumed) throw TooLarge(maxBytes);

            switch (type)
            {
                case '0' or '\0' or '7':
                    break;
                // A directory adds nothing to the result, but any data it declares is passed over
                // and counted so that the next read starts on a header.
                case '5':
                    Skip(stream, Padded(size));
                    consumed += Padded(size);
                    continue;
                case '1': throw new InvalidDataException($"entry '{shown}' is a hard link");
                case '2': throw new InvalidDataException($"entry '{shown}' is a symbolic link");
                case '3' or '4': throw new InvalidDataException($"entry '{shown}' is a device");
                case '6': throw new InvalidDataException($"entry '{shown}' is a pipe");
                default: throw new InvalidDataException($"entry '{shown}' has unsupported type '{PackageNames.Printable(type.ToString())}'");
            }

            // Stripped before both checks: the path rule refuses a "." segment, and "./a" and "a"
            // must count as duplicates.
            if (name.StartsWith("./", StringComparison.Ordinal)) name = name[2..];
            if (!PackageNames.IsValidEntryPath(name)) throw new InvalidDataException($"entry path '{shown}' is not allowed");
            if (!seen.Add(name)) throw new InvalidDataException($"entry '{shown}' appears twice");

            var data = new byte[size];
            int got = stream.ReadAtLeast(data, data.Length, throwOnEndOfStream: false);
            if (got < data.Length) throw new InvalidDataException($"archive ends inside '{shown}'");
            long padding = Padded(size) - size;
            Skip(stream, padding);
            consumed += Padded(size);
            files.Add(new TarFile(name, data));
        }
        return files;
    }

    private static InvalidDataException TooLarge(long maxBytes) =>
        new($"archive is larger than the limit of {maxBytes} bytes uncompressed");

    /// <summary>
    /// Rounds up to whole blocks: 0 stays 0, 1 gives 512, 513 gives 1024.
    /// </summary>
    internal static long Padded(long size) => (size + BlockSize - 1) / BlockSize * BlockSize;

    private static bool IsZeroBlock(byte[] block)
    {
        foreach (var b in block) if (b != 0) return false;
        return true;
    }

    private static void VerifyChecksum(byte[] header)
    {
        long stored = ReadOctal(header, 148, 8, "checksum");
        long sum = 0;
        // The checksum field itself counts as eight spaces, just as UstarWriter fills it before
        // summing.
        for (int i = 0; i < BlockSize; i++) sum += i is >= 148 and < 156 ? (byte)' ' : header[i];
        if (sum != stored) throw new InvalidDataException("header checksum does not match");
    }

    private static string ReadString(byte[] block, int offset, int length)
    {
        var span = block.AsSpan(offset, length);
        // A name that fills its field has no NUL, and then the whole field is used.
        int end = span.IndexOf((byte)0);
        if (end >= 0) span = span[..end];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Octal digits, optionally padded with leading spaces and ended by NUL or space. Base-256 sizes are refused.</summary>
    internal static long ReadOctal(byte[] block, int offset, int length, string field)
    {
        var span = block.AsSpan(offset, length);
        if ((span[0] & 0x80) != 0) throw new InvalidDataException($"{field} field uses the binary form");
        int i = 0;
        while (i < span.Length && span[i] == ' ') i++;
        long value = 0;
        int digits = 0;
        for (; i < span.Length; i++)
        {
            byte b = span[i];
            if (b == 0 || b == ' ') break;
            if (b < '0' || b > '7') throw new InvalidDataException($"{field} field is not octal");
            // For example, "0001750" gives 1000. Twelve digits stay below 2^36, so a size field
            // cannot overflow the long.
            value = value * 8 + (b - '0');
            digits++;
        }
        // After the terminator only NULs and spaces may follow, so "12 7" is refused rather than
        // read as 10.
        for (; i < span.Length; i++)
        {
            if (span[i] != 0 && span[i] != ' ') throw new InvalidDataException($"{field} field is not octal");
        }
        // A blank size field reads as 0, but a blank checksum is refused.
        if (digits == 0 && field == "checksum") throw new InvalidDataException("header has no checksum");
        return value;
    }

    private static void Skip(Stream stream, long count)
    {
        if (count <= 0) return;
        // Reads into a scratch buffer of at most 64 KiB, however large the skipped entry, and
        // needs no seekable stream.
        var buffer = new byte[Math.Min(count, 64 * 1024)];
        while (count > 0)
        {
            int want = (int)Math.Min(buffer.Length, count);
            int got = stream.ReadAtLeast(buffer.AsSpan(0, want), want, throwOnEndOfStream: false);
            if (got < want) throw new InvalidDataException("archive ends inside an entry");
            count -= got;
        }
    }
}
