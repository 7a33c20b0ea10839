using System.Buffers.Binary;
using System.Text;
using NVorbis;

namespace Kethrune.ContentBuild.Sound;

/// <summary>
/// Turns an SF3 SoundFont (a RIFF "sfbk" SoundFont 2 whose samples are Ogg Vorbis streams) into a plain SoundFont 2
/// with 16-bit samples: every compressed sample is decoded, laid end to end with the silent guard the format asks
/// for, and its header pointed at its new place. A compressed sample's start and end are byte offsets into the
/// sample chunk and its loop points count from the sample's own start; a plain sample keeps its points as they are.
/// </summary>
public static class Sf3Decoder
{
    private const int HeaderSize = 46;
    private const int GuardSamples = 46;
    private const ushort VorbisFlag = 0x10;
    private const ushort RomFlag = 0x8000;

    private sealed record Chunk(string Id, int Offset, int Size);

    /// <summary>The SoundFont 2 bytes; an SF2 comes back unchanged.</summary>
    /// <exception cref="InvalidDataException">The file is no SoundFont, or a sample does not decode.</exception>
    public static byte[] ToSf2(byte[] sf3)
    {
        if (sf3.Length < 12 || Id(sf3, 0) != "RIFF" || Id(sf3, 8) != "sfbk") throw new InvalidDataException("not a RIFF sfbk SoundFont");
        Chunk? info = null, sdta = null, pdta = null;
        foreach (var c in Children(sf3, 12, Math.Min(sf3.Length, 8 + ReadInt(sf3, 4))))
        {
            if (c.Id != "LIST" || c.Size < 4) continue;
            switch (Id(sf3, c.Offset))
            {
                case "INFO": info = c; break;
                case "sdta": sdta = c; break;
                case "pdta": pdta = c; break;
            }
        }
        if (info == null || sdta == null || pdta == null) throw new InvalidDataException("the SoundFont lacks its INFO, sdta or pdta list");
        var smpl = Children(sf3, sdta.Offset + 4, sdta.Offset + sdta.Size).FirstOrDefault(c => c.Id == "smpl")
                   ?? throw new InvalidDataException("the SoundFont has no sample chunk");
        var hydra = Children(sf3, pdta.Offset + 4, pdta.Offset + pdta.Size).ToList();
        var shdr = hydra.FirstOrDefault(c => c.Id == "shdr") ?? throw new InvalidDataException("the SoundFont has no sample headers");
        int count = shdr.Size / HeaderSize;
        var headers = sf3.AsSpan(shdr.Offset, count * HeaderSize).ToArray();
        bool compressed = false;
        for (int i = 0; i < count - 1; i++) compressed |= (Type(headers, i) & VorbisFlag) != 0;
        if (!compressed) return sf3;

        // Each sample decoded on its own: they are independent streams, and decoding is most of the time spent.
        var decoded = new short[count - 1][];
        Parallel.For(0, count - 1, i =>
        {
            uint start = Field(headers, i, 20), end = Field(headers, i, 24);
            ushort type = Type(headers, i);
            if ((type & RomFlag) != 0) { decoded[i] = []; return; }
            if ((type & VorbisFlag) != 0)
            {
                if (end <= start || end > smpl.Size) throw new InvalidDataException($"sample {i} lies outside the sample chunk");
                decoded[i] = Decode(sf3, smpl.Offset + (int)start, (int)(end - start), i);
            }
            else
            {
                if (end < start || (long)end * 2 > smpl.Size) throw new InvalidDataException($"sample {i} lies outside the sample chunk");
                var plain = new short[end - start];
                for (int k = 0; k < plain.Length; k++) plain[k] = BinaryPrimitives.ReadInt16LittleEndian(sf3.AsSpan(smpl.Offset + (int)(start + k) * 2));
                decoded[i] = plain;
            }
        });

        using var samples = new MemoryStream();
        uint at = 0;
        for (int i = 0; i < count - 1; i++)
        {
            var s = decoded[i];
            ushort type = Type(headers, i);
            uint start = Field(headers, i, 20);
            uint loopStart = Field(headers, i, 28), loopEnd = Field(headers, i, 32);
            if ((type & VorbisFlag) == 0)
            {
                loopStart -= start;
                loopEnd -= start;
            }
            SetField(headers, i, 20, at);
            SetField(headers, i, 24, at + (uint)s.Length);
            SetField(headers, i, 28, at + Math.Min(loopStart, (uint)s.Length));
            SetField(headers, i, 32, at + Math.Min(loopEnd, (uint)s.Length));
            BinaryPrimitives.WriteUInt16LittleEndian(headers.AsSpan(i * HeaderSize + 44), (ushort)(type & ~VorbisFlag));
            var bytes = new byte[(s.Length + GuardSamples) * 2];
            for (int k = 0; k < s.Length; k++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(k * 2), s[k]);
            samples.Write(bytes);
            at += (uint)(s.Length + GuardSamples);
        }
        // The terminal record points past the last sample.
        SetField(headers, count - 1, 20, at);

        using var output = new MemoryStream(sf3.Length * 4);
        var body = new MemoryStream();
        WriteList(body, "INFO", WithVersion(sf3, info));
        WriteList(body, "sdta", Chunked("smpl", samples.ToArray()));
        var pd = new MemoryStream();
        foreach (var c in hydra)
            WriteChunk(pd, c.Id, c.Id == "shdr" ? headers : sf3.AsSpan(c.Offset, c.Size).ToArray());
        WriteList(body, "pdta", pd.ToArray());
        output.Write("RIFF"u8);
        WriteInt(output, (int)body.Length + 4);
        output.Write("sfbk"u8);
        body.Position = 0;
        body.CopyTo(output);
        return output.ToArray();
    }

