/*
 * Builds the arena event panel in code, fills it once and then keeps its key display, go button
 * and time text current. The popup that owns it must set ParentPopup before calling Setup, because
 * the event, its text keys and the go button's target come from there. Setup calls Build to make
 * the widgets, fills them, and picks what to show from three states: entry by key, standing in the
 * event's map, and event over. Update then runs Sync about twice a second until the event is over.
 * The go button sends its messages to the parent popup, while the other buttons send theirs to
 * this component. The threshold table and the countdown text come from static helpers of
 * GeneralEventInterior.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>
/// The panel of an arena or resistance event without gear on sale: the event's story and bonuses, the player's event
/// wins and losses, the time left, the valor total with the next threshold prize, the entry keys, and the ways to
/// enlist heroes, read the pack info, every prize and the rules, and to fight or resume. Its first showing for an
/// event opens the rules by itself, once.
/// </summary>
public sealed class PvPInfoTab : Behaviour
{
    private readonly GameContext m_game;

    public PvPInfoTab(GameContext game) => m_game = game;

    /// <summary>
    /// GeneralEventInterior takes its own ArenaScene from this constant, so a change here also
    /// moves where its arena button leads.
    /// </summary>
    public const string ARENA_SCENE = "PreCombatScene";
    /// <summary>
    /// One fixed key resource, used whichever event is shown; the event's own EntryKey is not read
    /// here.
    /// </summary>
    public const string KEY = "e_resource_pvp1_key";
    /// <summary>
    /// Names of counters in the player's record. The strings must match that data exactly, spelling
    /// included, and they carry no event id.
    /// </summary>
    public const string WINS = "pvpEventTotalWins", LOSSES = "pvpEventTotalLoses";
    public const string ENTRY_KEY_ART = "events_pvp_promo_entry_key", ATTRIBUTES_ART = "events_general_attributes_icon";
    public const string GENERAL_BUNDLE = "Events-General", PVP_PROMO_BUNDLE = "Events-PvP-Promo";
    private const string Section = EventsManager.Section;

    public EventsPopup? ParentPopup;
    /// <summary>
    /// The total as Setup read it. The prizes popup is opened with this figure, and Sync does not
    /// renew it.
    /// </summary>
    public double CurrentCurrencyEarned;
    public GameTextMesh? LeftAnnounceTextFooter, TimeLeft, RightAnnounceHeader, RightBonusText1, RightBonusText2, EnlistButtonText, ButtonText,
        NextKeyTime, NextKeyText, AvailableText, CurrentCurrencyAmountName, CurrentCurrencyAmount, EventDescription, NextThresholdName,
        NextThresholdValue, MainLogo, SubLogo, WinText, WinValue, LoseText, LoseValue;
    public GameObject? EnlistButton, InfoButton, ButtonIcon, NextKeyContainer, AvailableContainer, RewardIcon, Background, BonusIcon2;
    public GameButton? GoButton;
    public ClippedSprite? RewardBarFill;
    /// <summary>The next prize's template shown beside the bar, or null.</summary>
    public string? RewardShown;
    /// <summary>
    /// Engine time of the last Sync, which Update uses to space the refreshes.
    /// </summary>
    private float lastUpdate;

    /// <summary>
    /// Falls back to an empty string without a parent, so the text keys built from it can still be
    /// joined.
    /// </summary>
    public string EventName => ParentPopup?.EventEntityID ?? "";
    public EventsComponent? EventObj => ParentPopup?.EventObj;

    /// <summary>The player stands in the event's own map.</summary>
    public bool isInMap => m_game.Player?.CurrentMap is { } map && !string.IsNullOrEmpty(EventObj?.LinkedMission) && map.MissionName == EventObj.LinkedMission;

    /// <summary>
    /// Decides whether the key widgets have a part at all; for another entry type Setup and Sync
    /// hide them.
    /// </summary>
    private bool KeyEntry => EventObj?.EventEntryType == EventsComponent.ENTRY_TYPE_KEY;

    /// <summary>
    /// Asked afresh on each read, so an event that ends while the panel is open stops the refresh
    /// in Update.
    /// </summary>
    private bool Over => EventScreenKit.IsOver(m_game, EventName);

    // The keys held; content without the key has none, and asking the wallet for it would be an error.
    private static double Keys(GameContext game) =>
        game.EntityTemplates?.getEntityTemplateByName(KEY, true) != null ? game.Player?.GetResourceValue(KEY) ?? 0 : 0;

    public void Setup()
    {
        // Comes first, because the steps below fill the widgets that Build stores in the fields.
        Build();
        var ev = EventObj;
        // The art is made only for key entry, as the condition stops early otherwise. When the
        // package lacks the piece, the empty icon holder is hidden.
        if (KeyEntry && ButtonIcon != null && PvPEventArt(ButtonIcon, ENTRY_KEY_ART, new Vector3(0, 0, -5), 44) == null)
            ButtonIcon.SetActive(false);
        if (KeyEntry && AvailableContainer?.Find("KeyIcon") is { } keyIcon) PvPEventArt(keyIcon, ENTRY_KEY_ART, Vector3.Zero, 40);
        // No height is passed, so EventArt uses the width for both sides and the icon is 34 by 34.
        if (BonusIcon2 != null) EventArt(BonusIcon2, ATTRIBUTES_ART, new Vector3(0, 0, -5), 34);
        // Keeps what follows the colon: "pack:piece" gives "piece". Without a colon IndexOf
        // returns -1, the slice starts at 0 and the whole string is the piece. The part before the
        // colon is not used, since EventArt looks in the general package.
        if (Background != null && ev?.EventBackground is { Length: > 0 } background)
            EventArt(Background, background[(background.IndexOf(':') + 1)..], Vector3.Zero, 440, 236);

        // Event texts are found by joining the event's id and a suffix, so an event needs its own
        // entries under these keys.
        string Own(string suffix) => EventsTabPopup.Loc(EventName + suffix).ApplyMacros() ?? "";
        UIFactory.SetText(LeftAnnounceTextFooter, Own("_left_announce_footer"));
        UIFactory.SetText(RightAnnounceHeader, Own("_right_announce"));
        UIFactory.SetText(RightBonusText1, Own("_right_bonus1"));
        UIFactory.SetText(RightBonusText2, Own("_right_bonus2"));
        UIFactory.SetText(EnlistButtonText, EventsTabPopup.Loc("e_events_bounty1_enlist_button_text").ApplyMacros());
        UIFactory.SetText(CurrentCurrencyAmountName, Own("_currency_title_header"));
        UIFactory.SetText(NextKeyText, EventsTabPopup.Loc("events_next_key").ApplyMacros());
        UIFactory.SetText(EventDescription, Own("_event_description"));
        UIFactory.SetText(WinText, EventsTabPopup.Loc(EventName + "_wins"));
        UIFactory.SetText(LoseText, EventsTabPopup.Loc(EventName + "_losses"));
        UIFactory.SetText(WinValue, Plain(m_game.Player?.GetCounterValue(WINS) ?? 0));
        UIFactory.SetText(LoseValue, Plain(m_game.Player?.GetCounterValue(LOSSES) ?? 0));
        // The logo texts are replaced only where the event has its own entry. Otherwise MainLogo
        // keeps the event name Build gave it and SubLogo stays blank.
        if (QZ.HasKey(EventName + "_event_main_logo", EventsTabPopup.Sheet)) UIFactory.SetText(MainLogo, Own("_event_main_logo"));
        if (QZ.HasKey(EventName + "_event_sub_logo", EventsTabPopup.Sheet)) UIFactory.SetText(SubLogo, Own("_event_sub_logo"));
        updateTimeLeft();

        if (KeyEntry)
        {
            // Tells the parent popup which resource is short, ready for the OnNoConsumeItemClicked
            // message Sync puts on the go button when no key is held.
            if (ParentPopup != null) ParentPopup.ItemRequirementEntityId = KEY;
            double keys = Keys(m_game);
            // A player already in the event's map is resuming, so neither the key count nor the
            // wait for a key is shown.
            if (isInMap)
                foreach (var go in new[] { AvailableContainer, NextKeyContainer, ButtonIcon }) go?.SetActive(false);
            else if (keys > 0)
            {
                UIFactory.SetText(AvailableText, AvailableLine(keys));
                NextKeyContainer?.SetActive(false);
            }
            else
            {
                // Shows the waiting line; its countdown and the go button's no-key message are set
                // by Sync, not here.
                AvailableContainer?.SetActive(false);
                NextKeyContainer?.SetActive(true);
            }
        }
        else foreach (var go in new[] { AvailableContainer, NextKeyContainer, ButtonIcon }) go?.SetActive(false);

        // An event without a currency, or no player, counts as a total of 0.
        double c = ev?.EventCurrencyId is { Length: > 0 } currency ? m_game.Player?.GetResourceValue(currency) ?? 0 : 0;
        CurrentCurrencyEarned = c;
        UIFactory.SetText(CurrentCurrencyAmount, Plain(c));
        SetupRightRewardBox(c);
        SetupButton();
        // Must follow the key branch and the reward box, since it overrides what they show. The
        // next-key line is reused for the "ended" text, so its container is turned on even for an
        // event without keys. Update does nothing once the event is over, so Sync does not undo
        // this layout.
        if (Over)
        {
            NextKeyContainer?.SetActive(true);
            UIFactory.SetText(NextKeyText, EventsTabPopup.Loc("event_ended_text"));
            // The countdown beside this text is hidden below, so the text moves from x -60 to the
            // middle of its container.
            if (NextKeyText != null) NextKeyText.transform.LocalPosition = new Vector3(0, 0, -1);
            foreach (var go in new[] { NextKeyTime?.gameObject, NextThresholdName?.gameObject, NextThresholdValue?.gameObject, RewardIcon, EnlistButton, InfoButton })
                go?.SetActive(false);
        }
        // The rules open by themselves on the first showing of an event, and never again for this player.
        if (m_game.Player is { } player && player.GetFlagValue(EventName + GearEventInfoTab.AUTO_POPPED) <= 0)
        {
            // Set before the popup opens, so running Setup again does not queue a second one. The
            // flag name holds the event id, which makes it count per event.
            player.setFlag(EventName + GearEventInfoTab.AUTO_POPPED, 1);
            // Copied now because EventName reads ParentPopup afresh, and that could differ by the
            // time the delayed call runs.
            string id = EventName;
            // Over the page, which opens once its panel is filled.
            this.SetTimeout(0f, () => EventRulesPopup.Open(m_game, id));
        }
    }

    /// <summary>The key count as the tab shows it.</summary>
    public static string AvailableLine(double keys) => Plain(keys);

    /// <summary>
    /// Rounds down and uses no digit grouping or local format: 1234.9 becomes "1234". A part of a
    /// key or point is thus not shown as a whole one.
    /// </summary>
    private static string Plain(double v) => Math.Floor(v).ToString(CultureInfo.InvariantCulture);

    /// <summary>The 0.5-second refresh: the keys, the go button's way and the time left.</summary>
    public void Sync()
    {
        // Read again at each refresh, so a key gained or spent while the panel is open switches
        // the display.
        double keys = Keys(m_game);
        if (isInMap || !KeyEntry)
            foreach (var go in new[] { NextKeyContainer, AvailableContainer, ButtonIcon }) go?.SetActive(false);
        else if (keys > 0)
        {
            UIFactory.SetText(AvailableText, AvailableLine(keys));
            NextKeyContainer?.SetActive(false);
            AvailableContainer?.SetActive(true);
            // Puts the enter or resume message back, which the no-key branch below may have
            // replaced on an earlier refresh.
            SetupButton();
        }
        else
        {
            AvailableContainer?.SetActive(false);
            NextKeyContainer?.SetActive(true);
            // The wait is in milliseconds and is held at 0 or more before it becomes seconds:
            // 90000 gives 90, and -200 gives 0.
            double ms = m_game.Player?.GetTimeUntilNextTick(KEY) ?? 0;
            UIFactory.SetText(NextKeyTime, Util.FormatTime(Math.Max(0, ms) / 1000.0, true));
            // Without a key a press goes to the popup's no-key handler instead of starting a run.
            // The label is left as it was.
            if (GoButton != null) GoButton.messageName = nameof(EventsPopup.OnNoConsumeItemClicked);
        }
        updateTimeLeft();
    }

    /// <summary>In the event's map the go button resumes it; elsewhere it starts a run.</summary>
    public void SetupButton()
    {
        // Called by Setup and again by Sync while a key is held, so it must be harmless to repeat;
        // it only sets the target, message and label.
        if (GoButton == null) return;
        GoButton.targetObject = ParentPopup?.gameObject;
        bool inMap = isInMap;
        // The message is a method name of EventsPopup, which is why the target above is the parent
        // popup and not this component.
        GoButton.messageName = inMap ? nameof(EventsPopup.OnGoNowClicked) : nameof(EventsPopup.OnEnterClicked);
        UIFactory.SetText(ButtonText, QZ.Loc(inMap ? "arena_resume_button" : "arena_fight_button", "General"));
    }

    /// <summary>
    /// While the event is not over, the shared helper cuts the time to whole seconds and returns an
    /// empty string at 0 or below: 1900 ms left counts as 1 second, 900 ms as none.
    /// </summary>
    public void updateTimeLeft() =>
        UIFactory.SetText(TimeLeft, Over ? QZ.Loc("motd_ended", "General") : GeneralEventInterior.TimeLeftText(m_game, EventName));

    /// <summary>
    /// The next prize, its threshold and the bar; past the last threshold the box says every prize is won and the bar
    /// stands full.
    /// </summary>
    public void SetupRightRewardBox(double StreakValue)
    {
        // Null when the event names no reward table or the template is not found; the steps below
        // allow for that.
        var table = GeneralEventInterior.ThresholdTable(m_game, EventObj);
        var next = table?.NextReward(StreakValue);
        UIFactory.SetText(NextThresholdName, EventsTabPopup.Loc("e_events_pvp1_next_threshold_title"));
        // The table can be used without a null check here, because a next prize can only have come
        // from a table.
        UIFactory.SetText(NextThresholdValue, next == null ? EventsTabPopup.Loc("events_complete") : Plain(table!.NextThreshold(StreakValue)));
        if (next?.GetEntityTemplateId() is { Length: > 0 } id && RewardIcon != null)
        {
            RewardShown = id;
            EventScreenKit.Icon(RewardIcon, "Reward", id, new Vector3(0, 0, -10), 64);
        }
        // The order of the tests matters. A total of 0 gives an empty bar before the table is
        // asked; a table with no prize left gives 1; otherwise the table's own progress is used.
        // With no table the bar stays empty, even for a total of 50.
        float fill = StreakValue == 0 ? 0 : next == null && table != null ? 1 : (float)(table?.Progress(StreakValue) ?? 0);
        // The clip width is the share of the bar shown, from 0 to 1, so the sprite's size is left
        // unchanged.
        if (RewardBarFill != null) RewardBarFill.ClipRect = new RectF(0, 0, fill, 1);
    }

    protected override void Update()
    {
        // Leaves before the time is stored, so the wait is measured from the last Sync that ran.
        if (Engine.Time.time - lastUpdate <= 0.5f || Over) return;
        lastUpdate = Engine.Time.time;
        Sync();
    }

    /// <summary>
    /// Build ties this and the next three methods to their buttons by name, as messages sent to
    /// this object.
    /// </summary>
    public void OnEnlistClicked() => m_game.Get<IShop>().OpenShop("Heroes");
    public void OnInfoClicked() => EventPackInfoPopupBase.Open(new EventPackInfoPopupv2(m_game), EventName);
    /// <summary>
    /// Passes the total stored by Setup, so the popup agrees with the figure shown on the panel.
    /// </summary>
    public void OnAllPrizesClicked() => EventThresholdRewardsPopup.Open(m_game, CurrentCurrencyEarned, EventName);
    public void OnEventInfoClicked() => EventRulesPopup.Open(m_game, EventName);

    // A painted piece of the events' general package; logged and left out when the package lacks it.
    private static SpriteRenderer? EventArt(GameObject parent, string piece, Vector3 at, float w, float h = 0) =>
        PackageArt(parent, GENERAL_BUNDLE, piece, at, w, h == 0 ? w : h);

    private static SpriteRenderer? PvPEventArt(GameObject parent, string piece, Vector3 at, float size) =>
        PackageArt(parent, PVP_PROMO_BUNDLE, piece, at, size, size);

    /// <summary>
    /// Shared by both art helpers. Returns null when the package cannot be made ready or lacks the
    /// piece, so a caller that needs the art must check the result, as Setup does for the button
    /// icon.
    /// </summary>
    private static SpriteRenderer? PackageArt(GameObject parent, string bundle, string piece, Vector3 at, float w, float h)
    {
        // The package has to be ensured before its sprites are searched, and the condition runs in
        // that order.
        if (!WidgetArt.Ensure(parent.Host, bundle) || !parent.Host.Sprites.ContainsSprite(bundle, piece))
        {
            GameLog.error("Couldn't instantiate " + piece + " out of bundle " + bundle, Section);
            return null;
        }
        var sprite = WidgetArt.Sprite(parent, piece, piece, at, w, h, bundle);
        // Gives the art its parent's layer, so it is handled together with the widget it sits on.
        sprite.gameObject.Layer = parent.Layer;
        return sprite;
    }

    /// <summary>
    /// Makes the widgets at fixed places, many with blank text for Setup to fill. It does not look
    /// for existing widgets, so a second call would add a second set.
    /// </summary>
    private void Build()
    {
        var root = gameObject;
        var gold = EventScreenKit.Gold;
        var pale = EventScreenKit.Pale;
        // Left: the event's picture and story, the player's wins and losses, the time left.
        EventScreenKit.Plate(root, "LeftPlate", new Vector3(-250, 10, 1), 460, 430);
        Background = root.AddChild("Background");
        Background.Transform.LocalPosition = new Vector3(-250, 102, -1.3f);
        MainLogo = EventScreenKit.Text(root, "MainLogo", new Vector3(-250, 190, -1), 30, 420, EventsTabPopup.Loc(EventPackages.NameKey(m_game, EventName)), bold: true, color: gold);
        SubLogo = EventScreenKit.Text(root, "SubLogo", new Vector3(-250, 152, -1), 20, 420);
        EventDescription = EventScreenKit.Text(root, "EventDescription", new Vector3(-250, 80, -1), 19, 400, lines: 4);
        LeftAnnounceTextFooter = EventScreenKit.Text(root, "LeftAnnounceTextFooter", new Vector3(-250, 5, -1), 20, 420, bold: true, color: gold);
        // Groups the wins and losses, so the places below are relative to it: WinText at -95
        // stands at -345 on the panel.
        var record = root.AddChild("Record");
        record.Transform.LocalPosition = new Vector3(-250, -65, -1);
        EventScreenKit.Plate(record, "RecordPlate", new Vector3(0, 0, 0.5f), 380, 84, lit: true);
        WinText = EventScreenKit.Text(record, "WinText", new Vector3(-95, 18, -1), 20, 170, color: pale);
        WinValue = EventScreenKit.Text(record, "WinValue", new Vector3(-95, -14, -1), 30, 170, bold: true, color: new Color(0.55f, 1f, 0.55f));
        LoseText = EventScreenKit.Text(record, "LoseText", new Vector3(95, 18, -1), 20, 170, color: pale);
        LoseValue = EventScreenKit.Text(record, "LoseValue", new Vector3(95, -14, -1), 30, 170, bold: true, color: new Color(1f, 0.55f, 0.5f));
        EventScreenKit.Text(root, "TimeLeftCaption", new Vector3(-330, -150, -1), 20, 200, EventsTabPopup.Loc("events_time_left"));
        TimeLeft = EventScreenKit.Text(root, "TimeLeft", new Vector3(-160, -150, -1), 24, 160, bold: true, color: gold);

        // Right: what the event pays, the total and the next prize, the keys and the ways in.
        EventScreenKit.Plate(root, "RightPlate", new Vector3(250, 10, 1), 460, 430);
        RightAnnounceHeader = EventScreenKit.Text(root, "RightAnnounceHeader", new Vector3(250, 190, -1), 24, 420, bold: true, color: gold);
        RightBonusText1 = EventScreenKit.Text(root, "RightBonusText1", new Vector3(250, 150, -1), 20, 420);
        // An empty holder that Setup fills with art. At x 62 the 34-wide icon ends near 79, left
        // of the bonus text, whose 360-wide box around 266 begins at 86.
        BonusIcon2 = root.AddChild("BonusIcon2");
        BonusIcon2.Transform.LocalPosition = new Vector3(62, 116, -1);
        RightBonusText2 = EventScreenKit.Text(root, "RightBonusText2", new Vector3(266, 116, -1), 20, 360);
        CurrentCurrencyAmountName = EventScreenKit.Text(root, "CurrentCurrencyAmountName", new Vector3(150, 70, -1), 20, 200);
        CurrentCurrencyAmount = EventScreenKit.Text(root, "CurrentCurrencyAmount", new Vector3(150, 40, -1), 28, 200, bold: true, color: gold);
        NextThresholdName = EventScreenKit.Text(root, "NextThresholdName", new Vector3(340, 70, -1), 20, 180);
        NextThresholdValue = EventScreenKit.Text(root, "NextThresholdValue", new Vector3(320, 40, -1), 26, 120, bold: true, color: gold);
        // An empty holder for the prize icon, which SetupRightRewardBox adds when there is a next
        // prize.
        RewardIcon = root.AddChild("RewardIcon");
        RewardIcon.Transform.LocalPosition = new Vector3(420, 50, -2);
        WidgetArt.Sliced(root, "RewardBarBack", "hud_bar", new Vector3(250, 2, -1.3f), 400, 26);
        var bar = root.AddChild("RewardBar");
        // The fill grows from its left edge.
        bar.Transform.LocalPosition = new Vector3(250 - 196, 2, -1.4f);
        RewardBarFill = bar.AddComponent<ClippedSprite>();
        RewardBarFill.SetSprite(WidgetArt.Collection, "bar_fill_ember");
        // The bar starts at x 54 and is 392 wide, so it ends at 446. Its back spans 50 to 450,
        // which leaves a margin of 4 at either end; change the two together.
        RewardBarFill.Size = new Vector2(392, 18);
        // The two containers below share this spot, so Setup and Sync show one and hide the other.
        var keys = root.AddChild("Keys");
        keys.Transform.LocalPosition = new Vector3(250, -45, -1);
        AvailableContainer = keys.AddChild("AvailableContainer");
        // Setup finds this object by the name "KeyIcon", so renaming it here alone would leave the
        // key art out.
        var keyIcon = AvailableContainer.AddChild("KeyIcon");
        keyIcon.Transform.LocalPosition = new Vector3(-30, 0, 0);
        AvailableText = EventScreenKit.Text(AvailableContainer, "AvailableText", new Vector3(30, 0, 0), 24, 100, bold: true, color: gold);
        NextKeyContainer = keys.AddChild("NextKeyContainer");
        NextKeyText = EventScreenKit.Text(NextKeyContainer, "NextKeyText", new Vector3(-60, 0, 0), 20, 240, color: pale);
        NextKeyTime = EventScreenKit.Text(NextKeyContainer, "NextKeyTime", new Vector3(110, 0, 0), 24, 120, bold: true, color: gold);
        var buttons = root.AddChild("Buttons");
        buttons.Transform.LocalPosition = new Vector3(250, -115, -3);
        // Placed under the button group but sending to root, where this component and its handler
        // are. The label is blank until Setup writes it.
        EnlistButton = EventScreenKit.Button(buttons, "EnlistButton", new Vector3(-110, 0, 0), 200, "button_blue", root, nameof(OnEnlistClicked), "", 20).gameObject;
        EnlistButtonText = UIFactory.LabelOf(EnlistButton);
        InfoButton = EventScreenKit.Button(buttons, "InfoButton", new Vector3(110, 0, 0), 200, "button_blue", root, nameof(OnInfoClicked), EventsTabPopup.Loc("events_info_button"), 20).gameObject;

        EventScreenKit.Button(root, "RulesButton", new Vector3(-360, -255, -3), 200, "button_blue", root, nameof(OnEventInfoClicked), EventsTabPopup.Loc("events_rules_button"), 22);
        EventScreenKit.Button(root, "AllPrizesButton", new Vector3(-140, -255, -3), 200, "button_green", root, nameof(OnAllPrizesClicked), EventsTabPopup.Loc("events_all_prizes"), 22);
        // Starts with the enter message and no label; SetupButton then sets the target, message
        // and text to suit the player's place.
        GoButton = EventScreenKit.Button(root, "GoButton", new Vector3(250, -255, -3), 280, "button_gold", ParentPopup?.gameObject ?? root, nameof(EventsPopup.OnEnterClicked), "", 26);
        ButtonText = UIFactory.LabelOf(GoButton.gameObject);
        // A child of the button, so it moves and hides along with it.
        ButtonIcon = GoButton.gameObject.AddChild("ButtonIcon");
        ButtonIcon.Transform.LocalPosition = new Vector3(-100, 0, -2);
    }
}
