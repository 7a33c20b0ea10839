using System.Globalization;
using System.Numerics;
using Kethrune.Content.Delivery;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Heroes.Widgets;

/// <summary>
/// What a running event gives a hero: its stat boost, its share of the event's currency, its commander bonus and its
/// extra time, each as an icon and an amount. Shown only for an event whose script lists the hero and whose
/// promotional package is in; hidden otherwise.
/// </summary>
public sealed class EventBonusBox : Behaviour
{
    // The host's shell, read when used.
    private GameContext Context => GameContext.Of(gameObject.Host);

    public const string GeneralBundle = "Events-General", AttributesIcon = "events_general_attributes_icon";
    public const float Width = 250, RowHeight = 36, TitleHeight = 44;

    /// <summary>Which screen asks: the reveal takes any event that lists the hero, the collection only a bounty.</summary>
    public enum Kind { Reveal, Collection }

    public GameObject? StatBoostAnchor, SigilAnchor, TimeBoostAnchor;
    public TextMesh? StatBonusText, SigilBonusText, TimeBonusText, TitleText;
    public SlicedSprite? Backing;
    /// <summary>The event whose bonuses are shown, while one is.</summary>
    public string? EventId;
    public IEventTemplate? RelevantEvent;

    public static EventBonusBox Create(GameObject parent, Vector3 at)
    {
        var go = parent.AddChild("EventBuffContainer");
        go.Transform.LocalPosition = at;
        var box = go.AddComponent<EventBonusBox>();
        box.Backing = WidgetArt.Sliced(go, "Backing", "tray", new Vector3(0, 0, 1), Width, TitleHeight + 3 * RowHeight);
        box.TitleText = WidgetArt.Label(go, "Title", Vector3.Zero, 17, bold: true);
        box.TitleText.WrapWidth = Width - 20;
        box.TitleText.Color = new Color(1f, 0.86f, 0.45f);
        (box.StatBoostAnchor, box.StatBonusText) = Row(go, "StatBoost", 0);
        (box.SigilAnchor, box.SigilBonusText) = Row(go, "Sigil", 1);
        (box.TimeBoostAnchor, box.TimeBonusText) = Row(go, "TimeBoost", 2);
        go.SetActive(false);
        return box;
    }

    private static (GameObject Anchor, TextMesh Text) Row(GameObject box, string name, int index)
    {
        var anchor = box.AddChild(name + "Anchor");
        var text = WidgetArt.Label(box, name + "Text", Vector3.Zero, 18, bold: true, pivot: TextAnchor.MiddleLeft);
        text.WrapWidth = Width - 90;
        return (anchor, text);
    }

    // The rows shown stand one under the other below the title, and the plate fits them.
    private void Layout()
    {
        var rows = new[] { (StatBoostAnchor, StatBonusText), (SigilAnchor, SigilBonusText), (TimeBoostAnchor, TimeBonusText) }
            .Where(r => r.Item2 != null && r.Item2.gameObject.ActiveSelf).ToList();
        float height = TitleHeight + Math.Max(1, rows.Count) * RowHeight + 12;
        if (Backing != null) Backing.Height = height;
        float top = height / 2;
        if (TitleText != null) TitleText.transform.LocalPosition = new Vector3(0, top - 22, -1);
        for (int i = 0; i < rows.Count; i++)
        {
            float y = top - TitleHeight - RowHeight * (i + 0.5f);
            rows[i].Item1!.Transform.LocalPosition = new Vector3(-80, y, -1);
            rows[i].Item2!.transform.LocalPosition = new Vector3(-50, y, -1);
        }
    }

    /// <summary>
    /// Fills the box for <paramref name="heroTemplateId"/> from the first running event, in the player's order, that
    /// fits <paramref name="kind"/>; returns whether it is shown. With <paramref name="onlyEvents"/> given, those
    /// events alone are looked at, in their order (inside a map run: the map's own event, or none).
    /// </summary>
    public bool Setup(string? heroTemplateId, Kind kind, IReadOnlyList<string>? onlyEvents = null)
    {
        Clear();
        var player = Context.Player;
        if (string.IsNullOrEmpty(heroTemplateId) || player == null) return false;
        if (onlyEvents == null && !player.HasActiveEvents) return false;
        var promos = Context.CrossSceneState.EventPromoBundles;
        foreach (var id in onlyEvents ?? player.GetActiveEvents())
        {
            if (Context.EntityTemplates?.getEntityTemplateByName(id, true) is not { } template
                || PlayerServices.EventTemplateOf(template) is not { } ev) continue;
            if (kind == Kind.Collection)
            {
                // The collection shows a bounty's bonuses only, and only with its package.
                if (!promos.ContainsKey(id) || !(ev.EventType == "bounty" || ev.EventSubType == "bounties")) continue;
                if (!ev.IsHeroInEventScript(heroTemplateId)) return false;
            }
            else if (!ev.IsHeroInEventScript(heroTemplateId)) continue;
            if (!promos.TryGetValue(id, out var promo)) return false;
            Fill(id, ev, promo, heroTemplateId, kind);
            return true;
        }
        return false;
    }

