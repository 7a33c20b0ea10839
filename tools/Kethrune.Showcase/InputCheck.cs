using System.Numerics;
using System.Runtime.InteropServices;
using Kethrune.Engine;

namespace Kethrune.Showcase;

/// <summary>
/// Moves and clicks the X pointer over the open window as a player's mouse would (through the X test extension), and
/// checks what the game's frames saw: the pointer's moves in logical pixels, and a click as a press and a later release.
/// </summary>
internal static class InputCheck
{
    public static bool Run(EngineHost host, TextWriter output)
    {
        IntPtr display;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException ex)
        {
            output.WriteLine("input check: " + ex.Message);
            return false;
        }
        if (display == IntPtr.Zero)
        {
            output.WriteLine("input check: no X display");
            return false;
        }
        try
        {
            var first = PointerAfterMove(host, display, 400, 300);
            var second = PointerAfterMove(host, display, 500, 350);
            var moved = second - first;
            output.WriteLine($"input check: the pointer moved {moved.X:0.#}, {moved.Y:0.#} for 100, 50 window pixels");

            // A click as a hand makes it: the button goes down, and up again once a frame or two have seen it down.
            XTestFakeButtonEvent(display, 1, 1, 0);
            XFlush(display);
            int pressed = -1, released = -1;
            for (int frame = 0; frame < 240 && released < 0; frame++)
            {
                host.Step();
                if (host.Input.PointerPressed && pressed < 0)
                {
                    pressed = frame;
                    XTestFakeButtonEvent(display, 1, 0, 0);
                    XFlush(display);
                }
                else if (host.Input.PointerReleased && pressed >= 0) released = frame;
            }
            output.WriteLine($"input check: the click was pressed at frame {pressed} and released at frame {released}");
            bool rightMove = Vector2.Distance(moved, new Vector2(100, 50)) < 1f;
            return rightMove && pressed >= 0 && released > pressed;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    // Where the game's frames see the pointer once it has come to rest after the move.
    private static Vector2 PointerAfterMove(EngineHost host, IntPtr display, int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XFlush(display);
        var seen = host.Input.PointerPosition;
        for (int frame = 0, still = 0; frame < 240 && still < 10; frame++)
        {
            host.Step();
            var now = host.Input.PointerPosition;
            still = now == seen ? still + 1 : 0;
            seen = now;
        }
        return seen;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
