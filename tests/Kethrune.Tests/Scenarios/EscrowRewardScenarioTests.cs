using System.Text.Json.Nodes;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Heroes.Widgets;
using Kethrune.Progression;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// A player who gathered marks in an event run that ended while away comes back: the local server pays the run's
/// first prize tier from its own content and holds it in escrow, and the town shows it once in the reward popup, the
/// hero as its card preview. With KETHRUNE_SHOTS set, in a window ("escrow-NN-*.png").
/// </summary>
public sealed class EscrowRewardScenarioTests : IDisposable
{
    private const string Prize = "e_3091_emberreachdwarf_war_e1_1";
    private readonly LocalServerGame _game = new("kethrune-escrow-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private string Stored(string sql)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() as string ?? "";
    }

    private void Execute(string sql)
    {
        using var connection = _game.Server.Database.OpenConnection();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        Assert.Equal(1, command.ExecuteNonQuery());
    }

    [Fact]
    public void AnEndedEventRunsPrizeIsShownOnceInTheTownWithTheHeroAsItsCardPreview()
    {
        _game.WalkTutorialMapThenRestart();
        // The player joined the vault's first run long ago (an hour after its start) and gathered marks in it.
        Execute("""UPDATE player_state SET state_json = json_set(state_json, '$.events.e_events_sunken_vault', json('{"status": "active", "time_started": 1767574800000}'), '$.wallet.e_resource_event_vault_marks', 120);""");
        int heldBefore = JsonNode.Parse(Stored("SELECT deck_json FROM deck_state;"))!["bench"]!.AsArray().Count(c => (string?)c?["template_name"] == Prize);

        using var p = new ScenarioDriver("escrow-");
        p.Until(() => PopupManager.Instance.CurrentPopup is GenericRewardPopup && DoorsOpen, "the held rewards in the town", 90);
        Assert.IsType<TownScene>(Active<TownScene>());
        var popup = (GenericRewardPopup)PopupManager.Instance.CurrentPopup!;
        p.Until(() => popup.RewardItems.Count == 2 && popup.RewardItems[0].GetComponentInChildren<CardPreviewChiclet>() is { Chiclet: not null }, "the card preview's portrait");
        p.Wait(0.5f);
        var texts = p.Texts();
        Assert.Contains(QZ.Loc("escrow_rewards_title"), texts);
        Assert.Contains(QZ.Loc("escrow_rewards_context"), texts);
        Assert.Contains("x50", texts);
        Assert.Empty(p.RawKeys());
        // The card reward is the hero's card preview: its portrait on its affinity plate in its rarity rim.
        var preview = popup.RewardItems[0].GetComponentInChildren<CardPreviewChiclet>()!;
        Assert.Equal(Prize, preview.PreviewEntity!.GetEntityTemplateId());
        Assert.True(preview.Chiclet!.ActiveInHierarchy && preview.RarityRim!.gameObject.ActiveInHierarchy && preview.PortraitBackground!.Visible);
        Assert.Null(popup.RewardItems[1].GetComponentInChildren<CardPreviewChiclet>());
        p.Shot("escrow-reward");

        p.Tap(popup.OKButtonGo!);
        p.Until(() => PopupManager.Instance.CurrentPopup is not GenericRewardPopup, "the popup closed");
        p.Until(() => ServiceLocator.TransactionManager!.Queued.Count == 0 && !ServiceLocator.TransactionManager.HoldsReadOnlyChannel, "the server calls");
        // The server granted the prize once and forgot the escrow once the town had shown it.
        var player = JsonNode.Parse(Stored("SELECT state_json FROM player_state;"))!.AsObject();
        Assert.False(player.ContainsKey("escrowGrants"));
        // The old run's record is settled: over, or replaced by the run now on.
        var record = player["events"]?["e_events_sunken_vault"];
        Assert.True(record == null || (string?)record["status"] == "over" || (double)record["time_started"]! > 1);
        int heldAfter = JsonNode.Parse(Stored("SELECT deck_json FROM deck_state;"))!["bench"]!.AsArray().Count(c => (string?)c?["template_name"] == Prize);
        Assert.Equal(heldBefore + 1, heldAfter);
        Assert.NotNull(GameState.Deck!.GetAllCardsInDeck().FirstOrDefault(c => c.GetEntityTemplateId() == Prize));
    }
}
