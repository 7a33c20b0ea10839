using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>An event has ended: its end title and message with the time to its next start; the player's results follow.</summary>
public sealed class EventsEndPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public EventsEndPopup(GameContext game) => m_game = game;

    public const string NAME = "EventsEndPopup";
    public const float Width = 760, Height = 440;

    public string EventEntityID = "";
    public EventsComponent? EventObj;
    public GameTextMesh? ButtonText, DescriptionText, TitleText;
    public string NextStartTime = "";
    /// <summary>The ended run's results as the server settled them, read before the new run's records replace the old.</summary>
    public EventRunResult Result = new();

    public override string PopupName => NAME;

    public static EventsEndPopup? Open(GameContext game, string eventId)
    {
        var ev = EventPackages.Of(game, eventId);
        if (ev == null)
        {
            GameLog.error("[Events] no event " + eventId + " to show the end of", EventsManager.Section);
            return null;
        }
        var (root, popup, _) = DialogFrame.Build(new EventsEndPopup(game), NAME, null, Width, Height, "");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        EventScreenKit.Plate(root, "InnerBackground", new Vector3(0, 10, -1), Width - 80, 200);
        popup.DescriptionText = EventScreenKit.Text(root, "DescriptionText", new Vector3(0, 10, -2), 22, Width - 130, lines: 4);
        var ok = EventScreenKit.Button(root, "GoButton", new Vector3(0, -Height / 2 + 56, -3), 240, "button_green", root, nameof(OnGoNowClicked), "", 26);
        popup.ButtonText = UIFactory.LabelOf(ok.gameObject);
        popup.EventEntityID = eventId;
        popup.EventObj = ev;
        popup.populateEventData();
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void populateEventData()
    {
        NextStartTime = EventScreenKit.TimeTo(m_game, EventEntityID, "Start");
        // The ended run's start is behind, and between runs the event may not be listed at all: the next run is the
        // schedule's. A run that is on already leaves the time out, as there is nothing to wait for.
        if (NextStartTime.Length == 0 && EventObj != null && m_game.Player is { } player && !RunIsOn(player.PlayerNowTime))
        {
            double left = Math.Truncate((EventObj.NextStartMs(player.PlayerNowTime) - player.PlayerNowTime) / 1000.0);
            if (left > 0) NextStartTime = Util.FormatTime(left, true);
        }
        Result = EventRunResult.Of(m_game, EventEntityID);
        UIFactory.SetText(ButtonText, QZ.Loc("e_academy_okay"));
        // Without a known next start the message leaves the time out rather than show a gap.
        string key = (EventObj?.LocPrefix ?? EventEntityID) + "_end_message";
        if (NextStartTime.Length == 0 || !QZ.HasKey(key, EventsTabPopup.Sheet))
            key = NextStartTime.Length > 0 ? "events_end_message"
                : m_game.Player is { } me && RunIsOn(me.PlayerNowTime) ? "events_end_message_next_on" : "events_end_message_soon";
        UIFactory.SetText(DescriptionText, QZ.LocWithParams(key, EventsTabPopup.Sheet, new Dictionary<string, string?> { ["nextStartTime"] = NextStartTime }));
        UIFactory.SetText(TitleText, EventScreenKit.EventText(EventObj, EventEntityID, "_end_title", "events_end_title"));
    }

    private bool RunIsOn(double nowMs) => EventsManager.Of(m_game)?.GetCurrentEventTimes(EventEntityID) is { } times
        && times.GetValueOrDefault("Start") is var start and > 0 && start <= nowMs && times.GetValueOrDefault("End") > nowMs;

    /// <summary>Closes, and shows the results the server holds for the player.</summary>
    public void OnGoNowClicked()
    {
        Close();
        // The popup may open on the device's clock before the server's settlement has come; by the tap it has.
        Result = EventRunResult.Of(m_game, EventEntityID);
        EventResultsPopup.Open(m_game, EventEntityID, Result);
    }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();
}
