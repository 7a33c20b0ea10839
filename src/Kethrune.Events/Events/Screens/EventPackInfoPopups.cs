using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>What an event's pack and bonuses give, in one of three styles; the callers choose the style by the event's kind.</summary>
public abstract class EventPackInfoPopupBase : PopupBehavior
{
    protected readonly GameContext m_game;

    protected EventPackInfoPopupBase(GameContext game) => m_game = game;

    public const float Width = 1000, Height = 600;

    public string EventName = "";
    public EventsComponent? Event;
    public GameObject? BackingContainerGO;
    public GameTextMesh? TitleTextGO, BodyTextGO;
    /// <summary>Every text the popup filled, by its field's name.</summary>
    public readonly Dictionary<string, string> Shown = new(StringComparer.Ordinal);

    public override bool ShowHUD => false;

    /// <summary>The style an event interior's info button opens for an event.</summary>
    public static EventPackInfoPopupBase OpenFor(GameContext game, EventsComponent ev, string eventId) =>
        ev.IsGeneric ? Open(new GenericEventPackInfoPopup(game), eventId)
        : ev.EventType is EventsComponent.PVP_EVENT or EventsComponent.HORDE_EVENT or EventsComponent.RESISTANCE_EVENT or EventsComponent.GUILD_EVENT or EventsComponent.BOUNTY_EVENT
            ? Open(new EventPackInfoPopupv2(game), eventId)
            : Open(new EventPackInfoPopup(game), eventId);

    public static T Open<T>(T made, string eventId) where T : EventPackInfoPopupBase
    {
        var (root, popup, _) = DialogFrame.Build(made, typeof(T).Name, null, Width, Height, "");
        popup.EventName = eventId;
        popup.Event = EventPackages.Of(popup.m_game, eventId);
        popup.TitleTextGO = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.BackingContainerGO = root.AddChild("BackingContainerGO");
        popup.BackingContainerGO.Transform.LocalPosition = new Vector3(1, 0, -1);
        // The plate ends above the OK button, which stands on the frame below it.
        EventScreenKit.Plate(popup.BackingContainerGO, "InfoPackBacking", new Vector3(0, 2, 1), Width - 60, Height - 176);
        popup.BodyTextGO = EventScreenKit.Text(root, "BodyTextGO", new Vector3(0, Height / 2 - 100, -2), 22, Width - 120, lines: 2);
        EventScreenKit.Button(root, "OkButton", new Vector3(0, -Height / 2 + 48, -3), 220, "button_green", root, nameof(OnOkayClicked), QZ.Loc("button_label_ok"), 26);
        popup.Fill();
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    protected abstract void Fill();

    /// <summary>Sets a text and notes it; an empty value hides nothing, the layout keeps its place.</summary>
    protected void Set(string field, GameTextMesh? mesh, string value)
    {
        Shown[field] = value;
        UIFactory.SetText(mesh, value);
    }

    /// <summary>A titled line with its sub-line, one of the info groups.</summary>
    protected (GameObject Group, GameTextMesh Text, GameTextMesh Sub) Group(string name, Vector3 at, float width)
    {
        var group = gameObject.AddChild(name);
        group.Transform.LocalPosition = at;
        EventScreenKit.Plate(group, "Plate", new Vector3(0, 0, 1), width, 120, lit: true);
        var text = EventScreenKit.Text(group, "Text", new Vector3(0, 24, -1), 24, width - 30, bold: true, color: EventScreenKit.Gold);
        var sub = EventScreenKit.Text(group, "Subtext", new Vector3(0, -18, -1), 18, width - 30, lines: 2);
        return (group, text, sub);
    }

    public void OnOkayClicked() => Close();
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();
}

/// <summary>The first style: texts keyed by the event's id, a third info pair only for bounty events.</summary>
public sealed class EventPackInfoPopup : EventPackInfoPopupBase
{
    public EventPackInfoPopup(GameContext game) : base(game) { }

    public override string PopupName => nameof(EventPackInfoPopup);

