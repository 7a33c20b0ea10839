using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Gear;
using Kethrune.Settings;
using Kethrune.Shell;
using Kethrune.Social;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;
using static Kethrune.Tests.TownSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// Screens whose German texts are longer than their English ones, through the program's start-up: the inbox's and the
/// inventory's tabs at their own size, the settings' news tab under its own title, an item's name and use.
/// With KETHRUNE_SHOTS set, in a window ("german-NN-*.png").
/// </summary>
public sealed class GermanScreensScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-german-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    private static T Shown<T>(ScenarioDriver p, string what) where T : PopupBehavior
    {
        p.Until(() => PopupManager.Instance.GetShownPopup<T>() is { } s && s.gameObject.ActiveInHierarchy, what);
        p.Wait(0.3f);
        return PopupManager.Instance.GetShownPopup<T>()!;
    }

    /// <summary>The buttons' labels drawn smaller than they were set: squeezed to fit their button.</summary>
    private static List<string> Squeezed(ScenarioDriver p, IEnumerable<GameObject> buttons) =>
        buttons.Select(b => UIFactory.LabelOf(b)).Where(l => l != null)
            .SelectMany(l => p.Input.LastFrame.Where(d => d.Kind == DrawKind.Text && d.ObjectName == l!.gameObject.Name && d.Text == l.text && d.FontSize < l.FontSize - 0.5f)
                .Select(d => $"'{d.Text}' at {d.FontSize:0.0} of {l!.FontSize}"))
            .ToList();

    [Fact]
    public void InGermanTheInboxTabsKeepTheirSizeTheNewsTabIsTitledNewsAndAnItemTellsWhatItDoes()
    {
        _game.WalkTutorialMapThenRestart();
        _game.EditStored("player_state", "state_json", player =>
        {
            var inventory = player["inventory"]!.AsArray();
            inventory.Add(new System.Text.Json.Nodes.JsonObject { ["resource"] = "e_resource_revivescroll_r1", ["quantity"] = 2 });
            inventory.Add(new System.Text.Json.Nodes.JsonObject { ["resource"] = "e_resource_revivescroll_r2", ["quantity"] = 1 });
        });
        SpeakIn("DE");
        using var p = new ScenarioDriver("german-");
        var town = TownPastItsFirstVisit(p);
        Assert.Equal(LanguageCode.DE, Language.currentLanguage);

        // The inbox's three tabs, each label at the size it was set.
        p.Tap(town.InboxButton!.gameObject);
        var inbox = Shown<PlayerInboxPopup>(p, "the inbox");
        Assert.Empty(p.RawKeys());
        Assert.Empty(Squeezed(p, inbox.TabButtons.Values.Select(b => b.gameObject)));
        p.Shot("inbox-tabs");
        inbox.onExitClicked();
        p.Until(() => ServiceLocator.Popups?.HasPopupOpened() != true, "the inbox closed");
        p.Wait(0.5f);

        // The settings' news tab names itself in the title.
        var settings = SettingsFromTheMenu(p);
        Assert.Equal("Einstellungen", settings.TitleText!.text);
        p.Tap(settings.MessagesTab!);
        p.Wait(0.3f);
        Assert.Equal("Neuigkeiten", settings.TitleText.text);
        Assert.Contains("Neuigkeiten", p.Texts());
        Assert.Empty(Squeezed(p, new[] { settings.SettingsTab!, settings.MessagesTab! }));
        p.Shot("settings-news");
        p.Tap(settings.SettingsTab!);
        p.Wait(0.3f);
        Assert.Equal("Einstellungen", settings.TitleText.text);
        settings.OnCloseClicked();
        p.Until(() => ServiceLocator.Popups?.HasPopupOpened() != true, "the settings closed");
        p.Wait(0.5f);

        // The greater revive scroll's details: its German name whole and what it does.
        var inventory = InventoryFromTheMenu(p);
        p.Tap(inventory.TabNamed("ReviveTab")!);
        p.Wait(0.4f);
        Assert.Empty(Squeezed(p, inventory.Tabs));
        p.Tap(inventory.gameObject, "Slot2");
        Shown<ItemDetailsPopupBehavior>(p, "the greater revive scroll's details");
        Assert.Empty(p.RawKeys());
        Assert.Contains("Große Wiederbelebungsrolle", p.Texts());
        Assert.Contains(p.Texts(), t => t.Contains("70 %", StringComparison.Ordinal));
        p.Shot("revive-scrolls");
    }
}
