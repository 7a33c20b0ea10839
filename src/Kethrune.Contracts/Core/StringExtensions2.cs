using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;

namespace Kethrune.Core;

/// <summary>Text operations shared by the whole client.</summary>
public static class StringExtensions2
{
    private static readonly (string From, string To)[] s_macros =
    {
        ("\\n", "\n"),
        ("<white>", "[FFFFFF]"),
        ("</white>", "[FFFFFF]"),
        ("</black>", "[FFFFFF]"),
        ("</gold>", "[FFFFFF]"),
        ("</orange>", "[FFFFFF]"),
        ("</red>", "[FFFFFF]"),
        ("</purple>", "[FFFFFF]"),
        ("</blue>", "[FFFFFF]"),
        ("</green>", "[FFFFFF]"),
        ("<underline>", "[u]"),
        ("<bold>", "[b]"),
        ("<strike>", "[s]"),
        ("</strike>", "[/s]"),
        ("</bold>", "[/b]"),
        ("</underline>", "[/u]"),
        ("<black>", "[000000]"),
        ("<gold>", "[FFCC33]"),
        ("<orange>", "[FF9900]"),
        ("<red>", "[CC0000]"),
        ("<purple>", "[9900CC]"),
        ("<blue>", "[0099CC]"),
        ("<green>", "[00CC33]"),
    };

    /// <summary>The chat filter table: one case-insensitive whole-word pattern per listed word.</summary>
    public static IReadOnlyList<Regex> SwearPatterns { get => S.SwearPatterns; set => S.SwearPatterns = value; }

    /// <summary>gzip (RFC 1952) of the text's UTF-8 bytes, without a byte-order mark.</summary>
    public static ByteArray Zip(this string text)
    {
        byte[] data = new UTF8Encoding(false).GetBytes(text ?? "");
        // The framework's compressor writes nothing at all for no input; a reader expects a whole empty member.
        if (data.Length == 0) return new ByteArray((byte[])s_emptyGzip.Clone());
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(data, 0, data.Length);
        return new ByteArray(buffer.ToArray());
    }

    private static readonly byte[] s_emptyGzip =
    {
        0x1f, 0x8b, 0x08, 0x00, 0, 0, 0, 0, 0x00, 0xff, // header: deflate, no flags, no time, unknown system
        0x03, 0x00,                                     // one final empty block
        0, 0, 0, 0, 0, 0, 0, 0,                         // crc32 and length of nothing
    };

    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>The text of a gzip stream, or null with a logged error when it is not one (damaged or cut short).</summary>
    public static string? Unzip(byte[]? gzipped)
    {
        if (gzipped == null)
        {
            GameLog.error("nothing to unzip", "Zip");
            return null;
        }
        try
        {
            using var input = new MemoryStream(gzipped);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            gzip.CopyTo(output);
            var data = new ReadOnlySpan<byte>(output.GetBuffer(), 0, (int)output.Length);
            // The decompressor does not check the trailer, so a stream cut short would pass as a shorter text.
            if (gzipped.Length < 18 || !TrailerMatches(gzipped, data))
            {
                GameLog.error("gzip stream is cut short or damaged", "Zip");
                return null;
            }
            return new UTF8Encoding(false).GetString(data);
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException)
        {
            GameLog.error("not a gzip stream: " + ex.Message, "Zip");
            return null;
        }
    }

    public static string? Unzip(this ByteArray? gzipped) => Unzip(gzipped?.Bytes);

    private static bool TrailerMatches(byte[] gzipped, ReadOnlySpan<byte> data)
    {
        int t = gzipped.Length - 8;
        uint crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(gzipped.AsSpan(t));
        uint size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(gzipped.AsSpan(t + 4));
        return size == (uint)data.Length && crc == Crc32(data);
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = s_crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>Colour and style markup as the text renderer's codes, and the player's screen name.</summary>
    public static string? ApplyMacros(this string? text)
    {
        if (text == null) return null;
        foreach (var (from, to) in s_macros) text = text.Replace(from, to, StringComparison.Ordinal);
        return text.Replace("{screenname}", CoreServices.Authentication?.ScreenName ?? "", StringComparison.Ordinal);
    }

    /// <summary>The package part of "package:asset"; the whole text without ":".</summary>
    public static string GetBundleName(this string reference)
    {
        int colon = reference.IndexOf(':');
        return colon < 0 ? reference : reference[..colon];
    }

    /// <summary>The asset part of "package:asset" (up to a second ":"); null without ":".</summary>
    public static string? GetAssetName(this string reference)
    {
        int colon = reference.IndexOf(':');
        if (colon < 0) return null;
        int second = reference.IndexOf(':', colon + 1);
        return second < 0 ? reference[(colon + 1)..] : reference[(colon + 1)..second];
    }

    public static int CountNewlines(this string? text)
    {
        if (text == null) return 0;
        int n = 0;
        foreach (char c in text) if (c == '\n') n++;
        return n;
    }

    /// <summary>Base64 of a new random GUID's 16 bytes: 24 characters ending in "==".</summary>
    public static string GenerateShortUniqueId() => Convert.ToBase64String(Guid.NewGuid().ToByteArray());

    public static bool StartsWithVowel(this string? text) =>
        !string.IsNullOrEmpty(text) && "AEIOUaeiou".Contains(text[0]);

    public static bool ContainsSwearWord(this string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var pattern in SwearPatterns)
        {
            bool hit;
            try { hit = pattern.IsMatch(text); }
            catch (RegexMatchTimeoutException) { continue; }
            if (hit)
            {
                GameLog.warn(pattern + " matched");
                return true;
            }
        }
        return false;
    }

    /// <summary>The chat filter table of a word list: one pattern per non-empty trimmed line.</summary>
    public static List<Regex> BuildSwearPatterns(string? list)
    {
        var patterns = new List<Regex>();
        if (list == null) return patterns;
        foreach (var line in list.Split('\n'))
        {
            string word = line.Trim();
            if (word.Length == 0) continue;
            patterns.Add(new Regex(@"\b" + Regex.Escape(word) + @"\b",
                RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100)));
        }
        return patterns;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public IReadOnlyList<Regex> SwearPatterns = Array.Empty<Regex>();
    }

    private static HostState S => Kethrune.Engine.HostItems.Current.Get<HostState>();
}
