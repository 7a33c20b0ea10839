/*
 * Checks the prefab pools on a headless engine, without a server or manifest. The first two tests
 * use a single pool, covering its sizes, its limit and what happens to returned objects. The last
 * goes through the manager to a named multi-pool, which makes a pool per prefab on demand and
 * finds the right one again by the tag on the copy.
 */
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Content.Delivery;

namespace Kethrune.Tests.Content.Delivery;

/// <summary>
/// The pool container is static, so these tests share a collection, which keeps xUnit from running
/// them in parallel with others in it.
/// </summary>
[Collection("GameStatics")]
public sealed class ObjectPoolTests : IDisposable
{
    private readonly EngineHost _host = new(new HeadlessBackend());

    public ObjectPoolTests()
    {
        _host.Start();
        // The container is an object of one engine host, so a leftover from another test would
        // belong to a host that is gone.
        PrefabObjectPool.PoolContainer = null;
    }

    public void Dispose()
    {
        PrefabObjectPool.PoolContainer = null;
        _host.Dispose();
        SynchronizationContext.SetSynchronizationContext(null);
    }

    private AssetTemplate Template(string name = "Token") => new(name, parent => new GameObject(_host, name + "(copy)", parent));

    [Fact]
    public void SizesCheckoutAndReturnOnce()
    {
        var pool = new PrefabObjectPool { Prototype = Template(), MinSize = 10, MaxSize = 5 };
        pool.Init();
        // MinSize wins over a smaller MaxSize: the limit of 5 is raised to 10, and ten copies are
        // made in advance.
        Assert.Equal((10, 10), (pool.MaxSize, pool.Available.Count));
        var copy = pool.CheckOut()!;
        Assert.Equal("Token", copy.Name);
        Assert.True(copy.ActiveSelf);
        Assert.Null(copy.Parent);
        Assert.Equal(1, pool.OutCount);
        pool.ReturnObject(copy);
        pool.ReturnObject(copy);
        // The second return of the same copy is ignored; counting it would give -1 out and 11
        // waiting.
        Assert.Equal((0, 10), (pool.OutCount, pool.Available.Count));
        Assert.Same(PrefabObjectPool.PoolContainer, copy.Parent);
    }

    [Fact]
    public void CapacityRules()
    {
        var pool = new PrefabObjectPool { Prototype = Template(), MinSize = 0, MaxSize = 150, PoolBehavior = PrefabObjectPool.POOL_BEHAVIOR_FAIL };
        pool.Init();
        // ToList makes the checkouts happen here, as Select alone would defer them.
        var out1 = Enumerable.Range(0, 150).Select(_ => pool.CheckOut()!).ToList();
        Assert.NotNull(pool.CheckOut());          // 150 alive: one more is made
        Assert.Null(pool.CheckOut());             // 151 alive under "FAIL": none
        pool.PoolBehavior = PrefabObjectPool.POOL_BEHAVIOR_WARN;
        Assert.NotNull(pool.CheckOut());

        foreach (var c in out1) pool.ReturnObject(c);
        Assert.Equal(150, pool.Available.Count);
        var extra = Enumerable.Range(0, 2).Select(_ => new GameObject(_host, "x")).ToList();
        // These objects were not made by the pool, so the tag check is switched off to reach the
        // capacity rule.
        pool.ReturnObject(extra[0], checkTag: false);   // 150 waiting: queued
        pool.ReturnObject(extra[1], checkTag: false);   // 151 waiting: destroyed
        Assert.Equal(151, pool.Available.Count);
        Assert.False(extra[1].IsAlive);
    }

    [Fact]
    public void MultiPoolsFallBackToBuiltInsAndRefuseStrangers()
    {
        var cache = new ResourceCache();
        cache.init();
        cache.BuiltInLoader = path => path == "Coin" ? Template("Coin") : null;
        var manager = new MultiObjectPoolManager();
        Assert.Same(manager.getPool("rewards"), manager.createPool("rewards"));
        var multi = manager.getPool("rewards");
        multi.Cache = cache;
        var coin = multi.Checkout("Coin")!;
        Assert.Equal("Coin", coin.GetComponent<PrefabTagBehavior>()!.PrefabName);
        Assert.Null(multi.Checkout("Nothing"));
        // A failed checkout must not leave an empty pool behind under that name.
        Assert.False(multi.Pools.ContainsKey("Nothing"));
        multi.Return(coin);
        Assert.Single(multi.Pools["Coin"].Available);
        var stranger = new GameObject(_host, "stranger");
        multi.Return(stranger);
        // With no tag there is no pool to return it to, so it is destroyed.
        Assert.False(stranger.IsAlive);
        manager.deletePool("rewards");
        Assert.Empty(manager.MultiObjectPools);
    }
}
