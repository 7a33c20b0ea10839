/*
 * Registers two stages that show town screens with made-up data, so neither needs a server's
 * answer. The researcher row fills in whatever the host lacks (templates, a clock, a timer
 * manager), starts timers from five hand-written records and then builds one figure per record.
 * The reward stage plants grants on the player and runs the town's own entry step over them.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.Town;

/// <summary>The academy's researcher row as the showcase opens it: one figure in each state, over the shipped research.</summary>
public static class TownShowcase
{
    public const string ResearcherRowScene = "ResearcherRow";

    public const string EscrowScene = "EscrowRewards";

    public static void Register(GameModuleContext context)
    {
        context.ShowcaseScene(ResearcherRowScene, BuildRow);
        // Rewards the server kept for the player, as the town shows them on entry (fixture "market-player").
        context.ShowcaseScene(EscrowScene, static stage =>
        {
            var game = GameContext.Of(stage.Host);
            // The grants must be on the player before the call below, which is given only the
            // game. Without a player none are planted, and if no popup is open afterwards the bare
            // stage is returned.
            if (game.Player is { } player)
                player.EscrowGrants = Json.ParseObject("""
                    {"prize": [[{"EntityTemplateId": "e_resource_coin", "GrantType": "ResourceGrant", "Quantity": 1500},
                                {"EntityTemplateId": "e_resource_premiumgem", "GrantType": "ResourceGrant", "Quantity": 25},
                                {"EntityTemplateId": "e_resource_coin", "GrantType": "ResourceGrant", "Quantity": 500}]]}
                    """);
            TownEntrySequence.ShowEscrowGrants(game);
            return game.Popups?.CurrentPopup?.gameObject ?? stage;
        });
    }

    private static GameObject BuildRow(GameObject stage)
    {
        var model = ModelServices.Of(stage.Host);
        var core = HostCoreState.Of(stage.Host);
        var templates = model.EntityTemplates;
        // Templates already loaded on the host are reused; otherwise the shipped package is read
        // and kept on the model for later users.
        if (templates == null)
        {
            templates = new EntityTemplateManager();
            templates.LoadFromPackage(EntityTemplateManager.FindShippedPackage());
            model.EntityTemplates = templates;
        }
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Matches both a missing clock and one without server time. The replacement starts from
        // the same "now" as the records' end times, so the time left agrees with them.
        if (core.time is not { HasServerTime: true })
        {
            var clock = new GameTime(() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), () => 0) { serverAbsoluteTimeInMilliseconds = now };
            clock.updateTimers();
            core.time = clock;
        }
        var root = stage.AddChild("ResearcherRow");
        // An existing manager is kept; only a new one is attached to this row.
        var timers = core.TimerManager ??= new TimerManager(root);
        // Leadership II with 250 s of its hour left, Leadership I done, one free, one to buy, the last not for sale.
        var records = new Dictionary<int, Dictionary<string, object?>?>
        {
            [0] = Slot("active", "e_research_cmd_leadership_2", now + 250_000),
            [1] = Slot("active", "e_research_cmd_leadership_1", now - 1_000),
            [2] = Slot("free", null, null),
            [3] = Slot("locked", null, null),
            [4] = Slot("locked", null, null),
        };
        // Must come before the loop, which looks up each researcher's timer to attach its figure.
        timers.InitializeResearcherTimers(records);
        for (int id = 0; id < 5; id++)
        {
            // Figures stand 220 apart and centred: x runs -440, -220, 0, 220, 440.
            var figure = Researcher.Create(GameContext.Of(stage.Host), root, id, new Vector3(-440 + id * 220, 0, -1));
            var record = records[id]!;
            figure.SetActiveResearch(record["research_name"] as string);
            // Only the first slot to buy shows; the ones after it wait.
            figure.UpdateVisualState(id == 4 ? "hidden" : (string)record["status"]!);
            // Only slots 0 and 1 are active, so only their figures listen to a timer; a missing
            // timer is passed over.
            if (record["status"] as string == "active") timers.TimerForResearcher(id)?.AddListener(figure.gameObject);
        }
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return root;
    }

    /// <summary>
    /// The end is in Unix milliseconds, and null where no research runs.
    /// </summary>
    private static Dictionary<string, object?> Slot(string status, string? research, double? end) =>
        new(StringComparer.Ordinal) { ["status"] = status, ["research_name"] = research, ["time_end"] = end };
}
