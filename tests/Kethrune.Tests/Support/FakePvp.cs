using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Rules;
using Kethrune.Pvp;

namespace Kethrune.Tests;

/// <summary>A PvP manager whose calls a test watches; what it leaves unset behaves as no PvP manager.</summary>
public sealed class FakePvp : NoPvp
{
    /// <summary>This host's fake, registered in place of the default (under both of its names) on first use.</summary>
    public static FakePvp Installed()
    {
        var fake = TestServices.Fake<IPvp, FakePvp>();
        GameServices.Register<IPvpUpdates>(fake);
        return fake;
    }

    public Action<int>? Season;
    public Func<BattleResult, bool>? MapEnded;
    public Action<string, string>? Score;
    public Action? Refresh;

    public override void WeeklySeason(int season) => Season?.Invoke(season);
    public override bool MapBattleEnded(BattleResult result) => MapEnded != null ? MapEnded(result) : base.MapBattleEnded(result);
    public override void UpdatePlayerLeaderboardScore(string screenName, string score) => Score?.Invoke(screenName, score);
    public override void RefreshPvpIds() => Refresh?.Invoke();
}
