/*
 * Builds two engine hosts with a player each and checks that objects created for the first keep
 * reading its player after the second becomes current.
 */
using Kethrune.Content;
using Kethrune.Engine;
using Kethrune.Shell;
using static Kethrune.Tests.OnHost;

namespace Kethrune.Tests.Player;

/// <summary>The model's objects read the player of the host they belong to, whichever host happens to run.</summary>
public sealed class HostOwnPlayerTests : IDisposable
{
    private readonly EngineHost _a = new(new HeadlessBackend());
    private readonly EngineHost _b = new(new HeadlessBackend());

    public void Dispose()
    {
        _b.Dispose();
        _a.Dispose();
    }

    [Fact]
    public void AComponentAndTheContentFactsReadTheirOwnHostsPlayerWhileAnotherHostRuns()
    {
        var playerA = In(_a, () => Kethrune.Player.Player.CreateFromInitReply(PlayerTestState.Obj("{}"), _a));
        var playerB = In(_b, () => Kethrune.Player.Player.CreateFromInitReply(PlayerTestState.Obj("{}"), _b));
        // Only the first player has this counter, so map "m1" can read as complete only through
        // that player.
        playerA.SetCounterValue("m1_complete", 1);
        playerA.SetCounterValue("wins", 7);
        playerB.SetCounterValue("wins", 2);
        var map = In(_a, () => new GameObject(_a, "m1").AddComponent<MapComponent>());
        var factsA = In(_a, () => Kethrune.Core.GameServices.Get<IPlayerFacts>());

        // From here GameState.Player follows the current host, while the map, the facts and
        // ModelServices.Of stay with the host they were made or asked for.
        _b.MakeCurrent();
        Assert.True(map.Complete);
        Assert.Equal(7, factsA.CounterValue("wins"));
        Assert.Same(playerB, GameState.Player);
        Assert.Same(playerA, ModelServices.Of(_a).Player);
    }
}
