using System.Text.Json.Nodes;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes;
using Kethrune.Shell;
using Kethrune.Tests.Core;
using Kethrune.Town;
using Kethrune.UI;
using static Kethrune.Tests.RoadSteps;

namespace Kethrune.Tests.Scenarios;

/// <summary>
/// The town with a squad of the largest formation: every hero, its level bar with it, stands clear of the buildings'
/// labels and of every button the town and its HUD show, read from the drawn frame, and a tap on each of those
/// reaches it rather than a hero.
/// </summary>
public sealed class TownSquadLayoutScenarioTests : IDisposable
{
    private readonly LocalServerGame _game = new("kethrune-townsquad-", () => CoreTestState.Reset());

    public void Dispose() => _game.Dispose();

    /// <summary>Five heroes on the five places of the widest formation, the bounty and the offer badge on show.</summary>
    private void FullSquad()
    {
        _game.WalkTutorialMapThenRestart();
        _game.RunEventNow("e_events_hunters_bounty");
        _game.EditStored("player_state", "state_json", p =>
        {
            p["wallet"]!["e_resource_squad_capacity"] = 5;
            // The tavern stands.
            p["counters"]!["e_map_m1_d4_complete"] = 1;
        });
        _game.EditStored("deck_state", "deck_json", deck =>
        {
            var bench = deck["bench"]!.AsArray();
            bench.Add(Kethrune.DevServer.Shared.StartingState.Card("e_3021_emberreachgoblin_clr_c1_1", "extra_1"));
            var squad = deck["squad"]!.AsObject();
            squad["squadConfigurationEntityId"] = "e_squad_configuration_tier_7";
            var slots = squad["slots"]!.AsArray();
            var cards = squad["cards"]!.AsArray();
            string[] rows = ["FRONT", "FRONT", "FRONT", "BACK"];
            for (int i = 0; i < rows.Length; i++)
            {
                var card = bench[0]!;
                bench.RemoveAt(0);
                cards.Add(card);
                slots.Add(new JsonObject { ["entityId"] = (string)card["id"]!, ["slotIndex"] = i + 1, ["rowPosition"] = rows[i] });
            }
        });
    }

    private static TownScene TownWithItsSquad(ScenarioDriver p)
    {
        p.Until(() => Active<TownScene>() is { TownElements: not null, NewsButton: not null, Gates.CharsLoaded: true } && DoorsOpen, "the town and its squad", 90);
        p.Wait(1f);
        // The first visit's pointer at the world map is not what this looks at.
        SpotlightMaskPopup.CancelActiveChainWithoutDispatch(true);
        p.Wait(0.5f);
        return Active<TownScene>()!;
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("DE")]
    public void AFullSquadStandsClearOfEveryLabelAndButtonAndTakesNoneOfTheirTaps(string language)
    {
        FullSquad();
        DeviceStore.Current.SetString(Kethrune.Settings.LanguageSelectPopup.PREF_LANGUAGE, language);
        DeviceStore.Current.Save();
        using var p = new ScenarioDriver("townsquad-" + language + "-");
        var town = TownWithItsSquad(p);
        Assert.Equal(5, GameState.Deck!.Squad.Slots.Count(s => s.EntityInstance != null));
        var elements = town.TownElements!;
        p.Until(() => elements.EventButtons.All(b => b.gameObject.ActiveSelf) && elements.LtoTownBadge!.gameObject.ActiveInHierarchy, "the event buttons and the offer badge");
        Assert.Contains(elements.EventButtonIds, id => id == "e_events_hunters_bounty");
        p.Wait(0.5f);
        p.Shot("town");
        var faults = SquadOverButtons(p);
        Assert.True(faults.Count == 0, "the squad stands over the town's labels and buttons:\n" + string.Join("\n", faults));
        var touching = ButtonsOverButtons(p);
        Assert.True(touching.Count == 0, "the town's labels and buttons touch:\n" + string.Join("\n", touching));

        // The bounty's button, tapped, opens the bounty rather than a hero's details.
        int bounty = elements.EventButtonIds.IndexOf("e_events_hunters_bounty");
        p.Tap(elements.EventButtons[bounty].gameObject);
        p.Until(() => PopupManager.Instance.CurrentPopup != null, "the screen the bounty's button opens");
        Assert.IsNotType<Kethrune.Heroes.Details.HeroDetailsPopup>(PopupManager.Instance.CurrentPopup);
        while (PopupManager.Instance.CurrentPopup is { } open)
        {
            open.Close();
            p.Until(() => !open.IsAlive || PopupManager.Instance.CurrentPopup != open, "the bounty's screen closed");
        }

        // The grid's other column widths draw the squad on the same ground.
        int width = GameConstants.SCREEN_WIDTH;
        try
        {
            foreach (int other in new[] { 960, 1024 })
            {
                GameConstants.SCREEN_WIDTH = other;
                town.Squad!.Layout();
                p.Until(() => town.Gates.CharsLoaded, "the squad laid out for a screen " + other + " wide");
                p.Wait(0.3f);
                faults = SquadOverButtons(p);
                Assert.True(faults.Count == 0, $"laid out for a screen {other} wide, the squad stands over the town's labels and buttons:\n" + string.Join("\n", faults));
            }
        }
        finally
        {
            GameConstants.SCREEN_WIDTH = width;
        }
    }

