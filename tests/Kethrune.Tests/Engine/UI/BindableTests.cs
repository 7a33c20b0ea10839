/*
 * Checks who a Bindable calls when its value changes, and when a subscription ends: with its
 * behaviour, by disposal, or from inside its own callback. Each test records the calls and
 * compares them with the exact expected list or count.
 */
using Kethrune.Engine;

namespace Kethrune.Tests.Engine.UI;

public class BindableTests
{
    private sealed class Follower : Behaviour
    {
        public readonly List<int> Seen = new();
    }

    [Fact]
    public void ASubscriptionEndsWithItsBehaviour()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var gold = new Bindable<int>(5);
        var hud = new GameObject(host, "Hud").AddComponent<Follower>();
        var other = new GameObject(host, "Other").AddComponent<Follower>();
        // Binding calls at once by default, so hud starts with 5; other opts out and first hears
        // 7.
        gold.Bind(hud, hud.Seen.Add);
        gold.Bind(other, other.Seen.Add, callNow: false);

        gold.Value = 7;
        gold.Value = 7; // no change, no call
        hud.gameObject.Destroy();
        gold.Value = 9; // the destroy is pending: already not called
        host.Step();
        gold.Value = 11;

        Assert.Equal(new[] { 5, 7 }, hud.Seen);
        Assert.Equal(new[] { 7, 9, 11 }, other.Seen);
        Assert.Equal(1, gold.SubscriberCount);
    }

    [Fact]
    public void DisposingStopsAndASubscriberEndingItselfMidCallIsSafe()
    {
        var name = new Bindable<string>("a");
        var seen = new List<string>();
        IDisposable? self = null;
        // The lambda needs self declared beforehand. It removes itself during the first change,
        // and the second subscriber must still get that same "b".
        self = name.Subscribe(v => { seen.Add("1:" + v); self?.Dispose(); }, callNow: false);
        var second = name.Subscribe(v => seen.Add("2:" + v), callNow: false);
        name.Value = "b";
        name.Value = "c";
        second.Dispose();
        name.Value = "d";
        Assert.Equal(new[] { "1:b", "2:b", "2:c" }, seen);
        Assert.Equal(0, name.SubscriberCount);
    }

    [Fact]
    public void RefreshTellsAValueChangedInPlace()
    {
        var list = new Bindable<List<int>>(new List<int>());
        int calls = 0;
        list.Subscribe(_ => calls++, callNow: false);
        // Changes the list without going through the Value setter, so only Refresh can cause the
        // one call.
        list.Value.Add(3);
        list.Refresh();
        Assert.Equal(1, calls);
    }
}
