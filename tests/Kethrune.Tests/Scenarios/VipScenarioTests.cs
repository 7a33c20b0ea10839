using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Through the running game against the local server: the town's VIP button opens the levels, whose columns scroll
/// with a drag, and a second period bought while one runs is added to the time left on the device and the server;
/// VIP points the server refuses leave the device as it was and the player is told why.
/// With KETHRUNE_SHOTS set, a picture of the levels scrolled and of the running period.
/// </summary>
public sealed class VipScenarioTests : IDisposable
{
    private const string Gems = "e_resource_premiumgem";
    private readonly LocalServerGame _game = new("kethrune-vip-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private double StoredVipEnd()
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT account_id FROM player_state;";
        var player = Kethrune.DevServer.Shared.PlayerStore.ReadStored(connection, Assert.IsType<long>(command.ExecuteScalar()))!;
        return player["tickers"]?["VipActive"]?.GetValue<double>() ?? -1;
    }

    private void SetStoredGems(double value)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE player_state SET state_json = json_set(state_json, '$.wallet." + Gems + "', " + value + ");";
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    private static void Flush(ScenarioDriver p) =>
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, "the server calls");

    private static void Drag(ScenarioDriver p, GameObject from, float byX)
    {
        var cam = p.Host.Renderer.CameraFor(from.Layer)!;
        var start = cam.WorldToScreen(from.Transform.Position, p.Host.DrawList.LogicalWidth, p.Host.DrawList.LogicalHeight);
        p.Input.PointerDown(start.X, start.Y);
        p.Host.Step();
        for (int i = 1; i <= 8; i++)
        {
            p.Input.PointerMove(start.X + byX * i / 8, start.Y);
            p.Host.Step();
        }
        p.Input.PointerUp();
        p.Wait(0.6f);
    }

    /// <summary>A player past the tutorial whose stored wallet holds 100 gems, the game started on it.</summary>
    private ScenarioDriver StartWithGems(string shots)
    {
        _game.WalkTutorialMapThenRestart();
        SetStoredGems(100);
        return new ScenarioDriver(shots);
    }

    /// <summary>The town's VIP button tapped: the levels.</summary>
    private static VipPopup OpenVip(ScenarioDriver p)
    {
        var buttons = TownPastItsFirstVisit(p).gameObject.GetComponent<TownShopButtons>()!;
        Assert.True(buttons.VipButton!.gameObject.ActiveInHierarchy, "the town shows no VIP button");
        p.Tap(buttons.VipButton.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is VipPopup, "the VIP levels");
        p.Wait(0.4f);
        return (VipPopup)PopupManager.Instance.CurrentPopup!;
    }

    [Fact]
    public void TheLevelColumnsScrollAndAPeriodBoughtWhileOneRunsIsAddedToTheTimeLeft()
    {
        using var p = StartWithGems("vip-");
        var vip = OpenVip(p);
        // The first level's segment of the points bar, passed, fills its frame as the others do.
        var firstSegment = vip.PointsBarSegments[0];
        Assert.True(firstSegment.gameObject.ActiveInHierarchy, "the first level is not shown as passed");
        var frame = DrawnBounds.Of(p.Input.LastFrame, firstSegment.transform.parent!.Find("SegmentBack0")!.gameObject)!.Value;
        var fill = DrawnBounds.Of(p.Input.LastFrame, firstSegment.gameObject)!.Value;
        Assert.True(Math.Abs(fill.X - frame.X) < 1 && Math.Abs(fill.XMax - frame.XMax) < 1, $"the first segment fills {DrawnBounds.Show(fill)} of its frame {DrawnBounds.Show(frame)}");
        p.Shot("levels");
        var scroller = vip.Scroller!;
        var last = vip.panels[^1];
        Assert.True(scroller.MaxOffset > 0, "the columns fit the window, so nothing scrolls");
        Assert.Equal(0, scroller.Offset);
        Assert.False(Shown(p, last), "the last level shows before any scroll");

        // A drag to the left brings the last level in; the points bar moves with the columns.
        var bar = vip.PointsBarText[^1];
        float barX = bar.transform.Position.X;
        Drag(p, vip.panels[1].gameObject, -400);
        Assert.Equal(scroller.MaxOffset, scroller.Offset, 1);
        Assert.True(Shown(p, last), "the last level stays out of view after the drag");
        Assert.Equal(barX - scroller.MaxOffset, bar.transform.Position.X, 1);
        p.Shot("levels-scrolled");

        // The first period: one hour from now.
        p.Tap(vip.ActivateButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is ActivateVipPopup, "the VIP periods");
        p.Wait(0.4f);
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject, "Buy1");
        p.Until(() => PopupManager.Instance.CurrentPopup is VipPopup, "the VIP levels again");
        Flush(p);
        double first = StoredVipEnd();
        Assert.True(first > 0, "the server kept no period");
        var manager = (VipManager)GameServices.Get<Kethrune.Contracts.IVipManager>();
        Assert.True(manager.IsVipActive);

        // While it runs the button still sells another, and that hour is added to what is left.
        p.Wait(0.4f);
        Assert.Contains(MarketTexts.Loc("vip_popup_title_session_active"), p.Texts());
        Assert.True(vip.ActivateButton.GetComponent<BoxCollider2D>()!.enabled, "Activate is switched off while VIP runs");
        p.Tap(vip.ActivateButton.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is ActivateVipPopup, "the VIP periods while VIP runs");
        p.Wait(0.4f);
        p.Tap(PopupManager.Instance.CurrentPopup!.gameObject, "Buy1");
        p.Until(() => PopupManager.Instance.CurrentPopup is VipPopup, "the VIP levels after the second period");
        Flush(p);
        Assert.Equal(first + 3_600_000, StoredVipEnd(), 0);
        Assert.Equal(first + 3_600_000, manager.GetVipActiveTimestamp(), 0);
        Assert.Equal(80, GameState.Player!.GetResourceValue(Gems));
        p.Wait(0.4f);
        Assert.Empty(p.RawKeys());
        p.Shot("period-added");

        // Back on the town's HUD the crowns of the counters VIP helps pulse in and out.
        PopupManager.Instance.CurrentPopup!.Close();
        p.Until(() => PopupManager.Instance.CurrentPopup == null, "the VIP levels closed");
        var crowns = p.Host.AllObjects().Select(o => o.GetComponent<CurrencyHUDElementBehavior>()).Where(e => e is { VipIcon: not null } && e.gameObject.ActiveInHierarchy).Select(e => e!.VipIcon!).ToList();
        Assert.NotEmpty(crowns);
        p.Until(() => crowns.Any(c => c.Color.A > 0.9f), "a crown to pulse", 15);
        p.Shot("crown");
    }

    [Fact]
    public void VipPointsTheServerRefusesLeaveTheDeviceAsItWasAndSayWhy()
    {
        using var p = StartWithGems("vip-refused-");
        p.Errors.Expect("Not enough e_resource_premiumgem for e_consumable_vip", "the server is made to refuse the points");
        var vip = OpenVip(p);
        p.Tap(vip.AddPointsButton!.gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup is VipAddPointsPopup, "the VIP point packages");
        p.Wait(0.4f);
        var add = PopupManager.Instance.CurrentPopup!;

        // The gems spent behind the device's back: the device can pay, the server cannot.
        SetStoredGems(0);
        var me = GameState.Player!;
        double gems = me.GetResourceValue(Gems), points = me.GetResourceValue(VipManager.VIP_RESOURCE);
        Assert.True(gems >= 100, "the device holds too few gems to try");
        p.Tap(add.gameObject, "Buy1");
        Flush(p);
        p.Until(() => PopupManager.Instance.GetShownPopup<OKPopupBehavior>() != null, "the refusal told");
        Assert.Equal(gems, me.GetResourceValue(Gems));
        Assert.Equal(points, me.GetResourceValue(VipManager.VIP_RESOURCE));
        p.Wait(0.3f);
        Assert.Contains(p.Texts(), t => t.Contains("Not enough", StringComparison.Ordinal));
        p.Shot("refused");

        // Once told, the levels show the points the player still has.
        var told = PopupManager.Instance.GetShownPopup<OKPopupBehavior>()!;
        p.Tap(told.gameObject, "OkButton");
        p.Wait(0.3f);
        add.Close();
        p.Until(() => PopupManager.Instance.CurrentPopup is VipPopup, "the VIP levels again");
        p.Wait(0.3f);
        Assert.Equal(MarketTexts.Whole(points), vip.YourPointsValue!.text);
    }

    /// <summary>The column's points are drawn inside the clip of the columns' window.</summary>
    private static bool Shown(ScenarioDriver p, VipPanelEntry column)
    {
        string points = column.PointsNeededText!.text;
        return p.Input.LastFrame.Any(c => c.Kind == DrawKind.Text && c.Text == points && (c.Clip is not { } r || r.Contains(c.Position.X, c.Position.Y)));
    }
}
