/*
 * Starts a host with nothing in its scene and checks that five requested frames are run and
 * counted.
 */
using Kethrune.Engine;

namespace Kethrune.Tests;

public class SmokeTests
{
    [Fact]
    public void HostRunsFramesOnAnEmptyScene()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        Assert.Equal(5, host.Run(maxFrames: 5));
        Assert.Equal(5, host.Time.FrameCount);
    }
}
