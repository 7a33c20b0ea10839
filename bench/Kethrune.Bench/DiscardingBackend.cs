/*
 * Forwards the clock, input, audio and end of frame to a private headless backend but drops the
 * draw list in Render, so a stepped frame costs only what the engine spends; it never asks to
 * close and refuses screenshots.
 */
using Kethrune.Engine;

namespace Kethrune.Bench;

/// <summary>The headless backend without its per-command snapshots: the engine's own cost.</summary>
public sealed class DiscardingBackend : IBackend
{
    private readonly HeadlessBackend _inner = new();
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public bool Focused => true;
    public IAudioDevice Audio => _inner.Audio;
    public void Open(WindowSettings settings) => _inner.Open(settings);
    public double NowSeconds() => _inner.NowSeconds();
    public void PollInput(InputState input) => _inner.PollInput(input);
    public void Render(DrawList list) { }
    public void EndFrame() => _inner.EndFrame();
    public bool SaveScreenshot(string path) => false;
    public void Dispose() => _inner.Dispose();
}
