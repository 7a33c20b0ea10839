namespace Kethrune.Engine;

public sealed record WindowSettings(string Title = "Kethrune", int LogicalWidth = 1280, int LogicalHeight = 800, int TargetFps = 60, bool Resizable = true);

/// <summary>
/// Window, drawing, input and sound. Two implementations: the window (raylib) and headless.
/// Textures and fonts are registered with the engine and uploaded by the backend lazily, by id.
/// </summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }
    void Open(WindowSettings settings);
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
    bool Focused { get; }
    /// <summary>Seconds on the backend's clock: real for the window, fake for headless tests.</summary>
    double NowSeconds();
    /// <summary>Fills this frame's pointer and keys in logical coordinates.</summary>
    void PollInput(InputState input);
    void Render(DrawList list);
    /// <summary>Presents the frame and paces to the target rate.</summary>
    void EndFrame();
    IAudioDevice Audio { get; }
    bool SaveScreenshot(string path);

    /// <summary>
    /// The host's queue, whose work may begin a paced frame before its time while
    /// <see cref="MainThreadQueue.PromptFrames"/> is on; a backend that paces nothing ignores it.
    /// </summary>
    void WatchWork(MainThreadQueue work) { }
}