    private static short[] Decode(byte[] file, int offset, int length, int index)
    {
        try
        {
            using var stream = new MemoryStream(file, offset, length, writable: false);
            using var reader = new VorbisReader(stream, closeOnDispose: false);
            int channels = Math.Max(1, reader.Channels);
            // The stream's length is the granule of its last page. Reading stops there: past it the decoder may
            // look for a page that never comes (it spins on some of this bank's streams).
            long total = reader.TotalSamples > 0 ? reader.TotalSamples * channels : long.MaxValue;
            var result = new List<short>(total < int.MaxValue ? (int)(total / channels) : 4096);
            var buffer = new float[4096 * channels];
            long done = 0;
            int read;
            while (done < total && (read = reader.ReadSamples(buffer, 0, (int)Math.Min(buffer.Length, total - done))) > 0)
            {
                done += read;
                // A stereo stream (none is expected in a mono bank) keeps its first channel.
                for (int k = 0; k < read; k += channels)
                    result.Add((short)Math.Clamp(Math.Round(buffer[k] * 32767f), short.MinValue, short.MaxValue));
            }
            return result.ToArray();
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException($"sample {index} does not decode as Ogg Vorbis ({ex.Message})", ex);
        }
    }

    // The INFO list as it was, its format version "ifil" set to 2.1: the samples are plain 16-bit now.
    private static byte[] WithVersion(byte[] file, Chunk info)
    {
        var ms = new MemoryStream();
        foreach (var c in Children(file, info.Offset + 4, info.Offset + info.Size))
        {
            var data = file.AsSpan(c.Offset, c.Size).ToArray();
            if (c.Id == "ifil" && data.Length >= 4)
            {
                BinaryPrimitives.WriteUInt16LittleEndian(data, 2);
                BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(2), 1);
            }
            WriteChunk(ms, c.Id, data);
        }
        return ms.ToArray();
    }

    private static IEnumerable<Chunk> Children(byte[] file, int from, int to)
    {
        int at = from;
        while (at + 8 <= to)
        {
            string id = Id(file, at);
            int size = ReadInt(file, at + 4);
            if (size < 0 || at + 8 + (long)size > to) throw new InvalidDataException($"the chunk '{id}' runs past its list");
            yield return new Chunk(id, at + 8, size);
            at += 8 + size + (size & 1);
        }
    }

    private static byte[] Chunked(string id, byte[] data)
    {
        var ms = new MemoryStream();
        WriteChunk(ms, id, data);
        return ms.ToArray();
    }

    private static void WriteList(Stream s, string type, byte[] content)
    {
        s.Write("LIST"u8);
        WriteInt(s, content.Length + 4);
        s.Write(Encoding.ASCII.GetBytes(type));
        s.Write(content);
    }

    private static void WriteChunk(Stream s, string id, byte[] data)
    {
        s.Write(Encoding.ASCII.GetBytes(id));
        WriteInt(s, data.Length);
        s.Write(data);
        if ((data.Length & 1) != 0) s.WriteByte(0);
    }

    private static void WriteInt(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        s.Write(b);
    }

    private static string Id(byte[] file, int at) => Encoding.ASCII.GetString(file, at, 4);
    private static int ReadInt(byte[] file, int at) => BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at));
    private static uint Field(byte[] headers, int i, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(headers.AsSpan(i * HeaderSize + offset));
    private static void SetField(byte[] headers, int i, int offset, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(headers.AsSpan(i * HeaderSize + offset), value);
    private static ushort Type(byte[] headers, int i) => BinaryPrimitives.ReadUInt16LittleEndian(headers.AsSpan(i * HeaderSize + 44));
}
