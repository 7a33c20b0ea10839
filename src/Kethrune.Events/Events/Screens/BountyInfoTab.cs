/*
 * Lays out a bounty event's two panels and button row once, then keeps the changing figures
 * current. ParentPopup has to be set before Setup, which builds the fixed texts and art, stores
 * the widgets that change and fills them through Sync. Update repeats Sync about twice a second
 * until the event is over. Sync works from the player's currency total and the event's threshold
 * table, and has SetupRightRewardBox rebuild the prize picture when ShownThreshold no longer
 * matches. The entry keys refresh on their own timer in EventKeyDisplay.
 */
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events.Runs;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>
/// A bounty event's panel on its own page: the hunt's announcements with their bonus lines, the time left and the
/// keys, the sigil total with the next prize and the bar toward it (the figures of the bounty's run page), and the
/// buttons to enlist heroes, see every prize, the rules and the pack info. The page's go button enters the hunt.
/// </summary>
public sealed class BountyInfoTab : Behaviour
{
    private readonly GameContext m_game;

    public BountyInfoTab(GameContext game) => m_game = game;

    /// <summary>
    /// Setup dereferences this and its event without a null check. EventId and Event read through
    /// it on each access, so no copy of either can go stale here.
    /// </summary>
    public EventsPopup? ParentPopup;
    public GameTextMesh? LeftAnnounceTextHeader, LeftAnnounceTextFooter, RightAnnounceHeader, TimeLeft, RightRewardHeaderValue, RightRewardObjectiveText;
    public readonly List<GameTextMesh?> RightBonusTexts = new();
    public GameObject? RightRewardIcon;
    public ClippedSprite? RewardBarFill;
    public GameButton? EnlistButton, InfoButton;
    public EventKeyDisplay? Keys;
    private float lastUpdate;

    private string EventId => ParentPopup?.EventEntityID ?? "";
    private EventsComponent? Event => ParentPopup?.EventObj;

    /// <summary>
    /// A key missing from the sheet gives an empty text, so an event without that line just leaves
    /// its place blank. Setup also tests for the empty result to choose a common caption instead.
    /// </summary>
    private static string Own(string key) => QZ.HasKey(key, EventsTabPopup.Sheet) ? QZ.Loc(key, EventsTabPopup.Sheet).ApplyMacros() ?? "" : "";

