/*
 * Shows either the number of entry keys held or a countdown to the next one, in two containers
 * that share the same spot. Build stores the event, creates both containers and calls Sync, which
 * fills the one that applies and switches their visibility. Update repeats Sync on its own timer,
 * whatever the page holding the display does.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>An event's entry keys: how many are held or, with none, the time until the next one; refreshed twice a second.</summary>
public sealed class EventKeyDisplay : Behaviour
{
    private readonly GameContext m_game;

    public EventKeyDisplay(GameContext game) => m_game = game;

    public EventsComponent? Event;
    public GameObject? NextKeyContainer, KeysAvailableContainer, KeyIconRoot;
    public GameTextMesh? NextKeyText, KeysAvailableText;
    public float lastUpdate;

    public void Build(EventsComponent ev)
    {
        Event = ev;
        var gold = new Color(1f, 0.86f, 0.45f);
        KeyIconRoot = gameObject.AddChild("KeyIconRoot");
        KeyIconRoot.Transform.LocalPosition = new Vector3(-100, 0, -1);
        if (!string.IsNullOrEmpty(ev.EntryKey))
            WidgetArt.Sprite(KeyIconRoot, "key", WidgetArt.ResourceIcon(ev.EntryKey), Vector3.Zero, 48, 48, WidgetArt.Icons);
        KeysAvailableContainer = gameObject.AddChild("KeysAvailableContainer");
        KeysAvailableText = EventsTabPopup.Text(KeysAvailableContainer, "KeysAvailableText", new Vector3(30, 0, -1), 24, 200, bold: true, color: gold);
        NextKeyContainer = gameObject.AddChild("NextKeyContainer");
        UIFactory.SetText(EventsTabPopup.Text(NextKeyContainer, "NextKeyCaption", new Vector3(30, 16, -1), 18, 200), EventsTabPopup.Loc("events_next_key"));
        NextKeyText = EventsTabPopup.Text(NextKeyContainer, "NextKeyText", new Vector3(30, -12, -1), 22, 200, bold: true, color: gold);
        Sync();
    }

    public void Sync()
    {
        // Before Build, without an entry key or without a player, nothing is touched and both
        // containers stay as they were.
        if (Event?.EntryKey is not { Length: > 0 } key || m_game.Player is not { } player) return;
        double keys = player.GetResourceValue(key);
        bool held = keys > 0;
        if (held) UIFactory.SetText(KeysAvailableText, QZ.LocWithParams("events_keys_available", EventsTabPopup.Sheet, new Dictionary<string, string?> { ["num"] = keys.ToString(CultureInfo.CurrentCulture) }));
        else UIFactory.SetText(NextKeyText, Util.FormatTime(player.GetTimeUntilNextTick(key) / 1000.0, true));
        KeysAvailableContainer?.SetActive(held);
        NextKeyContainer?.SetActive(!held);
    }

    protected override void Update()
    {
        // The strict comparison lets a refresh through only after more than half a second.
        if (Engine.Time.time - lastUpdate <= 0.5f) return;
        lastUpdate = Engine.Time.time;
        Sync();
    }
}
