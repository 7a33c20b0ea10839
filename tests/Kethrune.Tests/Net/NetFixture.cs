using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Tests.Core;
using Kethrune.UI;
using Kethrune.App;
using Kethrune.Shell;
using Kethrune.Accounts;

namespace Kethrune.Tests.Net;

/// <summary>
/// A root object on the headless engine (so panics open their popups) with both channels on fake transports and
/// a channel clock in whole milliseconds that moves with the backend's fake clock.
/// </summary>
internal sealed class NetFixture : IDisposable
{
    public CoreHost Core { get; }
    public GameLogCapture Log { get; }
    public FakeBatchTransport WriteWire { get; } = new();
    public FakeBatchTransport ReadWire { get; } = new();
    public TransactionManager Write { get; }
    public ReadOnlyTransactionManager ReadOnly { get; }
    public double Ms = 1_000_000;

    public NetFixture()
    {
        NetTestState.Reset();
        Log = new GameLogCapture();
        Core = CoreHost.WithRootObjectOnly();
        Core.Steps(3);
        Write = new TransactionManager(ModelServices.Current, WriteWire) { Clock = () => Ms };
        Write.Init();
        ReadOnly = new ReadOnlyTransactionManager(ModelServices.Current, ReadWire) { Clock = () => Ms };
        ReadOnly.Init();
        ServiceLocator.TransactionManager = Write;
        ServiceLocator.ReadOnlyTransactionManager = ReadOnly;
        GameState.Authentication = new Authentication { PlatformUserId = "u-42", Token = "tok-5ecret" };
        GameState.SessionId = "sess-1";
        GameConstants.APP_VERSION = "1.2.3";
        GameConstants.MANIFEST_VERSION = "4.45.183";
    }

    public HeadlessBackend Backend => Core.Backend;

    /// <summary>Moves the fake clock on and runs a frame.</summary>
    public void Advance(double ms)
    {
        Ms += ms;
        Backend.Advance(ms / 1000.0);
        Core.Host.Step();
    }

    /// <summary>Queues an init call and answers its batch, so ordinary calls are accepted.</summary>
    public TestTransaction Open()
    {
        var init = new TestTransaction("initUser", init: true, flush: true);
        init.queue();
        WriteWire.ReplyToAll();
        return init;
    }

    public Behaviour? Popup => (Behaviour?)PanicPopupBehavior.Current ?? PopupManager.Instance.CurrentPopup;

    public void Dispose()
    {
        Core.Dispose();
        Log.Dispose();
        NetTestState.Reset();
    }
}
