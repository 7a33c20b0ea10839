using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>
/// A backend that reads the main thread's CPU clock around its inner backend's render (the frame's quads and their
/// draw calls) and end of frame (present and pacing), so a frame's cost splits into the game's update and draw list,
/// the backend's drawing, and the present.
/// </summary>
public sealed class TimedBackend(IBackend inner, Func<long> cpuNanoseconds) : IBackend
{
    public long RenderNanoseconds { get; private set; }
    public long EndFrameNanoseconds { get; private set; }

    public bool IsHeadless => inner.IsHeadless;
    public bool CloseRequested => inner.CloseRequested;
    public bool Focused => inner.Focused;
    public IAudioDevice Audio => inner.Audio;
    public IBackend Inner => inner;
    public void Open(WindowSettings settings) => inner.Open(settings);
    public double NowSeconds() => inner.NowSeconds();
    public void PollInput(InputState input) => inner.PollInput(input);
    public void WatchWork(MainThreadQueue work) => inner.WatchWork(work);

    public void Render(DrawList list)
    {
        long c0 = cpuNanoseconds();
        inner.Render(list);
        RenderNanoseconds = cpuNanoseconds() - c0;
    }

    public void EndFrame()
    {
        long c0 = cpuNanoseconds();
        inner.EndFrame();
        EndFrameNanoseconds = cpuNanoseconds() - c0;
    }

    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
    public void Dispose() => inner.Dispose();
}