    /// <summary>Two labels or buttons of the screen, neither part of the other, whose drawn parts meet.</summary>
    private static List<string> ButtonsOverButtons(ScenarioDriver p)
    {
        var targets = Targets(p.Input.LastFrame, []);
        var faults = new List<string>();
        for (int i = 0; i < targets.Count; i++)
            for (int j = i + 1; j < targets.Count; j++)
            {
                var (a, b) = (targets[i], targets[j]);
                if (Under(a.Target, b.Target) || Under(b.Target, a.Target)) continue;
                // The HUD's own buttons sit on its bars by design; the town's are asked about.
                if (!InTown(a.Target) && !InTown(b.Target)) continue;
                var over = a.Drawn.SelectMany(x => b.Drawn.Where(y => Intersects(x.Bounds!.Value, y.Bounds!.Value)).Select(y => (x, y))).FirstOrDefault();
                if (over.x != null)
                    faults.Add($"{ScreenLayers.PathOf(a.Target)}'s {over.x.ObjectName} {Box(over.x.Bounds!.Value)} meets {ScreenLayers.PathOf(b.Target)}'s {over.y.ObjectName} {Box(over.y.Bounds!.Value)}");
            }
        return faults;
    }

    /// <summary>Each hero's drawn parts over a label or button, and each label or button whose middle a tap gives to a hero.</summary>
    private static List<string> SquadOverButtons(ScenarioDriver p)
    {
        var heroes = GameState.Deck!.Squad.Slots.Select(s => s.EntityInstance?.GetComponent<AnimationComponent>()?.AnimationContainer).OfType<GameObject>().ToList();
        GameObject? HeroOf(GameObject go) => heroes.FirstOrDefault(h => Under(go, h));
        var frame = p.Input.LastFrame;
        var drawnByHeroes = frame.Where(d => d.Source != null && d.Bounds != null && HeroOf(d.Source) != null).ToList();
        var buttons = Targets(frame, heroes);
        var faults = new List<string>();
        foreach (var (target, drawn) in buttons)
            foreach (var hero in heroes)
            {
                // One line a hero and a button: the first of its parts found over the button.
                var over = drawnByHeroes.Where(h => HeroOf(h.Source!) == hero)
                    .SelectMany(h => drawn.Where(d => Intersects(h.Bounds!.Value, d.Bounds!.Value)).Select(d => (h, d))).FirstOrDefault();
                if (over.h != null)
                    faults.Add($"{ScreenLayers.PathOf(hero)}'s {over.h.ObjectName} {Box(over.h.Bounds!.Value)} over {ScreenLayers.PathOf(target)}'s {over.d.ObjectName} {Box(over.d.Bounds!.Value)}");
            }
        foreach (var (target, drawn) in buttons)
        {
            var face = drawn.Where(d => d.Kind == DrawKind.Quad).OrderByDescending(d => d.Bounds!.Value.Width * d.Bounds!.Value.Height).FirstOrDefault();
            if (face == null) continue;
            var b = face.Bounds!.Value;
            var hit = p.Host.UIInput.Raycast(new System.Numerics.Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
            if (hit != null && HeroOf(hit) != null) faults.Add($"a tap on {ScreenLayers.PathOf(target)} goes to {ScreenLayers.PathOf(hit)}");
        }
        return faults;
    }

    /// <summary>
    /// What the frame draws for each button the screen offers, by the button: for a building, only its label plate
    /// and badges (the squad may stand before the art); glows, which light what lies under them, left out.
    /// </summary>
    private static List<(GameObject Target, List<DrawCommandSnapshot> Drawn)> Targets(IReadOnlyList<DrawCommandSnapshot> frame, List<GameObject> heroes)
    {
        var groups = new Dictionary<GameObject, List<DrawCommandSnapshot>>();
        foreach (var d in frame)
        {
            if (d.Source == null || d.Bounds is not { } r || r.Width < 1 || r.Height < 1 || d.Shader == ShaderMode.Additive || d.Color.A < 0.1f) continue;
            if (heroes.Any(h => Under(d.Source, h))) continue;
            GameObject? button = null;
            for (var q = d.Source; q != null && button == null; q = q.Parent)
                if (q.GetComponent<GameButton>() != null) button = q;
            if (button == null)
            {
                // A plate of text that is not a button (a timer under one, a building's label) counts as a label.
                for (var q = d.Source; q != null && button == null; q = q.Parent)
                    if (q.Name is "LabelPlate" or "VipTimerRoot" || q.Name.EndsWith("TimerPlate", StringComparison.Ordinal)) button = q;
                if (button == null) continue;
            }
            if (button.Find("LabelPlate") is { } plate && !Under(d.Source, plate) && d.Source.Name is not ("Badge" or "NewBadge")) continue;
            if (!groups.TryGetValue(button, out var list)) groups[button] = list = new();
            list.Add(d);
        }
        return groups.Select(g => (g.Key, g.Value)).ToList();
    }

    /// <summary>Whether two boxes share more than a pixel's edge, which their art's soft rims do not show.</summary>
    private static bool Intersects(RectF a, RectF b) => a.X < b.XMax - 1 && b.X < a.XMax - 1 && a.Y < b.YMax - 1 && b.Y < a.YMax - 1;

    private static string Box(RectF r) => $"({r.X:0},{r.Y:0})-({r.XMax:0},{r.YMax:0})";

    private static bool InTown(GameObject go) => Active<TownScene>() is { } town && Under(go, town.gameObject);

    private static bool Under(GameObject go, GameObject root)
    {
        for (var q = go; q != null; q = q.Parent) if (q == root) return true;
        return false;
    }
}
