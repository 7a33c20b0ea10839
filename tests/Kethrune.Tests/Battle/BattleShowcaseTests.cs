using Kethrune.App;
using Kethrune.Battle.Scene;
using Kethrune.Engine;

namespace Kethrune.Tests.Battle;

/// <summary>The showcase's sample battle, opened as the showcase tool opens it.</summary>
public sealed class BattleShowcaseTests
{
    [Fact]
    public void TheShowcasesSampleBattleOpensAndShowsItsFightBanner()
    {
        using var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, SampleBattle.Name, SampleBattle.Fixture);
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

    [Theory]
    [InlineData(RaidPvpShowcase.RAID, "Boss Fight!", "Crypt-Background1:Background1")]
    [InlineData(RaidPvpShowcase.ARENA, "Duel!", "Arena-Background1:Background1")]
    public void TheRaidAndArenaEntriesOpenTheirFights(string entry, string banner, string backdrop)
    {
        using var host = new EngineHost(new HeadlessBackend());
        var r = ShowcaseCatalog.Open(host, entry, SampleBattle.Fixture);
        Assert.True(r.Ok, r.ToString());
        var scene = r.Root!.GetComponent<BattleScene>()!;
        bool shown = false;
        for (int i = 0; i < 200 && !shown; i++)
        {
            host.Step();
            shown = host.DrawList.Texts().Contains(banner);
        }
        Assert.True(shown, string.Join(" | ", host.DrawList.Texts()));
        Assert.Equal(backdrop, scene.BackgroundShown);
        Assert.Equal(6, scene.Views.Count);
    }
}
