using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>An event's button outside its screen: the event's title and the time left until it ends, or that it has ended.</summary>
public sealed class EventsButton : Behaviour
{
    private readonly GameContext m_game;

    public EventsButton(GameContext game) => m_game = game;

    public const float IconSize = 36, IconInset = 70;
    public const int NameSizeBesideIcon = 15;

    public string? EventId;
    public GameTextMesh? TimeLeft, EventNameTop;

    /// <summary>Makes the button show this event: the title once, then the time.</summary>
    public static EventsButton For(GameContext game, GameObject button, string eventId)
    {
        var b = button.GetComponent<EventsButton>() ?? button.AddComponent(new EventsButton(game));
        b.EventNameTop ??= UIFactory.LabelOf(button);
        if (b.TimeLeft == null)
        {
            b.TimeLeft = EventsTabPopup.Text(button, "TimeLeft", new Vector3(0, -14, -2), 16, 170, bold: true, color: new Color(1f, 0.96f, 0.85f));
            if (b.EventNameTop != null) b.EventNameTop.gameObject.Transform.LocalPosition = new Vector3(0, 9, -1);
        }
        b.EventId = eventId;
        // The event's painted icon at the button's left, the texts beside it; a button that shows another event now
        // takes that event's icon.
        button.Find("EventIcon")?.Destroy();
        if (EventScreenKit.EventIcon(button, EventPackages.Of(game, eventId), new Vector3(-IconInset, 0, -2), IconSize) != null)
        {
            b.TimeLeft.gameObject.Transform.LocalPosition = new Vector3(IconSize / 2, -14, -2);
            if (b.EventNameTop != null)
            {
                b.EventNameTop.gameObject.Transform.LocalPosition = new Vector3(IconSize / 2, 9, -1);
                // Beside the icon a long name keeps inside the button.
                b.EventNameTop.FontSize = Math.Min(b.EventNameTop.FontSize, NameSizeBesideIcon);
            }
        }
        b.Setup();
        return b;
    }

    /// <summary>The title key by the event's kind, else its own "_button_title" key, else its name.</summary>
    public static string TitleKey(GameContext game, EventsComponent ev)
    {
        string key = ev.EventType switch
        {
            EventsComponent.HORDE_EVENT => "e_events_horde1_button_title",
            EventsComponent.PVP_EVENT => "e_events_pvp1_button_title",
            _ => (ev.LocPrefix ?? ev.GetEntityTemplateId() ?? "") + "_button_title",
        };
        // Without a button title of its own the event's name stands on the button, so it is never blank.
        return QZ.HasKey(key, EventsTabPopup.Sheet) ? key : EventPackages.NameKey(game, ev.GetEntityTemplateId() ?? "");
    }

    public void Setup()
    {
        if (EventPackages.Of(m_game, EventId) is { } ev) UIFactory.SetText(EventNameTop, EventsTabPopup.Loc(TitleKey(m_game, ev)));
        UpdateTimeLeft();
    }

    private readonly CountdownText m_timeLeftText = new();

    public void UpdateTimeLeft()
    {
        string text = GeneralEventInterior.TimeLeftText(m_game, EventId, m_timeLeftText);
        if (m_game.Player is { } player && EventId != null && !player.Events.ContainsKey(EventId))
            GameLog.error(EventId + " is not found in Player's events", EventsManager.Section);
        // Asked every second: a text that did not change is left as it stands.
        if (TimeLeft != null && ReferenceEquals(TimeLeft.text, text)) return;
        UIFactory.SetText(TimeLeft, text);
    }
}
