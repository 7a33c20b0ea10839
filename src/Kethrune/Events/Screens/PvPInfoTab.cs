/*
 * Builds the event panel once in Setup and fills it from the event object, the player's balance
 * and the event's threshold table. Setup needs ParentPopup to be set first, since the event and
 * its name are both read through it. The amount read there is kept in CurrentCurrencyEarned and
 * later handed to the prizes popup. Only the time text has its own refresh method; the total, next
 * prize and bar keep the values Setup gave them.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>The panel of an arena or resistance event without gear on sale: its texts, the time left, the player's total and the next prize, and the way in.</summary>
public sealed class PvPInfoTab : Behaviour
{
    public const string ARENA_SCENE = "PreCombatScene";

    public EventsPopup? ParentPopup;
    public GameTextMesh? TitleText, DescriptionText, TimeLeft, TotalText, NextThresholdText, ButtonText;
    public GameObject? AvailableContainer, RewardIcon;
    public GameButton? GoButton;
    public ClippedSprite? RewardBarFill;
    public double CurrentCurrencyEarned;

    /// <summary>
    /// Empty while no popup is set; the texts, the time left and the popups opened from here are
    /// looked up by this name.
    /// </summary>
    public string EventName => ParentPopup?.EventEntityID ?? "";

    public void Setup()
    {
        var ev = ParentPopup?.EventObj;
        var root = gameObject;
        var gold = EventScreenKit.Gold;
        EventScreenKit.Plate(root, "Backdrop", new Vector3(0, 20, 1), EventsPopup.Width - 80, 420);
        TitleText = EventScreenKit.Text(root, "RightAnnounceText", new Vector3(0, 190, -1), 28, 800, EventScreenKit.EventText(ev, EventName, "_right_announce", "events_right_announce"), bold: true, color: gold);
        DescriptionText = EventScreenKit.Text(root, "EventDescription", new Vector3(0, 120, -1), 21, 860, EventScreenKit.EventText(ev, EventName, "_event_description", "events_interior_body"), lines: 3);
        EventScreenKit.Text(root, "TimeLeftCaption", new Vector3(-300, 30, -1), 20, 280, EventsTabPopup.Loc("events_time_left"));
        TimeLeft = EventScreenKit.Text(root, "TimeLeft", new Vector3(-300, 0, -1), 28, 280, bold: true, color: gold);
        EventScreenKit.Text(root, "TotalCaption", new Vector3(-300, -60, -1), 20, 280, EventsTabPopup.Loc("events_your_total"));
        TotalText = EventScreenKit.Text(root, "TotalText", new Vector3(-300, -92, -1), 30, 280, bold: true, color: gold);
        EventScreenKit.Text(root, "NextCaption", new Vector3(150, 30, -1), 20, 360, EventsTabPopup.Loc("e_events_pvp1_next_threshold_title"));
        NextThresholdText = EventScreenKit.Text(root, "NextThresholdText", new Vector3(200, -10, -1), 28, 260, bold: true, color: gold);
        RewardIcon = root.AddChild("RewardIcon");
        RewardIcon.Transform.LocalPosition = new Vector3(60, -10, -2);
        WidgetArt.Sliced(root, "RewardBarBack", "hud_bar", new Vector3(150, -80, -1), 420, 30);
        var fill = root.AddChild("RewardBar");
        fill.Transform.LocalPosition = new Vector3(150, -80, -2);
        RewardBarFill = fill.AddComponent<ClippedSprite>();
        RewardBarFill.SetSprite(WidgetArt.Collection, "bar_fill_ember");
        // The fill is 8 smaller than its 420 by 30 back in both directions, which leaves a margin
        // of 4 on each side, and its lower Z differs from the back's by one.
        RewardBarFill.Size = new Vector2(412, 22);
        AvailableContainer = root.AddChild("AvailableContainer");
        EventScreenKit.Button(root, "AllPrizesButton", new Vector3(-300, -150, -3), 240, "button_green", root, nameof(OnAllPrizesClicked), EventsTabPopup.Loc("events_all_prizes"), 22);
        EventScreenKit.Button(root, "RulesButton", new Vector3(-40, -150, -3), 220, "button_blue", root, nameof(OnEventInfoClicked), EventsTabPopup.Loc("events_rules_button"), 22);
        EventScreenKit.Button(root, "InfoButton", new Vector3(200, -150, -3), 220, "button_blue", root, nameof(OnInfoClicked), EventsTabPopup.Loc("events_info_button"), 22);
        // This button's target is the popup's object, because OnEnterClicked belongs to
        // EventsPopup; the three buttons above call handlers on this tab's own object.
        GoButton = EventScreenKit.Button(root, "GoButton", new Vector3(0, -255, -3), 280, "button_gold", ParentPopup?.gameObject ?? root, nameof(EventsPopup.OnEnterClicked), EventsTabPopup.Loc("arena_fight_button"), 26);
        ButtonText = UIFactory.LabelOf(GoButton.gameObject);

        // A missing event, an event without a currency id and a missing player each give 0, so the
        // panel still builds.
        double c = ev?.EventCurrencyId is { Length: > 0 } currency ? GameState.Player?.GetResourceValue(currency) ?? 0 : 0;
        CurrentCurrencyEarned = c;
        UIFactory.SetText(TotalText, EventScreenKit.Number(c));
        var table = GeneralEventInterior.ThresholdTable(ev);
        var next = table?.NextReward(c);
        // A null next reward means either that there is no table or that no further reward was
        // found, and both show the completed text. A reward can only have come from a table, hence
        // the unchecked use of table here.
        UIFactory.SetText(NextThresholdText, next == null ? EventsTabPopup.Loc("events_complete") : EventScreenKit.Number(table!.NextThreshold(c)));
        if (next?.GetEntityTemplateId() is { Length: > 0 } id) EventScreenKit.Icon(RewardIcon, "Reward", id, Vector3.Zero, 72);
        // The clip width is the progress itself: 0.25 gives a rectangle 0.25 wide and 1 high, and
        // without a table the width is 0, so the bar is empty.
        RewardBarFill.ClipRect = new RectF(0, 0, (float)(table?.Progress(c) ?? 0), 1);
        updateTimeLeft();
    }

    /// <summary>
    /// Setup ends with this call; calling it again renews the time text without rebuilding the
    /// panel.
    /// </summary>
    public void updateTimeLeft() => UIFactory.SetText(TimeLeft, GeneralEventInterior.TimeLeftText(EventName));

    public void OnAllPrizesClicked() => EventThresholdRewardsPopup.Open(CurrentCurrencyEarned, EventName);
    public void OnEventInfoClicked() => EventRulesPopup.Open(EventName);
    public void OnInfoClicked() => EventPackInfoPopupBase.Open<EventPackInfoPopupv2>(EventName);
}
