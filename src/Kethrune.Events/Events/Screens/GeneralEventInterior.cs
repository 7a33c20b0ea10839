using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Screens;

/// <summary>
/// The event tab: the event's name and body, the time left, the player's total of the event currency with the next
/// threshold prize and the bar toward it, and the entry keys for events that cost one.
/// </summary>
public class GeneralEventInterior : Behaviour
{
    protected readonly GameContext m_game;

    public GeneralEventInterior(GameContext game) => m_game = game;

    public const float Width = 900, Height = 480;

    public EventsTabPopup? Owner;
    public EventsComponent? Event;
    public GameTextMesh? TitleText, DescriptionText, TimeLeft, TotalText, NextThresholdText;
    public GameObject? NextRewardRoot;
    public ClippedSprite? RewardBarFill;
    public EventKeyDisplay? KeyDisplay;
    public double CurrentCurrencyEarned;
    private float lastUpdate;
    public GameTextMesh? Bonus3Text;
    public GameObject? EventTitleRoot;

    public void Build(EventsTabPopup owner)
    {
        Owner = owner;
        Event = owner.Event;
        var root = gameObject;
        WidgetArt.Sliced(root, "Tray", "tray", Vector3.Zero, Width, Height);
        var gold = new Color(1f, 0.86f, 0.45f);
        var pale = new Color(0.95f, 0.9f, 0.8f);
        EventTitleRoot = root.AddChild("EventTitleRoot");
        TitleText = EventsTabPopup.Text(EventTitleRoot, "TitleText", new Vector3(0, 195, -1), 34, 800, bold: true, color: gold);
        UIFactory.SetText(TitleText, EventsTabPopup.Loc(EventPackages.NameKey(m_game, owner.EventId)));
        DescriptionText = EventsTabPopup.Text(root, "DescriptionText", new Vector3(0, 135, -1), 22, 780, color: pale, lines: 2);
        // Each event says in its own words what it is about; the common sentence stands in for one that does not.
        UIFactory.SetText(DescriptionText, EventScreenKit.EventText(Event, owner.EventId, "_body", "events_interior_body"));
        EventScreenKit.EventIcon(EventTitleRoot, Event, new Vector3(-Width / 2 + 60, 185, -2), 72);
        UIFactory.SetText(EventsTabPopup.Text(root, "TimeLeftCaption", new Vector3(-300, 80, -1), 20, 260, color: pale), EventsTabPopup.Loc("events_time_left"));
        TimeLeft = EventsTabPopup.Text(root, "TimeLeft", new Vector3(-300, 50, -1), 28, 260, bold: true, color: gold);

        // The player's total and the next prize.
        UIFactory.SetText(EventsTabPopup.Text(root, "TotalCaption", new Vector3(-300, -10, -1), 20, 260, color: pale), EventsTabPopup.Loc("events_your_total"));
        TotalText = EventsTabPopup.Text(root, "TotalText", new Vector3(-300, -42, -1), 30, 260, bold: true, color: gold);
        UIFactory.SetText(EventsTabPopup.Text(root, "NextCaption", new Vector3(150, 80, -1), 20, 360, color: pale), EventsTabPopup.Loc("events_next_prize"));
        NextRewardRoot = root.AddChild("NextRewardRoot");
        NextRewardRoot.Transform.LocalPosition = new Vector3(60, 20, -2);
        NextThresholdText = EventsTabPopup.Text(root, "NextThresholdText", new Vector3(200, 20, -1), 28, 260, bold: true, color: gold);
        WidgetArt.Sliced(root, "RewardBarBack", "hud_bar", new Vector3(150, -42, -1), 420, 30);
        var fillHolder = root.AddChild("RewardBar");
        // The fill grows from its left edge.
        fillHolder.Transform.LocalPosition = new Vector3(150 - 206, -42, -2);
        WidgetArt.Ensure(root.Host);
        RewardBarFill = fillHolder.AddComponent<ClippedSprite>();
        RewardBarFill.SetSprite(WidgetArt.Collection, "bar_fill_ember");
        RewardBarFill.Size = new Vector2(412, 22);

        BuildGoButtons(root);
        EventScreenKit.Button(root, "RulesButton", new Vector3(-345, -190, -3), 160, "button_blue", root, nameof(OnEventRulesClicked), EventsTabPopup.Loc("events_rules_button"), 22);
        EventScreenKit.Button(root, "InfoButton", new Vector3(-175, -190, -3), 160, "button_blue", root, nameof(OnHeroInfoClicked), EventsTabPopup.Loc("events_info_button"), 22);

        if (!string.IsNullOrEmpty(Event?.EntryKey))
        {
            var keys = root.AddChild("KeyDisplay");
            keys.Transform.LocalPosition = new Vector3(-300, -115, -1);
            KeyDisplay = keys.AddComponent(new EventKeyDisplay(m_game));
            KeyDisplay.Build(Event!);
        }
        FinishSetup();
        Refresh();
    }

    /// <summary>The last step of the page's set-up, where a kind's own page adds what it shows beyond the common one.</summary>
    protected virtual void FinishSetup() { }

