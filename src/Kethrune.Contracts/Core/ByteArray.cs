namespace Kethrune.Core;

/// <summary>A raw request body.</summary>
public sealed class ByteArray
{
    public byte[] Bytes;

    public ByteArray(byte[] bytes) => Bytes = bytes ?? Array.Empty<byte>();
}