    private void Clear()
    {
        EventId = null;
        RelevantEvent = null;
        foreach (var anchor in new[] { StatBoostAnchor, SigilAnchor, TimeBoostAnchor })
            if (anchor != null) foreach (var child in anchor.Children.ToList()) child.Destroy();
        foreach (var t in new[] { StatBonusText, SigilBonusText, TimeBonusText }) if (t != null) { t.Text = ""; t.gameObject.SetActive(false); }
        gameObject.SetActive(false);
    }

    private void Fill(string id, IEventTemplate ev, CompositeBundle promo, string hero, Kind kind)
    {
        EventId = id;
        RelevantEvent = ev;
        if (TitleText != null) TitleText.Text = HeroTexts.Loc("event_bonus_title");
        foreach (var buff in ev.GetEventCombatBuffsForHero(hero) ?? Array.Empty<StatBuff>())
        {
            string amount = buff.Amount.ToString(CultureInfo.CurrentCulture) + "x";
            switch (buff.TargetStat)
            {
                case "All":
                    Icon(StatBoostAnchor, kind == Kind.Reveal ? null : promo, kind == Kind.Reveal ? AttributesIcon : "Info_StatsIcon_L", "", 1);
                    Show(StatBonusText, amount);
                    break;
                case "EventResourceMultiplier":
                    string sigil = kind == Kind.Reveal
                        ? SquadDragElement.BadgeName(ev.Leaderboard1Icon) ?? SquadDragElement.BadgeName(ev.Icon) ?? ""
                        : buff.Name is { } n && n.Contains("wisp", StringComparison.Ordinal) && n.Contains("horde", StringComparison.Ordinal) ? "icon_horde_med" : "icon_bountysigil_40x40";
                    Icon(SigilAnchor, promo, sigil, EventCurrencyIcon(ev), kind == Kind.Reveal ? 0.75f : 1);
                    Show(SigilBonusText, amount);
                    break;
                case "EventCommanderLevel":
                    if (kind == Kind.Reveal) Icon(TimeBoostAnchor, promo, "icon_commander_buff", "", 1);
                    Show(TimeBonusText, QZ.LocWithParams("e_events_pvp_flash_commander_buff", "Events",
                        new List<KeyValuePair<string, string?>> { new("commanderLevel", (Context.Deck?.CommanderLevel ?? 0).ToString(CultureInfo.CurrentCulture)) }));
                    break;
            }
        }
        foreach (var buff in ev.GetEventStaticBuffsForHero(hero) ?? Array.Empty<StatBuff>())
        {
            if (buff.TargetStat != "EventTime") continue;
            Icon(TimeBoostAnchor, promo, "Info_TimerIcon_L", "time_second", 1);
            Show(TimeBonusText, (kind == Kind.Reveal ? "+" : "") + buff.Amount.ToString(CultureInfo.CurrentCulture) + "s");
        }
        Layout();
        gameObject.SetActive(true);
        gameObject.SetLayerRecursively(gameObject.Layer);
    }

    private static string EventCurrencyIcon(IEventTemplate ev) =>
        ev.EventCurrencyId is { Length: > 0 } currency ? WidgetArt.ResourceIcon(currency) : "bounty";

    private static void Show(TextMesh? text, string value)
    {
        if (text == null) return;
        text.Text = value;
        text.gameObject.SetActive(true);
    }

    /// <summary>
    /// The named piece of the event's package (of the general events package when <paramref name="bundle"/> is null);
    /// the common icon <paramref name="fallback"/> when the package does not hold it.
    /// </summary>
    private static void Icon(GameObject? anchor, CompositeBundle? bundle, string name, string fallback, float scale)
    {
        if (anchor == null) return;
        var host = anchor.Host;
        string collection = bundle?.bundleName ?? GeneralBundle;
        GameObject? icon = bundle != null && name.Length > 0 ? bundle.CreateObject(name, true) : null;
        if (icon != null) icon.SetParent(anchor);
        else if (name.Length > 0 && WidgetArt.Ensure(host, collection) && host.Sprites.ContainsSprite(collection, name))
            icon = WidgetArt.Sprite(anchor, name, name, Vector3.Zero, 34, 34, collection).gameObject;
        else if (fallback.Length > 0)
            icon = WidgetArt.Sprite(anchor, fallback, fallback, Vector3.Zero, 34, 34, WidgetArt.Icons).gameObject;
        if (icon == null) return;
        icon.Transform.LocalPosition = Vector3.Zero;
        icon.Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}
