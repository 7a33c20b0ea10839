using System.Runtime.InteropServices;

namespace Kethrune.Engine;

/// <summary>
/// A connection of the program's own to the X display, held for the life of the process once a window is first
/// opened. An X server whose last client leaves resets itself, and a window opened while it does finds no display:
/// raylib then goes on into GL calls through the closed window's unloaded driver and the process dies. With this
/// connection held, closing a window never leaves the server without a client, so the next window opens.
/// </summary>
internal static partial class DisplayConnection
{
    private static IntPtr s_display;

    /// <summary>
    /// False when there is an X display to use but it cannot be reached within <paramref name="patience"/>, or
    /// there is none at all; true when one is held, or where no X display is involved.
    /// </summary>
    public static bool Hold(TimeSpan patience)
    {
        if (!OperatingSystem.IsLinux() || s_display != IntPtr.Zero) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        var deadline = DateTime.UtcNow + patience;
        try
        {
            while (true)
            {
                // A server still resetting after an earlier program's last window turns a connection away for a moment.
                s_display = XOpenDisplay(IntPtr.Zero);
                if (s_display != IntPtr.Zero) return true;
                if (DateTime.UtcNow >= deadline) return false;
                Thread.Sleep(50);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library to ask: the window library finds out for itself.
            return true;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