    /// <summary>Whether the third info pair shows: bounty events, by kind or by guild-bounty sub-kind.</summary>
    public static bool ShowsThirdInfo(EventsComponent? ev) => ev?.EventType == EventsComponent.BOUNTY_EVENT || ev?.EventSubType == EventsComponent.GUILD_BOUNTY_EVENT;

    /// <summary>The event's text of the "General" sheet, else the common one of "Events".</summary>
    private string Text(string suffix) =>
        QZ.HasKey(EventName + suffix, "General") ? QZ.Loc(EventName + suffix, "General") : EventsTabPopup.Loc("events" + suffix);

    protected override void Fill()
    {
        Set("TitleTextGO", TitleTextGO, Text("_packinfo_title"));
        Set("BodyTextGO", BodyTextGO, Text("_packinfo_body"));
        int pairs = ShowsThirdInfo(Event) ? 3 : 2;
        for (int i = 1; i <= pairs; i++)
        {
            var (_, text, sub) = Group("Info" + i, new Vector3((i - (pairs + 1) / 2f) * 300, -40, -2), 280);
            Set("Info" + i + "TextGO", text, Text("_packinfo_info" + i));
            Set("Info" + i + "SubtextGO", sub, Text("_packinfo_info" + i + "sub"));
        }
        var flavor = EventScreenKit.Text(gameObject, "FlavorTextGO", new Vector3(0, -170, -2), 20, Width - 140, color: EventScreenKit.Gold, lines: 2);
        Set("FlavorTextGO", flavor, Text("_packinfo_flavor"));
    }
}

/// <summary>The second style: texts keyed by the event's prefix; a third group only when the event has its text, with the commander's level.</summary>
public sealed class EventPackInfoPopupv2 : EventPackInfoPopupBase
{
    public EventPackInfoPopupv2(GameContext game) : base(game) { }

    public GameObject? Info1ContainerGO, Info2ContainerGO, Info3ContainerGO;

    public override string PopupName => nameof(EventPackInfoPopupv2);

    /// <summary>The three groups' places: with a third group at (510, 550), (780, y2), (975, y3), y2 560 and y3 540 for a "pvp" event; else two at 590 and 860.</summary>
    public static Vector3[] GroupPlaces(bool third, string? eventType) => third
        ? new[] { new Vector3(510, 550, -50), new Vector3(780, eventType == EventsComponent.PVP_EVENT ? 560 : 550, -50), new Vector3(975, eventType == EventsComponent.PVP_EVENT ? 540 : 550, -50) }
        : new[] { new Vector3(590, 555, -50), new Vector3(860, 555, -50) };

    // The places above are in the layout's own units, centred on x 742 and y 550.
    private static Vector3 OnPanel(Vector3 place) => new((place.X - 742) * 1.4f, (place.Y - 550) * 4 - 40, -2);

    private string Text(string suffix) => EventScreenKit.EventText(Event, EventName, suffix, "events" + suffix);