    public void Setup()
    {
        var ev = Event!;
        var root = gameObject;
        var gold = RunArt.Gold;
        var pale = RunArt.Pale;
        string id = EventId;

        var left = root.AddChild("LeftPanel");
        left.Transform.LocalPosition = new Vector3(-245, 40, -2);
        EventScreenKit.Plate(left, "Tray", Vector3.Zero, 450, 380);
        LeftAnnounceTextHeader = EventScreenKit.Text(left, "LeftAnnounceTextHeader", new Vector3(0, 140, -1), 28, 420, Own(id + "_left_announce"), bold: true, color: gold);
        LeftAnnounceTextFooter = EventScreenKit.Text(left, "LeftAnnounceTextFooter", new Vector3(0, 100, -1), 20, 420, Own(id + "_left_announce_footer"), color: pale);
        if (!string.IsNullOrEmpty(ev.EventCurrencyId))
            WidgetArt.Sprite(left, "EventSigil", RunArt.Icon(m_game, ev.EventCurrencyId), new Vector3(0, 20, -1), 100, 100, WidgetArt.Icons);
        EventScreenKit.Text(left, "TimeLeftCaption", new Vector3(-110, -90, -1), 20, 200, EventsTabPopup.Loc("events_time_left"), color: pale);
        TimeLeft = EventScreenKit.Text(left, "TimeLeft", new Vector3(-110, -124, -1), 28, 200, bold: true, color: gold);
        // Without an entry key no display is made and Keys stays null, which is why later uses of
        // it are null-conditional.
        if (!string.IsNullOrEmpty(ev.EntryKey))
        {
            var keys = left.AddChild("KeyDisplay");
            keys.Transform.LocalPosition = new Vector3(110, -105, -1);
            Keys = keys.AddComponent(new EventKeyDisplay(m_game));
            Keys.Build(ev);
        }

        var right = root.AddChild("RightPanel");
        right.Transform.LocalPosition = new Vector3(245, 40, -2);
        EventScreenKit.Plate(right, "Tray", Vector3.Zero, 450, 380);
        RightAnnounceHeader = EventScreenKit.Text(right, "RightAnnounceHeader", new Vector3(0, 150, -1), 24, 420, Own(id + "_right_announce"), bold: true, color: gold);
        // The lines step down by 30 from y 112 to 82 and 52, with keys ending in 1 to 3. A line
        // without text still gets its mesh and its entry in the list.
        for (int i = 0; i < 3; i++)
            RightBonusTexts.Add(EventScreenKit.Text(right, "RightBonusText" + (i + 1), new Vector3(0, 112 - i * 30, -1), 18, 420, Own(id + "_right_bonus" + (i + 1)), color: pale));
        // This header and the enlist button's text are looked up by the event's LocPrefix when it
        // has one, while the announcement and bonus lines go by the event's id.
        string header = Own((ev.LocPrefix ?? id) + "_currency_title_header");
        EventScreenKit.Text(right, "RightRewardHeaderTitle", new Vector3(-110, 10, -1), 20, 200, header.Length > 0 ? header : EventsTabPopup.Loc("events_your_total"), color: pale);
        if (!string.IsNullOrEmpty(ev.EventCurrencyId))
            WidgetArt.Sprite(right, "CurrencyIcon", RunArt.Icon(m_game, ev.EventCurrencyId), new Vector3(-190, -24, -1), 40, 40, WidgetArt.Icons);
        RightRewardHeaderValue = EventScreenKit.Text(right, "RightRewardHeaderValue", new Vector3(-100, -24, -1), 30, 180, bold: true, color: gold);
        EventScreenKit.Text(right, "NextCaption", new Vector3(40, 10, -1), 20, 170, EventsTabPopup.Loc("events_next_prize"), color: pale);
        RightRewardObjectiveText = EventScreenKit.Text(right, "RightRewardObjectiveText", new Vector3(40, -24, -1), 28, 140, bold: true, color: gold);
        RightRewardIcon = right.AddChild("RightRewardIcon");
        RightRewardIcon.Transform.LocalPosition = new Vector3(168, -22, -2);
        WidgetArt.Sliced(right, "RewardBarBack", "hud_bar", new Vector3(0, -120, -1), 400, 28);
        // The fill is 392 wide inside a 400 wide back, so its left edge at -196 leaves 4 units of
        // the back showing at each end. Changing one width means changing the offset too.
        var fill = right.AddChild("RewardBarFill");
        // The fill grows from its left end (its sprite's pivot), so it stands at the bar's left edge.
        fill.Transform.LocalPosition = new Vector3(-196, -120, -2);
        WidgetArt.Ensure(root.Host);
        RewardBarFill = fill.AddComponent<ClippedSprite>();
        RewardBarFill.SetSprite(WidgetArt.Collection, "bar_fill_ember");
        RewardBarFill.Size = new Vector2(392, 20);

        var buttons = root.AddChild("Buttons");
        buttons.Transform.LocalPosition = new Vector3(0, -196, -3);
        // Clicks are sent by method name to the object passed with the button: the prizes, rules
        // and info handlers live on the popup, while OnEnlistClicked is on this component's own
        // object.
        var target = ParentPopup!.gameObject;
        EnlistButton = EventScreenKit.Button(buttons, "EnlistButton", new Vector3(-345, 0, 0), 210, "button_blue", gameObject, nameof(OnEnlistClicked), Own((ev.LocPrefix ?? id) + "_enlist_button_text"), 20);
        EventScreenKit.Button(buttons, "AllPrizesButton", new Vector3(-115, 0, 0), 210, "button_green", target, nameof(EventsPopup.OnAllPrizesClicked), EventsTabPopup.Loc("events_all_prizes"), 20);
        EventScreenKit.Button(buttons, "RulesButton", new Vector3(115, 0, 0), 210, "button_blue", target, nameof(EventsPopup.OnEventRulesClicked), EventsTabPopup.Loc("events_rules_button"), 20);
        InfoButton = EventScreenKit.Button(buttons, "InfoButton", new Vector3(345, 0, 0), 210, "button_blue", target, nameof(EventsPopup.OnInfoClicked), EventsTabPopup.Loc("events_info_button"), 20);

        Sync();
        // An event that is over keeps its total and bar but loses the next prize, the keys and the
        // enlist and info buttons. The check follows Sync so that the total left on show has been
        // filled once.
        if (m_game.Player is { } p && EventPackages.IsOver(p, id))
        {
            RightRewardObjectiveText?.gameObject.SetActive(false);
            RightRewardIcon.SetActive(false);
            EnlistButton.gameObject.SetActive(false);
            InfoButton.gameObject.SetActive(false);
            Keys?.gameObject.SetActive(false);
        }
        // Done last so that the prize children Sync has just added get the dialog layer as well.
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>The time left, and the sigil total with the next prize and the bar toward it.</summary>
    public void Sync()
    {
        UIFactory.SetText(TimeLeft, GeneralEventInterior.TimeLeftText(m_game, EventId));
        var player = m_game.Player;
        var table = GeneralEventInterior.ThresholdTable(m_game, Event);
        // An event without a currency, or a game without a player, counts as a total of 0.
        double total = Event?.EventCurrencyId is { Length: > 0 } c && player != null ? player.GetResourceValue(c) : 0;
        UIFactory.SetText(RightRewardHeaderValue, EventsTabPopup.Number(total));
        var next = table?.NextReward(total);
        // NaN stands for "no next prize". The test below uses Equals, which treats NaN as equal to
        // NaN where == would not, so a completed track is not rebuilt on each Sync.
        double threshold = next == null ? double.NaN : table!.NextThreshold(total);
        // The prize's figure is made again only when the next threshold changes.
        if (!_boxShown || !threshold.Equals(ShownThreshold)) SetupRightRewardBox(next, threshold);
        if (next == null) UIFactory.SetText(RightRewardObjectiveText, EventsTabPopup.Loc("events_complete"));
        // The clip's width is the progress toward the next prize: 0.25 shows the left quarter of
        // the fill. Without a table it is 0 and the bar is empty.
        if (RewardBarFill != null) RewardBarFill.ClipRect = new RectF(0, 0, (float)(table?.Progress(total) ?? 0), 1);
    }

    /// <summary>The threshold whose prize the box shows.</summary>
    public double ShownThreshold { get; private set; } = double.NaN;

    /// <summary>
    /// Forces the first build, since ShownThreshold starts as NaN and would already match an event
    /// with no next prize.
    /// </summary>
    private bool _boxShown;

    private void SetupRightRewardBox(Player.Grant? next, double threshold)
    {
        if (RightRewardIcon == null) return;
        _boxShown = true;
        // The list is copied first so that destroying children cannot disturb the enumeration.
        foreach (var child in RightRewardIcon.Children.ToList()) child.Destroy();
        ShownThreshold = threshold;
        // With no prize left the box stays empty, and Sync writes the "complete" text itself.
        if (next == null) return;
        UIFactory.SetText(RightRewardObjectiveText, EventsTabPopup.Number(ShownThreshold));
        RunArt.Reward(m_game, RightRewardIcon, next);
        // Setup sets the layers only once, so a prize made by a later Sync must take the panel's
        // layer here.
        RightRewardIcon.SetLayerRecursively(gameObject.Layer);
    }

    protected override void Update()
    {
        if (Engine.Time.time - lastUpdate <= 0.5f) return;
        lastUpdate = Engine.Time.time;
        // Once the event is over the figures stay as the last Sync left them.
        if (m_game.Player is { } p && EventPackages.IsOver(p, EventId)) return;
        Sync();
    }

    public void OnEnlistClicked()
    {
        ParentPopup?.Close();
        m_game.Get<IShop>().OpenShop("Heroes");
    }
}
