using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>
/// The real window with the taps, keys and clock of a headless backend, so a screen is reached by the same scripted
/// taps in the window as headless, and then drawn in the window.
/// </summary>
public sealed class ScriptedWindow : IBackend
{
    public RaylibBackend Window { get; } = new();
    public HeadlessBackend Input { get; } = new();

    public bool IsHeadless => false;
    public bool CloseRequested => false;
    // A virtual display's window may not report focus; the game would pause as if the player looked away.
    public bool Focused => true;
    public IAudioDevice Audio => Input.Audio;

    public void Open(WindowSettings settings)
    {
        Input.Open(settings);
        Window.Open(settings);
    }

    public double NowSeconds() => Input.NowSeconds();
    public void PollInput(InputState input) => Input.PollInput(input);

    public void Render(DrawList list)
    {
        Input.Render(list);
        Window.Render(list);
    }

    public void EndFrame()
    {
        Window.EndFrame();
        Input.EndFrame();
    }

    public bool SaveScreenshot(string path) => Window.SaveScreenshot(path);
    public void Dispose() => Window.Dispose();
}