    protected override void Fill()
    {
        Set("TitleTextGO", TitleTextGO, Text("_packinfo_title"));
        Set("BodyTextGO", BodyTextGO, Text("_packinfo_body"));
        var header = EventScreenKit.Text(gameObject, "HeaderTextGO", new Vector3(0, 120, -2), 24, Width - 140, bold: true, color: EventScreenKit.Gold);
        Set("HeaderTextGO", header, EventsTabPopup.Loc("e_events_bounty3_packinfo_bonusflyout"));
        string info3 = (Event?.LocPrefix ?? EventName) + "_packinfo_info3";
        bool third = QZ.HasKey(info3, EventsTabPopup.Sheet);
        var places = GroupPlaces(third, Event?.EventType);
        var g1 = Group("Info1ContainerGO", OnPanel(places[0]), third ? 260 : 350);
        var g2 = Group("Info2ContainerGO", OnPanel(places[1]), third ? 260 : 350);
        (Info1ContainerGO, Info2ContainerGO) = (g1.Group, g2.Group);
        Set("Info1TextGO", g1.Text, Text("_packinfo_info1"));
        Set("Info1SubtextGO", g1.Sub, Text("_packinfo_info1sub"));
        Set("Info2TextGO", g2.Text, Text("_packinfo_info2"));
        Set("Info2SubtextGO", g2.Sub, Text("_packinfo_info2sub"));
        if (third)
        {
            var g3 = Group("Info3ContainerGO", OnPanel(places[2]), 260);
            Info3ContainerGO = g3.Group;
            string level = (m_game.Deck?.Commander?.GetComponent<Heroes.LevelUpComponent>()?.CurrentLevel ?? 0).ToString(CultureInfo.InvariantCulture);
            Set("Info3TextGO", g3.Text, QZ.LocWithParams(info3, EventsTabPopup.Sheet, new Dictionary<string, string?> { ["commanderLevel"] = level }));
            Set("Info3SubtextGO", g3.Sub, Text("_packinfo_info3sub"));
        }
        var flavor1 = EventScreenKit.Text(gameObject, "FlavorTextGO1", new Vector3(0, -150, -2), 20, Width - 140, color: EventScreenKit.Gold);
        var flavor2 = EventScreenKit.Text(gameObject, "FlavorTextGO2", new Vector3(0, -185, -2), 18, Width - 140);
        Set("FlavorTextGO1", flavor1, Text("_packinfo_flavor"));
        Set("FlavorTextGO2", flavor2, Text("_packinfo_flavor2"));
    }
}

/// <summary>The content-driven events' style: the bonuses the event script's members gain, each as a name and a value.</summary>
public sealed class GenericEventPackInfoPopup : EventPackInfoPopupBase
{
    public GenericEventPackInfoPopup(GameContext game) : base(game) { }

    public GameObject? VerticalBonusesContainerGO, HorizontalBonusesContainerGO;
    /// <summary>The rows shown: the name the art and text are keyed by, and the value.</summary>
    public readonly List<(string Shown, string Value)> Rows = new();

    public override string PopupName => nameof(GenericEventPackInfoPopup);

