/*
 * Checks that facts published on the event bus reach the listeners of their type, and that popups
 * open only through routes registered with the running host's navigation.
 */
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Tests.Contracts;

/// <summary>Features reach each other's screens by name and tell each other facts on the host's bus.</summary>
public sealed class NavigationAndEventsTests
{
    private sealed record Other(int N);

    [Fact]
    public void AFactReachesItsListenersOnlyWhileSubscribedAndPastOneThatThrows()
    {
        var bus = new GameEvents();
        var heard = new List<string>();
        // Subscribed first, so its exception would keep "r_forge" from the next listener if
        // Publish let it through.
        bus.Subscribe<ResearchComplete>(_ => throw new InvalidOperationException("a broken listener"));
        var handle = bus.Subscribe<ResearchComplete>(f => heard.Add(f.ResearchId));
        bus.Subscribe<Other>(o => heard.Add("other " + o.N));

        bus.Publish(new ResearchComplete("r_forge"));
        handle.Dispose();
        // A second Dispose of the same handle must do no harm.
        handle.Dispose();
        bus.Publish(new ResearchComplete("r_mill"));
        bus.Publish(new WalletChanged("gold", 5)); // nobody listens: no error

        // "r_mill" came after the handle was disposed, and no Other was published, so one entry
        // remains.
        Assert.Equal(new[] { "r_forge" }, heard);
    }

    [Fact]
    public void APopupOpensOnlyThroughTheOpenerItsOwnerRouted()
    {
        using var host = new EngineHost(new HeadlessBackend());
        host.Start();
        var navigation = GameServices.Get<INavigation>();
        object? received = null;
        navigation.Route("Shown", r => { received = r; return true; });
        // A throwing opener must give false, just like a name without a route.
        navigation.Route("Broken", _ => throw new InvalidOperationException("opener failed"));

        Assert.True(navigation.Open("Shown", "request"));
        Assert.Equal("request", received);
        Assert.False(navigation.Open("Broken"));
        Assert.False(navigation.Open("NobodyRoutedThis"));
        Assert.False(navigation.ShowScene("NoSuchScene"));

        // Each host has its own routes.
        using var other = new EngineHost(new HeadlessBackend());
        // Once started, this host answers GameServices.Get, although the first is still alive.
        other.Start();
        Assert.NotSame(navigation, GameServices.Get<INavigation>());
        Assert.False(GameServices.Get<INavigation>().Open("Shown"));
    }
}
