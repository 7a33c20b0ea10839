/*
 * Tests SetTimeout on a behaviour, using a host whose clock moves 0.1 seconds per step. Setup
 * starts the host and makes the owner; each test then steps frames and checks when, or whether,
 * the callback ran.
 */
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;
using Kethrune.Net;

namespace Kethrune.Tests.Core;

public class MonoBehaviorExtensionsTests
{
    private sealed class Owner : Behaviour { }

    private static (EngineHost host, Owner owner) Setup()
    {
        var host = new EngineHost(new HeadlessBackend { FixedDelta = 0.1f });
        host.Start();
        var owner = new GameObject("owner").AddComponent<Owner>();
        return (host, owner);
    }

    /// <summary>
    /// Even a zero delay must not call back inside SetTimeout itself, and further frames must not
    /// repeat the call.
    /// </summary>
    [Fact]
    public void ZeroDelayCallsBackInALaterFrameOnce()
    {
        var (host, owner) = Setup();
        using var _ = host;
        int calls = 0;
        var r = owner.SetTimeout(0f, () => calls++);
        Assert.NotNull(r);
        Assert.Equal(0, calls);
        for (int i = 0; i < 5; i++) host.Step();
        Assert.Equal(1, calls);
        Assert.True(r!.IsFinished);
    }

    [Fact]
    public void CallsBackAfterTheDelayInGameTime()
    {
        var (host, owner) = Setup();
        using var _ = host;
        float? calledAt = null;
        owner.SetTimeout(0.5f, () => calledAt = host.Time.Time);
        // Three steps reach about 0.3 seconds, short of 0.5; five more reach about 0.8. The small
        // tolerance below allows for float rounding.
        for (int i = 0; i < 3; i++) host.Step();
        Assert.Null(calledAt);
        for (int i = 0; i < 5; i++) host.Step();
        Assert.NotNull(calledAt);
        Assert.True(calledAt >= 0.5f - 1e-4f);
    }

    [Fact]
    public void DroppedWhenTheBehaviourIsDestroyedFirst()
    {
        var (host, owner) = Setup();
        using var _ = host;
        int calls = 0;
        owner.SetTimeout(0.2f, () => calls++);
        host.Step();
        owner.gameObject.Destroy();
        for (int i = 0; i < 10; i++) host.Step();
        Assert.Equal(0, calls);
        // A destroyed owner cannot start a timeout, so the result is null.
        Assert.Null(owner.SetTimeout(0f, () => calls++));
    }
}
