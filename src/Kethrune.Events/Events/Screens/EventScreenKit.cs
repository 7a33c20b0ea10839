using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>What the event popups share: per-event texts with a common fallback, the plates they are drawn on, and the event's record.</summary>
public static class EventScreenKit
{
    public static readonly Color Gold = new(1f, 0.86f, 0.45f);
    public static readonly Color Pale = new(0.95f, 0.9f, 0.8f);

    /// <summary>
    /// The event's own text (its prefix and the suffix, sheet "Events"), else the common one every event shares:
    /// a screen never shows a raw key for an event that brings no text of its own.
    /// </summary>
    public static string EventText(EventsComponent? ev, string eventId, string suffix, string commonKey)
    {
        string own = (ev?.LocPrefix ?? eventId) + suffix;
        return QZ.HasKey(own, EventsTabPopup.Sheet) ? EventsTabPopup.Loc(own).ApplyMacros() ?? "" : EventsTabPopup.Loc(commonKey).ApplyMacros() ?? "";
    }

    /// <summary>The event's own text, or null when its sheet lacks it.</summary>
    public static string? OwnText(EventsComponent? ev, string eventId, string suffix)
    {
        string own = (ev?.LocPrefix ?? eventId) + suffix;
        return QZ.HasKey(own, EventsTabPopup.Sheet) ? EventsTabPopup.Loc(own).ApplyMacros() : null;
    }

    // Texts stand half a unit in front of the plates laid at their depth.
    public static GameTextMesh Text(GameObject parent, string name, Vector3 at, int size, float width, bool bold = false, Color? color = null, int lines = 1) =>
        EventsTabPopup.Text(parent, name, at with { Z = at.Z - 0.5f }, size, width, bold, color ?? Pale, lines);

    public static GameTextMesh Text(GameObject parent, string name, Vector3 at, int size, float width, string value, bool bold = false, Color? color = null, int lines = 1)
    {
        var t = Text(parent, name, at, size, width, bold, color, lines);
        UIFactory.SetText(t, value);
        return t;
    }

    /// <summary>A plate in front of the dialog's panel (a depth behind it, given as a positive z, is taken as just in front of it).</summary>
    public static SlicedSprite Plate(GameObject parent, string name, Vector3 at, float width, float height, bool lit = false)
    {
        var place = at with { Z = at.Z > 0 ? -1.2f : at.Z - 1.2f };
        return lit ? WidgetArt.Sliced(parent, name, "tray_hot", place, width, height) : HordeScreens.HordeScreenArt.Sliced(parent, name, "results_row", place, width, height);
    }

    public static GameButton Button(GameObject parent, string name, Vector3 at, float width, string sprite, GameObject target, string message, string label, int size = 24)
    {
        var b = UIFactory.Button(parent, name, at, width, 62, sprite, target, message, "", size);
        UIFactory.SetText(UIFactory.LabelOf(b.gameObject), label);
        return b;
    }

    /// <summary>A resource's or card's icon of the shared icon sheet.</summary>
    public static SpriteRenderer Icon(GameObject parent, string name, string templateId, Vector3 at, float size) =>
        WidgetArt.Sprite(parent, name, WidgetArt.ResourceIcon(templateId), at, size, size, WidgetArt.Icons);

    /// <summary>The package of the events' painted art.</summary>
    public const string GeneralArt = "Events-General";

    /// <summary>
    /// The event's painted icon ("package:sprite" in its template), drawn from the events' own art package; nothing
    /// for another package (names from content are not taken as paths) or a sprite the package lacks.
    /// </summary>
    public static SpriteRenderer? EventIcon(GameObject parent, EventsComponent? ev, Vector3 at, float size)
    {
        if (ev?.Icon is not { } icon || icon.Split(':') is not [GeneralArt, var sprite] || sprite.Length == 0) return null;
        if (!WidgetArt.Ensure(parent.Host, GeneralArt) || !parent.Host.Sprites.ContainsSprite(GeneralArt, sprite))
        {
            GameLog.warn("No painted icon " + icon + " for " + ev.GetEntityTemplateId(), EventsManager.Section);
            return null;
        }
        return WidgetArt.Sprite(parent, "EventIcon", sprite, at, size, size, GeneralArt);
    }

    /// <summary>The player's record of the event's runs, or null.</summary>
    public static Dictionary<string, object?>? ExtraData(GameContext game, string eventId) => game.Player?.CurrentEvents.GetValueOrDefault(eventId)?.ExtraData;

    public static double ExtraNumber(GameContext game, string eventId, string key) => JsonValues.ToDouble(ExtraData(game, eventId)?.GetValueOrDefault(key));

    /// <summary>The time from now to one of the event's times ("Start" or "End"), whole seconds; empty once it has passed.</summary>
    public static string TimeTo(GameContext game, string eventId, string which)
    {
        var player = game.Player;
        var times = EventsManager.Of(game)?.GetCurrentEventTimes(eventId);
        double at = times != null && times.TryGetValue(which, out var t) ? t : 0;
        double left = Math.Truncate((at - (player?.PlayerNowTime ?? 0)) / 1000.0);
        return left > 0 ? Util.FormatTime(left, true) : "";
    }

    public static string Number(double value) => value.ToString("N0", LocalFormat.Current);

    public static bool IsOver(GameContext game, string eventId) => game.Player is { } p && EventPackages.IsOver(p, eventId);
}