    /// <summary>The prizes button and the way in: a horde's or run's own page, else the event's details.</summary>
    protected virtual void BuildGoButtons(GameObject root)
    {
        var all = UIFactory.Button(root, "AllPrizesButton", new Vector3(150, -120, -3), 260, 62, "button_green", root, nameof(OnAllPrizesClicked), "", 24);
        UIFactory.SetText(UIFactory.LabelOf(all.gameObject), EventsTabPopup.Loc("events_all_prizes"));

        // A horde event's run starts from its own page, which this button opens.
        bool runPage = Runs.EventRunPage.Handles(Event?.EventType) && GameServices.Get<INavigation>().IsRouted(ScreenNames.EventRunPage);
        if (runPage || (Event?.EventType == EventsComponent.HORDE_EVENT && GameServices.Get<INavigation>().IsRouted(ScreenNames.HordeInfoPopup)))
        {
            EnterButton = UIFactory.Button(root, "EnterButton", new Vector3(150, -190, -3), 260, 62, "button_gold", root, nameof(OnEnterClicked), "", 24);
            UIFactory.SetText(UIFactory.LabelOf(EnterButton.gameObject), EventsTabPopup.Loc("horde_info_enter"));
        }
        else if (Event != null)
        {
            EnterButton = UIFactory.Button(root, "DetailsButton", new Vector3(150, -190, -3), 260, 62, "button_gold", root, nameof(OnDetailsClicked), "", 24);
            UIFactory.SetText(UIFactory.LabelOf(EnterButton.gameObject), EventsTabPopup.Loc("events_details_button"));
        }
    }

    /// <summary>The total, the next prize and the bar, from the player's wallet and the event's threshold table.</summary>
    public void Refresh()
    {
        var player = m_game.Player;
        var table = ThresholdTable(m_game, Event);
        double c = Event?.EventCurrencyId is { Length: > 0 } currency && player != null ? player.GetResourceValue(currency) : 0;
        CurrentCurrencyEarned = c;
        UIFactory.SetText(TotalText, EventsTabPopup.Number(c));
        var next = table?.NextReward(c);
        if (NextRewardRoot != null) foreach (var child in NextRewardRoot.Children.ToList()) child.Destroy();
        if (next == null)
        {
            UIFactory.SetText(NextThresholdText, EventsTabPopup.Loc("events_complete"));
        }
        else
        {
            UIFactory.SetText(NextThresholdText, EventsTabPopup.Number(table!.NextThreshold(c)));
            if (next.GetEntityTemplateId() is { Length: > 0 } prize && NextRewardRoot != null)
                WidgetArt.Sprite(NextRewardRoot, "Prize", WidgetArt.ResourceIcon(prize), Vector3.Zero, 72, 72, WidgetArt.Icons);
        }
        if (RewardBarFill != null) RewardBarFill.ClipRect = new RectF(0, 0, (float)(table?.Progress(c) ?? 0), 1);
        UpdateTimeLeft();
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    public void UpdateTimeLeft() => UIFactory.SetText(TimeLeft, TimeLeftText(m_game, Owner?.EventId));

    /// <summary>"Ended" for an event the player's record says is over, else the time to its end (empty once past).</summary>
    public static string TimeLeftText(GameContext game, string? eventId)
    {
        var player = game.Player;
        if (player == null || string.IsNullOrEmpty(eventId)) return "";
        if (EventPackages.IsOver(player, eventId)) return QZ.Loc("motd_ended");
        var times = EventsManager.Instance?.GetCurrentEventTimes(eventId);
        double end = times != null && times.TryGetValue("End", out var e) ? e : 0;
        double left = Math.Truncate((end - player.PlayerNowTime) / 1000.0);
        return left > 0 ? Util.FormatTime(left, true) : "";
    }

    public static StreakRewardsComponent? ThresholdTable(GameContext game, EventsComponent? ev) =>
        string.IsNullOrEmpty(ev?.CurrencyTotalRewards) ? null
            : game.EntityTemplates?.getEntityTemplateByName(ev.CurrencyTotalRewards, true)?.GetComponent<StreakRewardsComponent>();

    public GameButton? EnterButton;

    public void OnEnterClicked()
    {
        if (Owner == null) return;
        bool runPage = Runs.EventRunPage.Handles(Event?.EventType);
        var (eventId, onWorldMap) = (Owner.EventId, Owner.onWorldmap);
        Owner.Close();
        if (runPage) GameServices.Get<INavigation>().Open(ScreenNames.EventRunPage, new EventScreenRequest(eventId, onWorldMap));
        else GameServices.Get<INavigation>().Open(ScreenNames.HordeInfoPopup, new HordeInfoRequest(eventId, onWorldMap));
    }

    public void OnEventRulesClicked()
    {
        if (Owner != null) EventRulesPopup.Open(m_game, Owner.EventId);
    }

    /// <summary>The pack info in the style of the event's kind.</summary>
    public void OnHeroInfoClicked()
    {
        if (Owner != null && Event != null) EventPackInfoPopupBase.OpenFor(m_game, Event, Owner.EventId);
    }

    /// <summary>The event's own page, with the panel of its kind.</summary>
    public void OnDetailsClicked()
    {
        if (Owner == null) return;
        var request = new EventScreenRequest(Owner.EventId, Owner.onWorldmap);
        Owner.Close();
        EventsPopup.OpenFor(m_game, request);
    }

    public void OnAllPrizesClicked()
    {
        if (Owner == null) return;
        EventThresholdRewardsPopup.Open(m_game, CurrentCurrencyEarned, Owner.EventId);
    }

    protected override void Update()
    {
        if (Engine.Time.time - lastUpdate < 1f) return;
        lastUpdate = Engine.Time.time;
        UpdateTimeLeft();
    }
}
