using System.Globalization;

namespace Kethrune.Bench;

/// <summary>
/// The process's resident memory by what holds it, read from <c>/proc/self/smaps</c> (Linux only): the renderer's
/// code, the runtime's and the game's code files, the runtime's compiled code, the C heap's main arena and the rest of
/// the anonymous memory (the managed heap, the other C heap arenas, the renderer's textures and threads' stacks).
/// </summary>
public static class MemoryMap
{
    public static string? Describe()
    {
        const string file = "/proc/self/smaps";
        if (!File.Exists(file)) return null;
        var kib = new Dictionary<string, long>(StringComparer.Ordinal);
        string group = "";
        foreach (var line in File.ReadLines(file))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-') && !line.Contains(": ", StringComparison.Ordinal))
            {
                group = GroupOf(line);
                continue;
            }
            if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long k))
                kib[group] = kib.GetValueOrDefault(group) + k;
        }
        return string.Join(", ", kib.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value / 1024.0:0.0}"));
    }

    /// <summary>glibc's own count of the C heap: in use, free but kept, and in blocks of their own (large ones).</summary>
    public static string? CHeap()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var m = MallInfo2();
            return $"the C heap: {(m.Used + m.Mapped) / 1048576.0:0.0} MiB in use ({m.Mapped / 1048576.0:0.0} MiB of it in blocks of their own), "
                   + $"{m.Free / 1048576.0:0.0} MiB free in its arenas";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct MallInfo
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
        public readonly ulong Used => UordBlks;
        public readonly ulong Mapped => HBlkHd;
        public readonly ulong Free => FordBlks;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo MallInfo2();

    private static string GroupOf(string header)
    {
        // address perms offset dev inode [path]
        var fields = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        string path = fields.Length >= 6 ? fields[5].Trim() : "";
        string name = path.Length == 0 ? "" : Path.GetFileName(path);
        if (path.Length == 0) return "anonymous";
        if (path == "[heap]") return "C heap (main arena)";
        if (path.StartsWith("[stack", StringComparison.Ordinal)) return "stack";
        if (name.StartsWith("doublemapper", StringComparison.Ordinal) || path.Contains("doublemapper", StringComparison.Ordinal)) return "compiled code and runtime tables (W^X)";
        if (name.StartsWith("libLLVM", StringComparison.Ordinal) || name.Contains("_dri", StringComparison.Ordinal) || name.StartsWith("libgallium", StringComparison.Ordinal)) return "renderer code";
        if (name.StartsWith("SYSV", StringComparison.Ordinal) || name.StartsWith("memfd", StringComparison.Ordinal)) return "shared images";
        if (name.EndsWith(".dll", StringComparison.Ordinal)) return name.StartsWith("Kethrune", StringComparison.Ordinal) ? "game code files" : "framework code files";
        if (name.StartsWith("libcoreclr", StringComparison.Ordinal) || name.StartsWith("libclrjit", StringComparison.Ordinal) || name.StartsWith("libSystem", StringComparison.Ordinal)) return "runtime code";
        return "other files";
    }
}
