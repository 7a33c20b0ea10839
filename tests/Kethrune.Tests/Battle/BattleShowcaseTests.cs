using Kethrune.Battle.Scene;
using Kethrune.Engine;

namespace Kethrune.Tests.Battle;

/// <summary>The showcase's sample battle, opened as the showcase tool opens it.</summary>
[Collection(EngineLogCollection.Name)]
public sealed class BattleShowcaseTests
{
    [Fact]
    public void TheShowcasesSampleBattleOpensAndShowsItsFightBanner()
    {
        SampleBattle.Register();
        using var host = new EngineHost(new HeadlessBackend());
        var r = Kethrune.Engine.Showcase.Open(host, SampleBattle.Name, SampleBattle.Fixture);
        Assert.True(r.Ok, r.ToString());
        var scene = r.Root!.GetComponent<BattleScene>()!;
        bool banner = false;
        for (int i = 0; i < 200 && !banner; i++)
        {
            host.Step();
            banner = host.DrawList.Texts().Contains("Fight!");
        }
        Assert.True(banner);
        Assert.Equal(6, scene.Views.Count);
        Assert.All(scene.Views, v => Assert.True(v.RigReady));
    }
}