    /// <summary>
    /// Every stat the script's members raise at combat start, in alphabetical order, each with the greatest amount
    /// met (from 0); null without a script.
    /// </summary>
    public static List<(string Stat, double Amount)>? BonusStats(EventScriptComponent? script)
    {
        if (script == null) return null;
        var best = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var member in script.MemberScriptObjects)
            foreach (var ability in member.CombatStartAbilities)
            {
                if (string.IsNullOrEmpty(ability.TargetStat)) continue;
                best[ability.TargetStat] = Math.Max(best.GetValueOrDefault(ability.TargetStat), ability.Amount);
            }
        return best.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value)).ToList();
    }

    /// <summary>
    /// A stat's row: "All" shows as "stats" and the event currency multiplier as "sigil", both with a percentage;
    /// any other stat by its name with "+" alone. The battle applies a combat-start "All" amount as whole percent
    /// (10 is +10 %), while the currency multiplier is a fraction (0.5 is +50 %).
    /// </summary>
    public static (string Shown, string Value) RowOf(string stat, double amount) => stat switch
    {
        "All" => ("stats", "+" + amount.ToString("N0", LocalFormat.Current) + "%"),
        "EventResourceMultiplier" => ("sigil", "+" + (amount * 100).ToString("N0", LocalFormat.Current) + "%"),
        _ => (stat, "+"),
    };

    private string Text(string suffix) => EventScreenKit.EventText(Event, EventName, suffix, "events" + suffix);

    protected override void Fill()
    {
        Set("TitleGO", TitleTextGO, Text("_packinfo_title"));
        if (BodyTextGO != null)
        {
            BodyTextGO.transform.LocalPosition = new Vector3(-250, 190, -2);
            BodyTextGO.color = EventScreenKit.Gold;
        }
        Set("TopLeftHeaderGO", BodyTextGO, Text("_packinfo_left_header"));
        var leftTop = EventScreenKit.Text(gameObject, "TopLeftDetailsGO", new Vector3(-250, 130, -2), 20, 420, lines: 3);
        var leftBottom = EventScreenKit.Text(gameObject, "BottomLeftDetailsGO", new Vector3(-250, 10, -2), 20, 420, lines: 3);
        var rightHeader = EventScreenKit.Text(gameObject, "TopRightHeaderGO", new Vector3(250, 160, -2), 24, 420, bold: true, color: EventScreenKit.Gold);
        var max = EventScreenKit.Text(gameObject, "MaxBonusGO", new Vector3(0, -120, -2), 22, 600, bold: true, color: EventScreenKit.Gold);
        Set("TopLeftDetailsGO", leftTop, Text("_packinfo_left_top_details"));
        Set("BottomLeftDetailsGO", leftBottom, Text("_packinfo_left_bottom_details"));
        Set("TopRightHeaderGO", rightHeader, Text("_packinfo_right_header"));
        Set("MaxBonusGO", max, EventsTabPopup.Loc("generic_event_max_bonus"));
        var stats = BonusStats(Event?.EventScript);
        VerticalBonusesContainerGO = gameObject.AddChild("VerticalBonusesContainerGO");
        HorizontalBonusesContainerGO = gameObject.AddChild("HorizontalBonusesContainerGO");
        if (stats == null)
        {
            VerticalBonusesContainerGO.SetActive(false);
            HorizontalBonusesContainerGO.SetActive(false);
            return;
        }
        bool two = stats.Count <= 2;
        VerticalBonusesContainerGO.Transform.LocalPosition = two ? new Vector3(250, 40, -2) : new Vector3(250, 70, -2);
        HorizontalBonusesContainerGO.Transform.LocalPosition = new Vector3(0, -185, -2);
        foreach (var (stat, amount) in stats.Take(3)) Rows.Add(RowOf(stat, amount));
        for (int i = 0; i < Rows.Count; i++)
        {
            var (shown, value) = Rows[i];
            var vert = VerticalBonusesContainerGO.AddChild("Vert" + (i + 1) + "BonusGO");
            vert.Transform.LocalPosition = new Vector3(0, -60 * i, 0);
            WidgetArt.Sprite(vert, "Vert" + (i + 1) + "BonusIconGO", BonusBadge(shown), new Vector3(-170, 0, -1), 48, 48, HordeScreens.HordeScreenArt.Collection);
            var name = EventScreenKit.Text(vert, "Vert" + (i + 1) + "BonusTextGO", new Vector3(30, 0, -1), 20, 340);
            string common = shown is "stats" or "sigil" ? "events_packinfo_bonus_" + shown + "_name" : "events_packinfo_bonus_name";
            Set("Vert" + (i + 1) + "BonusTextGO", name, EventScreenKit.EventText(Event, EventName, "_packinfo_bonus_" + shown + "_name", common));
            var horiz = HorizontalBonusesContainerGO.AddChild("Horiz" + (i + 1) + "BonusGO");
            horiz.Transform.LocalPosition = new Vector3((i - (Rows.Count - 1) / 2f) * 200, 0, 0);
            WidgetArt.Sprite(horiz, "Horiz" + (i + 1) + "BonusIconGO", BonusBadge(shown), new Vector3(-40, 0, -1), 44, 44, HordeScreens.HordeScreenArt.Collection);
            var val = EventScreenKit.Text(horiz, "Horiz" + (i + 1) + "BonusTextGO", new Vector3(30, 0, -1), 24, 110, bold: true, color: EventScreenKit.Gold);
            Set("Horiz" + (i + 1) + "BonusTextGO", val, value);
        }
    }

    // The shared badges stand for the event's own bonus art.
    private static string BonusBadge(string shown) => shown switch
    {
        "stats" => "bonus_icon_attack",
        "sigil" => "bonus_icon_wisp",
        _ => "bonus_icon_initiative",
    };
}
