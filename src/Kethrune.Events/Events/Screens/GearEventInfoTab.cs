/*
 * Fills the panel that an EventsPopup shows for one event, reading the event's id and component
 * through ParentPopup, so that must be set before Setup runs. Setup is the entry point: it creates
 * the widgets, writes their texts, reads the player's total, then derives the prize box, the bar
 * and the main button from it. Clicks arrive by method name, the main button's on the parent popup
 * and the others' on this panel. Texts, total and time are written when Setup runs, and nothing
 * here refreshes them by itself.
 */
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>
/// The panel of an arena or resistance event with gear on sale for it: its announcements and bonuses, the time left,
/// the player's total with the next threshold prize and its bar, and the ways to recruit, buy gear, read the pack
/// info, every prize and the rules. Its first showing for an event opens the rules by itself, once.
/// </summary>
public sealed class GearEventInfoTab : Behaviour
{
    private readonly GameContext m_game;

    public GearEventInfoTab(GameContext game) => m_game = game;

    /// <summary>
    /// Appended to the event id to form the player flag that records the first showing. Changing it
    /// would make the rules open again for players who have already seen them.
    /// </summary>
    public const string AUTO_POPPED = "_hasAutoPopped";

    public EventsPopup? ParentPopup;
    public GameTextMesh? LeftAnnounceTextFooter, LeftBonusText1, LeftBonusText2, TimeLeft, RightAnnounceHeader, RightAnnounceTextFooter,
        RightBonusText1, RightBonusText2, EnlistButtonText, ButtonText, CurrentCurrencyAmountName, CurrentCurrencyAmount, EventDescription,
        NextThresholdName, NextThresholdValue, MainLogo, SubLogo;
    public GameObject? EnlistButton, GearButton, InfoButton, AvailableContainer, RewardIcon, Background;
    public GameButton? GoButton;
    public ClippedSprite? RewardBarFill;
    /// <summary>
    /// Setup stores the total here and OnAllPrizesClicked hands it on, so the prize list gets the
    /// same number as this panel's label and bar, even if the player's balance has moved since.
    /// </summary>
    public double CurrentCurrencyEarned;
    /// <summary>The next prize's template shown beside the bar, or null.</summary>
    public string? RewardShown;

    public string EventName => ParentPopup?.EventEntityID ?? "";
    public EventsComponent? EventObj => ParentPopup?.EventObj;

    /// <summary>
    /// A missing player, map or event gives false. The empty check matters because an event without
    /// a linked mission must not match a map whose mission name is also empty.
    /// </summary>
    public bool isInMap => m_game.Player?.CurrentMap is { } map && !string.IsNullOrEmpty(EventObj?.LinkedMission) && map.MissionName == EventObj.LinkedMission;

    /// <summary>
    /// Call once per panel, after ParentPopup is set: Build adds a new set of children on each call
    /// and must come first, since the lines after it write into the widgets it creates.
    /// </summary>
    public void Setup()
    {
        Build();
        var ev = EventObj;
        string T(string suffix, string common) => EventScreenKit.EventText(ev, EventName, suffix, common);
        UIFactory.SetText(LeftAnnounceTextFooter, T("_left_announce_footer", "events_left_announce_footer"));
        UIFactory.SetText(LeftBonusText1, T("_left_bonus1", "events_left_bonus1"));
        UIFactory.SetText(LeftBonusText2, T("_left_bonus2", "events_left_bonus2"));
        UIFactory.SetText(RightAnnounceHeader, T("_right_announce", "events_right_announce"));
        UIFactory.SetText(RightAnnounceTextFooter, T("_right_announce_footer", "events_right_announce_footer"));
        UIFactory.SetText(RightBonusText1, T("_right_bonus1", "events_right_bonus1"));
        UIFactory.SetText(RightBonusText2, T("_right_bonus2", "events_right_bonus2"));
        UIFactory.SetText(CurrentCurrencyAmountName, T("_currency_title_header", "events_your_total"));
        UIFactory.SetText(EventDescription, T("_event_description", "events_interior_body"));
        // The logos have no shared key to pass. When the event has no text of its own, MainLogo
        // keeps the localized event name that Build gave it, and SubLogo stays as built.
        if (EventScreenKit.OwnText(ev, EventName, "_event_main_logo") is { } main) UIFactory.SetText(MainLogo, main);
        if (EventScreenKit.OwnText(ev, EventName, "_event_sub_logo") is { } sub) UIFactory.SetText(SubLogo, sub);
        UIFactory.SetText(EnlistButtonText, EventsTabPopup.Loc("e_events_bounty1_enlist_button_text").ApplyMacros());
        updateTimeLeft();
        // No currency id, an empty one or no player all count as a total of 0, which also leaves
        // the bar empty.
        double c = ev?.EventCurrencyId is { Length: > 0 } currency ? m_game.Player?.GetResourceValue(currency) ?? 0 : 0;
        CurrentCurrencyEarned = c;
        UIFactory.SetText(CurrentCurrencyAmount, EventScreenKit.Number(c));
        SetupRightRewardBox(c);
        SetupButton();
        // Must follow SetupRightRewardBox, which fills what is hidden here. The gear, all prizes,
        // rules and main buttons stay visible after the event ends.
        if (EventScreenKit.IsOver(m_game, EventName))
            foreach (var go in new[] { NextThresholdName?.gameObject, NextThresholdValue?.gameObject, RewardIcon, EnlistButton, InfoButton }) go?.SetActive(false);
        // The rules open by themselves on the first showing of an event, and never again for this player.
        if (m_game.Player is { } player && player.GetFlagValue(EventName + AUTO_POPPED) <= 0)
        {
            // Set before the popup is scheduled, so another Setup in the meantime finds the flag
            // and does not queue a second one.
            player.setFlag(EventName + AUTO_POPPED, 1);
            // Over the page, which opens once its panel is filled.
            string id = EventName;
            // The id is copied to a local because EventName reads ParentPopup each time; inside
            // the callback it would be resolved only when the timer fires.
            this.SetTimeout(0f, () => EventRulesPopup.Open(m_game, id));
        }
    }

