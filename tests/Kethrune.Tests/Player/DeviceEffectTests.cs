using Kethrune.Player;

namespace Kethrune.Tests.Player;

/// <summary>A change the device made ahead of the server, made again over an earlier answer's wallet.</summary>
public sealed class DeviceEffectTests : IDisposable
{
    private const string Energy = "e_resource_energy", Pack = "e_consumable_energypack", Gems = "e_resource_premiumgem";
    private readonly PlayerTestState _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void AnEarlierAnswersWalletKeepsTheUseOfAPackStillOnItsWay()
    {
        var player = _s.Player;
        player._setResourceRaw(Energy, 0);
        player._setResourceRaw(Pack, 1);
        player._setResourceRaw(Gems, 12);
        // The pack is used on the device while the purchase's answer is on its way.
        var use = DeviceEffect.Begin();
        player._setResourceRaw(Pack, 0);
        player._setResourceRaw(Energy, 5);
        use.End();

        // The purchase's answer: the server's amounts as they stood before the use reached it.
        player.TakeServerAmounts(new Dictionary<string, object?> { [Energy] = 0.0, [Pack] = 1.0, [Gems] = 4.0 });
        use.Reapply([Energy, Pack, Gems]);
        Assert.Equal((5, 0, 4), (player.GetResourceValue(Energy), player.GetResourceValue(Pack), player.GetResourceValue(Gems)));

        // Refused after all: the use is undone over what the server said, and a change undone is not made again.
        use.Undo();
        Assert.Equal((0, 1), (player.GetResourceValue(Energy), player.GetResourceValue(Pack)));
        use.Reapply([Energy, Pack]);
        Assert.Equal((0, 1), (player.GetResourceValue(Energy), player.GetResourceValue(Pack)));
    }
}
