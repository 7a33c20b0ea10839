using Kethrune.Engine;

namespace Kethrune.Tests;

/// <summary>
/// The real window for the pictures, with the taps, keys and clock of the headless backend: a scenario draws each
/// frame in the window (under a virtual display) while it is driven exactly as it is headless.
/// </summary>
public sealed class ScriptedWindowBackend : IBackend
{
    // Game time is the headless clock's, so a frame need not wait out its sixtieth of a second; unpaced, the raster
    // threads set the speed, and a scripted run has no player's frame to keep short.
    private readonly RaylibBackend _window = new() { PaceFrames = false, RasterThreadCount = Math.Clamp(Environment.ProcessorCount / 2, 2, 8) };

    /// <summary>Where the scenario's taps and keys go, and what the last frame drew (its texts).</summary>
    public HeadlessBackend Input { get; } = new();

    public bool IsHeadless => false;
    public bool CloseRequested => false;
    // A virtual display's window may not report focus; the game would pause as if the player looked away.
    public bool Focused => true;
    public IAudioDevice Audio => Input.Audio;

    public void Open(WindowSettings settings)
    {
        Input.Open(settings);
        _window.Open(settings);
    }

    public double NowSeconds() => Input.NowSeconds();

    public void PollInput(InputState input) => Input.PollInput(input);

    public void Render(DrawList list)
    {
        Input.Render(list);
        _window.Render(list);
    }

    public void EndFrame()
    {
        _window.EndFrame();
        Input.EndFrame();
    }

    public bool SaveScreenshot(string path) => _window.SaveScreenshot(path);

    public void Dispose() => _window.Dispose();
}
