using System.Runtime.InteropServices;

namespace Kethrune.Engine;

/// <summary>
/// Presents a window by copying rectangles of its back buffer to the screen (GLX's copy of a sub-buffer) instead of
/// swapping. Without a swap the back buffer keeps what was drawn into it, as GL promises, so the next frame can paint
/// only where it changed, straight into the window. Used on the software renderer only: there a swap is a copy anyway,
/// and copying a whole kept picture into the window cost more than the rest of a small frame. A GPU keeps swapping.
/// </summary>
internal sealed unsafe class PartialPresent
{
    private nint _display, _drawable;
    private delegate* unmanaged<nint, nint, int, int, int, int, void> _copySubBuffer;

    /// <summary>Whether frames are presented through this (and the back buffer keeps the last picture).</summary>
    public bool Ready { get; private set; }

    /// <summary>Looks for the copy on the window's thread, its GL context current; off when anything is missing.</summary>
    public void Probe()
    {
        Ready = false;
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("KETHRUNE_PARTIAL_PRESENT") == "0") return;
        try
        {
            if (!NativeLibrary.TryLoad("libGLX.so.0", out var glx) && !NativeLibrary.TryLoad("libGL.so.1", out glx)) return;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
            if (!NativeLibrary.TryGetExport(glx, "glXGetCurrentDisplay", out var currentDisplay)
                || !NativeLibrary.TryGetExport(glx, "glXGetCurrentDrawable", out var currentDrawable)
                || !NativeLibrary.TryGetExport(glx, "glXQueryExtensionsString", out var extensions)
                || !NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var procAddress)
                || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)) return;
            nint display = ((delegate* unmanaged<nint>)currentDisplay)();
            nint drawable = ((delegate* unmanaged<nint>)currentDrawable)();
            // Another window system (EGL, Wayland) has no current GLX display.
            if (display == 0 || drawable == 0) return;
            int screen = ((delegate* unmanaged<nint, int>)defaultScreen)(display);
            string? names = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint, int, nint>)extensions)(display, screen));
            if (names == null || !names.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return;
            var getProc = (delegate* unmanaged<byte*, nint>)procAddress;
            nint copy = Lookup(getProc, "glXCopySubBufferMESA"), getString = Lookup(getProc, "glGetString");
            if (copy == 0 || getString == 0) return;
            string renderer = Marshal.PtrToStringUTF8(((delegate* unmanaged<int, nint>)getString)(GlRenderer)) ?? "";
            if (!IsSoftware(renderer)) return;
            _display = display;
            _drawable = drawable;
            _copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copy;
            Ready = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Ready = false;
        }
    }

    /// <summary>Whether the GL renderer named is one that draws on the processor.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>Copies a rectangle of the back buffer to the screen, in window pixels from the bottom left (as GL counts).</summary>
    public void Copy(int x, int y, int width, int height)
    {
        if (!Ready || width <= 0 || height <= 0) return;
        _copySubBuffer(_display, _drawable, x, y, width, height);
    }

    public void Release()
    {
        Ready = false;
        _display = _drawable = 0;
        _copySubBuffer = null;
    }

    private const int GlRenderer = 0x1F01;

    private static nint Lookup(delegate* unmanaged<byte*, nint> getProc, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return getProc(p);
    }
}