    /// <summary>
    /// The next prize, its threshold and the bar: only a resource or loot table prize gets an icon here, and a
    /// total of 0 leaves the bar empty; past the last threshold the box says every prize is won.
    /// </summary>
    public void SetupRightRewardBox(double c)
    {
        // A null table follows the same path as having no next prize: the completed text is shown
        // and the bar falls back to 0.
        var table = GeneralEventInterior.ThresholdTable(m_game, EventObj);
        var next = table?.NextReward(c);
        UIFactory.SetText(NextThresholdName, EventsTabPopup.Loc("e_events_pvp1_next_threshold_title"));
        UIFactory.SetText(NextThresholdValue, next == null ? EventsTabPopup.Loc("events_complete") : EventScreenKit.Number(table!.NextThreshold(c)));
        // Any other grant type, or a prize without a template id, skips this block and leaves
        // RewardShown as it was.
        if (next is { GrantType: "ResourceGrant" or "LootTableGrant" } && next.GetEntityTemplateId() is { Length: > 0 } id && RewardIcon != null)
        {
            RewardShown = id;
            EventScreenKit.Icon(RewardIcon, "Reward", id, new Vector3(0, 0, -10), 72);
        }
        // The clip is a fraction of the sprite, with 1 as full height. A Progress of 0.5 shows 196
        // of the fill's 392 units.
        if (RewardBarFill != null) RewardBarFill.ClipRect = new RectF(0, 0, c == 0 ? 0 : (float)(table?.Progress(c) ?? 0), 1);
    }

    /// <summary>
    /// The label and the message rest on the same isInMap test and must change together. The test
    /// is made at call time, so entering or leaving the linked map needs another call.
    /// </summary>
    public void SetupButton()
    {
        if (GoButton == null) return;
        // Both handlers belong to EventsPopup, so the message has to go to its object and not to
        // this panel.
        GoButton.targetObject = ParentPopup?.gameObject;
        GoButton.messageName = isInMap ? nameof(EventsPopup.OnGoNowClicked) : nameof(EventsPopup.OnEnterClicked);
        UIFactory.SetText(ButtonText, EventsTabPopup.Loc(isInMap ? "arena_resume_button" : "arena_fight_button"));
    }

    public void updateTimeLeft() => UIFactory.SetText(TimeLeft, GeneralEventInterior.TimeLeftText(m_game, EventName));

    /// <summary>
    /// Build wires this handler and those below through nameof with this panel's object as target,
    /// so they must stay on this class.
    /// </summary>
    public void OnEnlistClicked() => m_game.Get<IShop>().OpenShop("Heroes");
    public void OnGearClicked() => m_game.Get<IShop>().OpenShop("Gear");
    public void OnInfoClicked() => EventPackInfoPopupBase.Open(new EventPackInfoPopupv2(m_game), EventName);
    public void OnAllPrizesClicked() => EventThresholdRewardsPopup.Open(m_game, CurrentCurrencyEarned, EventName);
    public void OnEventInfoClicked() => EventRulesPopup.Open(m_game, EventName);

