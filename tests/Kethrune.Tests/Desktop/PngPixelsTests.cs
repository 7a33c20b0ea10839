/*
 * Checks the PNG decoder by round trip: Encode filters and packs known pixels into a small file,
 * and the test compares what Decode returns pixel by pixel. Encode carries its own filter
 * arithmetic and Paeth, so it shares no code with the decoder. A second test feeds in plain text
 * and expects a refusal.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kethrune.Tests.Desktop;

/// <summary>The screenshot check is only as good as its decoder: every row filter must come back to the same pixels.</summary>
public class PngPixelsTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void UndoesEveryRowFilter(int channels)
    {
        const int w = 7, h = 10;
        var pixels = new byte[w * h * channels];
        // Wraps at 256, so neighbouring bytes differ unevenly and a wrong predictor shows: i = 7
        // gives 259 + 1 = 260, stored as 4.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37 + i / 5);
        var image = PngPixels.Decode(Encode(w, h, channels, pixels));

        Assert.Equal((w, h), (image.Width, image.Height));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * channels;
                byte alpha = channels == 4 ? pixels[i + 3] : (byte)255;
                Assert.Equal((pixels[i], pixels[i + 1], pixels[i + 2], alpha), image.At(x, y));
            }
    }

    /// <summary>
    /// The text is longer than eight bytes, so it is the signature comparison that refuses it, not
    /// the length check.
    /// </summary>
    [Fact]
    public void RefusesWhatIsNotAPng() =>
        Assert.Throws<InvalidDataException>(() => PngPixels.Decode(Encoding.ASCII.GetBytes("quad solid (0,0)-(1280,800)")));

    // Row y uses filter y % 5, so a 10-row image goes through each twice.
    private static byte[] Encode(int w, int h, int channels, byte[] pixels)
    {
        int stride = w * channels;
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            int filter = y % 5;
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                int x = pixels[y * stride + i];
                // Predicts from the unfiltered pixels, which equal the decoder's finished rows
                // only while its decoding is exact.
                int a = i >= channels ? pixels[y * stride + i - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int c = y > 0 && i >= channels ? pixels[(y - 1) * stride + i - channels] : 0;
                int p = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                // A negative difference wraps: 3 - 10 is stored as 249, and the decoder's 249 + 10
                // comes back to 3.
                raw.WriteByte((byte)(x - p));
            }
        }
        var z = new MemoryStream();
        // Disposing the compressor flushes its last bytes, so this must come before z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8; the bytes left at 0 include the interlace flag, which the decoder requires
        // to be 0.
        ihdr[8] = 8;
        ihdr[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(png, "IHDR", ihdr);
        var idat = z.ToArray();
        // Two IDAT chunks: the decoder must join them.
        Chunk(png, "IDAT", idat[..(idat.Length / 2)]);
        Chunk(png, "IDAT", idat[(idat.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, not the type or checksum.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the decoder does not check CRCs
    }

    /// <summary>
    /// Ties must fall as in the decoder, a before b before c, or rows with filter 4 would not
    /// match.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
