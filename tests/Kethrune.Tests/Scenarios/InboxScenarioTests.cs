/*
 * Seeds a player's stored state on a local server with battle logs, then drives the client through
 * the inbox popup and checks what the last drawn frame holds. The order matters: the tutorial walk
 * comes first, then the stored inbox and the language preference are written, and only then does
 * the driver start and walk to the town. Rows are found by the name built from their message id,
 * and a row counts as visible by its draw commands rather than by its mere existence.
 */
using System.Text.Json.Nodes;
using Kethrune.App;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.Social;
using Kethrune.Tests.Core;
using Kethrune.UI;

using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// An inbox holding more battle logs than its list shows at once: the list scrolls under the mouse wheel down to the
/// oldest log, whose buttons are then drawn inside the list and take taps, while the newest has scrolled out of it.
/// </summary>
public sealed class InboxScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-inbox-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private const int Logs = 20;

    /// <summary>Twenty arena attacks kept in the player's inbox on the server, an hour apart, the first the oldest.</summary>
    private void TwentyBattleLogs()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        _game.EditStored("player_state", "state_json", player =>
        {
            var inbox = new JsonObject();
            for (int k = 1; k <= Logs; k++)
            {
                // The age falls as k rises: k = 1 gives 20 hours ago and k = 20 gives one hour
                // ago, so every log lies in the past and log20 is the newest.
                long at = now - (Logs + 1 - k) * 3_600_000L;
                // Padded to two digits, so the first id is "log01"; the row lookups below rely on
                // this exact form.
                string id = "log" + k.ToString("00");
                inbox[id] = new JsonObject
                {
                    ["receivedOn"] = at, ["acked"] = false,
                    ["contents"] = new JsonObject
                    {
                        ["messageId"] = id, ["sentOn"] = at,
                        ["body"] = new JsonObject
                        {
                            ["senderId"] = "rival_" + k, ["screenName"] = "Rival " + k, ["type"] = InboxManager.MESSAGE_PVP,
                            ["args"] = new JsonObject
                            {
                                ["winningTeam"] = "rival_" + k, ["honorDelta"] = "-" + k, ["battleTimestamp"] = at, ["championLevel"] = k,
                                ["championId"] = "e_0004_kethrune_arc_h1_1",
                            },
                        },
                    },
                };
            }
            // Replaces the whole inbox, so the entry count the test waits for is exactly the
            // seeded one.
            player["inbox"] = inbox;
        });
    }

    /// <summary>
    /// An active row may still be scrolled out of view, so this also asks for a draw command from
    /// its "Frame" child in the last frame, with a clip of positive width. A null row counts as not
    /// drawn.
    /// </summary>
    private static bool RowDrawn(ScenarioDriver p, GameObject? row) =>
        row != null && row.ActiveInHierarchy && p.Input.LastFrame.Any(c => c.Source == row.Find("Frame") && c.Clip is { } clip && clip.Width > 0);

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AnInboxOfTwentyBattleLogsScrollsToTheOldest(string language)
    {
        _game.WalkTutorialMapThenRestart();
        TwentyBattleLogs();
        if (language != "EN")
        {
            DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
            DeviceStore.Current.Save();
        }
        using var p = new ScenarioDriver("inbox-" + language + "-");
        var town = TownPastItsFirstVisit(p);
        p.Tap(town.InboxButton!.gameObject);
        p.Until(() => PopupManager.Instance.GetShownPopup<PlayerInboxPopup>() is { entryCount: Logs }, "the inbox with its twenty logs");
        var inbox = PopupManager.Instance.GetShownPopup<PlayerInboxPopup>()!;
        p.Wait(0.5f);
        var panel = inbox.ScrollPanel!;
        Assert.Equal(PlayerInboxPopup.BATTLE_TAB, inbox.currentTab);
        Assert.Equal(Logs, panel.ItemCount);
        Assert.True(panel.MaxOffset > 0, "twenty rows do not overflow the list");
        // The newest first; the oldest not yet in view.
        Assert.True(RowDrawn(p, Page(inbox, "log20")), "the newest log is not drawn at the top");
        Assert.Null(Page(inbox, "log01"));
        Assert.Contains("Rival 20", string.Join(" ", p.Texts()));
        Assert.Empty(p.RawKeys());
        p.Shot("newest");

        // The wheel over the list scrolls it to its end.
        var frame = p.Input.LastFrame.Where(c => c.Source == Page(inbox, "log20")!.Find("Frame")).ToList();
        // P0 and P2 are averaged per command and then over all of them, which puts the pointer on
        // the newest row and so over the list.
        float x = frame.Average(c => (c.P0.X + c.P2.X) / 2), y = frame.Average(c => (c.P0.Y + c.P2.Y) / 2);
        p.Input.PointerMove(x, y);
        // Six turns at most, so a list that does not scroll ends the loop and fails the offset
        // check below instead of hanging.
        for (int i = 0; i < 6 && panel.Offset < panel.MaxOffset - 0.5f; i++)
        {
            p.Input.Wheel(-5);
            p.Wait(0.4f);
        }
        p.Until(() => !panel.IsMoving, "the list at rest");
        p.Wait(0.3f);
        // Compared to one decimal place, tighter than the half unit at which the loop stops
        // turning the wheel.
        Assert.Equal(panel.MaxOffset, panel.Offset, 1);
        var oldest = Page(inbox, "log01");
        Assert.True(RowDrawn(p, oldest), "the oldest log is not drawn at the end of the list");
        Assert.False(RowDrawn(p, Page(inbox, "log20")), "the newest log is still drawn");
        // Each text is cut to its first two words and matched whole, so "Rival 10" to "Rival 19"
        // cannot pass for "Rival 1".
        Assert.Contains("Rival 1", p.Texts().Select(t => t.Split(' ').Take(2).Aggregate((a, b) => a + " " + b)));
        // Its buttons lie inside the list and take taps: its squad view opens.
        var view = oldest!.Find("ViewSquadButtonObject")!;
        // The draw command may come from the button object itself or from a direct child of it.
        Assert.Contains(p.Input.LastFrame, c => c.Source == view || c.Source?.Parent == view);
        Assert.Empty(p.RawKeys());
        p.Shot("oldest");
        p.Tap(view);
        p.Until(() => PopupManager.Instance.CurrentPopup != inbox, "the squad view from the oldest log", 30);
        Assert.Equal(0, GameBootstrap.PanicCount);
    }

    /// <summary>
    /// Null when no active row bears the id, which is how the test tells that the oldest log has no
    /// row yet.
    /// </summary>
    private static GameObject? Page(PlayerInboxPopup inbox, string id) =>
        inbox.Page?.Children.FirstOrDefault(r => r.ActiveSelf && r.Name == "Entry_" + id);
}