    /// <summary>
    /// Positions are relative to the panel's centre, with the left column at x -250 and the right
    /// at 250. Lower z is nearer the viewer: plates at 1, texts at -1, the bar's fill at -2,
    /// buttons at -3.
    /// </summary>
    private void Build()
    {
        var root = gameObject;
        var gold = EventScreenKit.Gold;
        // Left: the announcement and its bonuses, the story.
        Background = root.AddChild("Background");
        EventScreenKit.Plate(Background, "Backdrop", new Vector3(-250, 10, 1), 460, 430);
        MainLogo = EventScreenKit.Text(root, "MainLogo", new Vector3(-250, 190, -1), 30, 420, EventsTabPopup.Loc(EventPackages.NameKey(m_game, EventName)), bold: true, color: gold);
        SubLogo = EventScreenKit.Text(root, "SubLogo", new Vector3(-250, 155, -1), 20, 420);
        LeftBonusText1 = EventScreenKit.Text(root, "LeftBonusText1", new Vector3(-250, 110, -1), 20, 420);
        LeftBonusText2 = EventScreenKit.Text(root, "LeftBonusText2", new Vector3(-250, 80, -1), 20, 420);
        EventDescription = EventScreenKit.Text(root, "EventDescription", new Vector3(-250, 5, -1), 19, 420, lines: 4);
        LeftAnnounceTextFooter = EventScreenKit.Text(root, "LeftAnnounceTextFooter", new Vector3(-250, -80, -1), 20, 420, bold: true, color: gold);
        EventScreenKit.Text(root, "TimeLeftCaption", new Vector3(-330, -150, -1), 20, 200, EventsTabPopup.Loc("events_time_left"));
        TimeLeft = EventScreenKit.Text(root, "TimeLeft", new Vector3(-160, -150, -1), 24, 160, bold: true, color: gold);

        // Right: the bonuses on sale, the total and the next prize.
        EventScreenKit.Plate(root, "RightPlate", new Vector3(250, 10, 1), 460, 430);
        RightAnnounceHeader = EventScreenKit.Text(root, "RightAnnounceHeader", new Vector3(250, 190, -1), 24, 420, bold: true, color: gold);
        RightBonusText1 = EventScreenKit.Text(root, "RightBonusText1", new Vector3(250, 150, -1), 20, 420);
        RightBonusText2 = EventScreenKit.Text(root, "RightBonusText2", new Vector3(250, 120, -1), 20, 420);
        RightAnnounceTextFooter = EventScreenKit.Text(root, "RightAnnounceTextFooter", new Vector3(250, 85, -1), 18, 420, color: gold);
        CurrentCurrencyAmountName = EventScreenKit.Text(root, "CurrentCurrencyAmountName", new Vector3(160, 35, -1), 20, 220);
        CurrentCurrencyAmount = EventScreenKit.Text(root, "CurrentCurrencyAmount", new Vector3(160, 5, -1), 28, 220, bold: true, color: gold);
        NextThresholdName = EventScreenKit.Text(root, "NextThresholdName", new Vector3(360, 35, -1), 20, 200);
        NextThresholdValue = EventScreenKit.Text(root, "NextThresholdValue", new Vector3(330, 5, -1), 26, 140, bold: true, color: gold);
        // An empty holder; SetupRightRewardBox puts the icon in it, and hiding the holder hides
        // the icon.
        RewardIcon = root.AddChild("RewardIcon");
        RewardIcon.Transform.LocalPosition = new Vector3(440, 10, -2);
        WidgetArt.Sliced(root, "RewardBarBack", "hud_bar", new Vector3(250, -40, -1), 400, 28);
        // The back is 400 wide around x 250, so it spans 50 to 450. The fill is 392 wide and
        // starts at 250 - 196 = 54, ending at 446, which leaves a 4 unit rim on each side. Change
        // these numbers together.
        var fill = root.AddChild("RewardBar");
        // The fill grows from its left edge.
        fill.Transform.LocalPosition = new Vector3(250 - 196, -40, -2);
        RewardBarFill = fill.AddComponent<ClippedSprite>();
        RewardBarFill.SetSprite(WidgetArt.Collection, "bar_fill_ember");
        RewardBarFill.Size = new Vector2(392, 20);
        AvailableContainer = root.AddChild("AvailableContainer");
        // Button offsets add to this holder's position: EnlistButton lands at 250 - 110 = 140. The
        // click target is still root, as the handlers are on the panel and not on the holder.
        var buttons = root.AddChild("Buttons");
        buttons.Transform.LocalPosition = new Vector3(250, -95, -3);
        EnlistButton = EventScreenKit.Button(buttons, "EnlistButton", new Vector3(-110, 0, 0), 200, "button_blue", root, nameof(OnEnlistClicked), "", 20).gameObject;
        EnlistButtonText = UIFactory.LabelOf(EnlistButton);
        GearButton = EventScreenKit.Button(buttons, "GearButton", new Vector3(110, 0, 0), 200, "button_blue", root, nameof(OnGearClicked), EventsTabPopup.Loc("events_gear_button"), 20).gameObject;
        InfoButton = EventScreenKit.Button(buttons, "InfoButton", new Vector3(-110, -68, 0), 200, "button_blue", root, nameof(OnInfoClicked), EventsTabPopup.Loc("events_info_button"), 20).gameObject;
        EventScreenKit.Button(buttons, "AllPrizesButton", new Vector3(110, -68, 0), 200, "button_green", root, nameof(OnAllPrizesClicked), EventsTabPopup.Loc("events_all_prizes"), 20);
        EventScreenKit.Button(root, "RulesButton", new Vector3(-250, -255, -3), 220, "button_blue", root, nameof(OnEventInfoClicked), EventsTabPopup.Loc("events_rules_button"), 22);
        // The target and empty label set here are provisional. SetupButton replaces them, and has
        // to run before a click, since this class has no OnEnterClicked.
        GoButton = EventScreenKit.Button(root, "GoButton", new Vector3(250, -255, -3), 280, "button_gold", root, nameof(EventsPopup.OnEnterClicked), "", 26);
        ButtonText = UIFactory.LabelOf(GoButton.gameObject);
    }
}
