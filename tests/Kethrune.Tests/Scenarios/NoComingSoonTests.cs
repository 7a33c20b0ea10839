using System.Text.RegularExpressions;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Town;
using Kethrune.Tests.Core;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// No control a player can reach leads to the "coming soon" stand-in: every call of it is a fallback behind a check
/// of the screen's registration, and in the running game every screen the town, its side menu and the event
/// buttons open is registered or routed; the town's popup doors open their screens when tapped.
/// </summary>
public sealed class NoComingSoonTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-nocomingsoon-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    [Fact]
    public void TheStandInIsOnlyEverAFallbackBehindARegistrationCheck()
    {
        var call = new Regex(@"\bComingSoon\(", RegexOptions.CultureInvariant);
        var unguarded = new List<string>();
        foreach (var (_, file) in Kethrune.Tests.Architecture.GameSources.All())
        {
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
            {
                if (!call.IsMatch(lines[i]) || lines[i].Contains("static void ComingSoon", StringComparison.Ordinal)) continue;
                // The guard stands on the lines just before the call (or on the call's own line).
                var before = string.Join("\n", lines[Math.Max(0, i - 8)..(i + 1)]);
                if (!before.Contains("IsRouted", StringComparison.Ordinal) && !before.Contains("IsRegistered", StringComparison.Ordinal))
                    unguarded.Add(Path.GetFileName(file) + ":" + (i + 1) + ": " + lines[i].Trim());
            }
        }
        Assert.True(unguarded.Count == 0, "the stand-in reached without a registration check:\n" + string.Join("\n", unguarded));
    }

    [Fact]
    public void EveryScreenTheTownOpensIsBuiltAndItsPopupDoorsOpenThem()
    {
        _game.WalkTutorialMapThenRestart();
        using var p = new ScenarioDriver("nocomingsoon-");
        var town = TownPastItsFirstVisit(p);
        var navigation = GameServices.Get<INavigation>();
        foreach (var scene in new[] { TownElementsBehavior.ARMORY_SCENE, TownElementsBehavior.HERO_MANAGEMENT_SCENE, TownElementsBehavior.PRE_COMBAT_SCENE,
                     TownElementsBehavior.WORLD_MAP_SCENE })
            Assert.True(SceneManager.IsRegistered(scene), scene + " is not built");
        foreach (var popup in new[] { TownElementsBehavior.ACADEMY, TownElementsBehavior.SHOP, TownElementsBehavior.TAVERN, TownElementsBehavior.GUILDS,
                     ScreenNames.EventsTabPopup, ScreenNames.HordeInfoPopup, ScreenNames.EventRunPage })
            Assert.True(navigation.IsRouted(popup), popup + " is not routed");
        var menu = Menu();
        foreach (var entry in new[] { FeatureTabMenu.ACHIEVEMENTS, FeatureTabMenu.FRIENDS, FeatureTabMenu.INVENTORY, FeatureTabMenu.SETTINGS, FeatureTabMenu.MOTD })
            Assert.True(menu.HasEntry(entry), "the side menu's " + entry + " leads nowhere");

        string standIn = QZ.Loc("town_coming_soon_title");
        var doors = town.TownElements!;
        foreach (var (name, door) in new[] { ("academy", doors.ResearchButton), ("shop", doors.ShopButton), ("guilds", doors.GuildsButton) })
        {
            Assert.True(door is { ActiveInHierarchy: true }, "the town shows no " + name + " door");
            p.Tap(door!);
            p.Until(() => PopupManager.Instance.CurrentPopup != null, "the " + name + " door's screen", 20);
            p.Wait(0.5f);
            Assert.DoesNotContain(standIn, p.Texts());
            Assert.Empty(p.RawKeys());
            p.Shot(name);
            PopupManager.Instance.CurrentPopup!.Close();
            p.Until(() => PopupManager.Instance.CurrentPopup == null, "the " + name + " screen closed", 20);
            p.Wait(0.5f);
        }
    }
}
