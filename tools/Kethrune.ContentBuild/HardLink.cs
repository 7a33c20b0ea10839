using System.Runtime.InteropServices;

namespace Kethrune.ContentBuild;

/// <summary>
/// A second name for a file already written, so the same package served at many addresses is stored once. Where
/// the system cannot link (another file system, Windows), the caller writes a copy instead.
/// </summary>
internal static class HardLink
{
    public static bool TryCreate(string existing, string link)
    {
        if (OperatingSystem.IsWindows()) return false;
        try { return Link(existing, link) == 0; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string link);
}
