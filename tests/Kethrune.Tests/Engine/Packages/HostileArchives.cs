/*
 * Builds archive bytes in memory for tests: a callback writes tar entries, the finished tar is
 * gzipped, and an index is formatted as JSON text.
 */
using System.IO.Compression;
using System.Text;
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.Packages;

/// <summary>Builds gzip tars by hand, including entries our writer would never make.</summary>
internal static class HostileArchives
{
    public static byte[] Build(Action<UstarWriter> write)
    {
        using var tar = new MemoryStream();
        var writer = new UstarWriter(tar);
        write(writer);
        writer.Finish();
        return Gzip(tar.ToArray());
    }

    public static byte[] Gzip(byte[] data)
    {
        using var ms = new MemoryStream();
        // The gzip stream writes its last block and trailer on dispose, so it must close before
        // ToArray or the bytes end short.
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(data);
        return ms.ToArray();
    }

    public static byte[] Index(string name, params (string Name, string Path, string Kind, long Size)[] entries)
    {
        var sb = new StringBuilder($"{{\"name\":\"{name}\",\"version\":1,\"entries\":[");
        // Values go in unescaped, and Size is whatever the caller claims.
        sb.AppendJoin(',', entries.Select(e => $"{{\"name\":\"{e.Name}\",\"path\":\"{e.Path}\",\"kind\":\"{e.Kind}\",\"size\":{e.Size}}}"));
        return Encoding.UTF8.GetBytes(sb.Append("]}").ToString());
    }
}
