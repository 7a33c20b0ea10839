using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Progression;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.HordeScreens;

/// <summary>What the horde's information page needs of the popup that holds it.</summary>
public interface IHordeInfoHost
{
    /// <summary>The event's template id.</summary>
    string EventEntityID { get; }

    /// <summary>The event's template, or null when the content lacks it.</summary>
    EventsComponent? EventObj { get; }

    /// <summary>The resource the popup offers to sell when the player lacks it.</summary>
    string? ItemRequirementEntityId { get; set; }

    /// <summary>Opened from the world map, where the enter button fights at once.</summary>
    bool OnWorldMap { get; }
}

/// <summary>
/// The horde event's information page: its art and texts, the time left, the horde keys or the next key's countdown,
/// the event total with the next threshold and its reward, and the enter button routed to enter, go, or buy a key.
/// </summary>
public sealed class HordeInfoTab : Behaviour
{
    private readonly GameContext m_game;

    public HordeInfoTab(GameContext game) => m_game = game;

    public const string HORDE_KEY = "e_resource_horde_key";
    public const float RefreshSeconds = 0.5f;
    public const string BEST_CURRENCY_RUN = "bestCurrencyRun", TOTAL_CURRENCY_EARNED = "totalCurrencyEarned";
    private const string Section = "HordeInfoTab";

    public IHordeInfoHost? ParentPopup;
    public GameObject? PrizeContainer;
    public GameTextMesh? LeftAnnounceText, RightAnnounceHeader, RightBonusText1, RightBonusText2, EventDescription, TimeLeft;
    public GameButton? GoButton;
    public GameObject? ButtonIcon, BonusIcon2;
    public GameTextMesh? ButtonText, NextKeyTime, NextKeyText;
    public GameObject? NextKeyContainer, AvailableContainer;
    public GameTextMesh? AvailableText;
    public GameObject? EnlistButton;
    public GameTextMesh? EnlistButtonText;
    public GameObject? RightRewardHeaderIcon;
    public GameTextMesh? RightRewardHeaderTitle, RightRewardHeaderValue, RightRewardObjectiveText, RightRewardText;
    public GameObject? RightRewardIcon;
    public ClippedSprite? RewardBarFill;
    public GameObject? Background;
    public GameTextMesh? MainLogo, SubLogo;
    public float lastUpdate;

    public string EventName => ParentPopup?.EventEntityID ?? "";
    public EventsComponent? EventObj => ParentPopup?.EventObj;

    /// <summary>The last fill given to the threshold bar (0 to 1).</summary>
    public float RewardFill { get; private set; }

    private static string Ev(string key) => QZ.Loc(key, HordeHUDBehaviorScript.EVENTS_SHEET).ApplyMacros() ?? "";

    private static string Whole(double v) => ((long)Math.Truncate(v)).ToString(CultureInfo.InvariantCulture);

    public bool IsEventOver =>
        m_game.Player?.Events.GetValueOrDefault(EventName) is { } record && Convert.ToString(record.GetValueOrDefault("status"), CultureInfo.InvariantCulture) == "over";

    private static double Keys(GameContext game) => game.Player?.GetResourceValue(HORDE_KEY, true) ?? 0;

    public void Setup()
    {
        string id = EventName;
        UIFactory.SetText(EnlistButtonText, Ev("e_events_bounty1_enlist_button_text"));
        UIFactory.SetText(RightAnnounceHeader, Ev(id + "_right_announce"));
        UIFactory.SetText(RightBonusText1, Ev(id + "_right_bonus1"));
        UIFactory.SetText(RightBonusText2, Ev(id + "_right_bonus2"));
        UIFactory.SetText(EventDescription, Ev(id + "_event_description"));
        UIFactory.SetText(LeftAnnounceText, Ev(id + "_left_announce"));
        UIFactory.SetText(NextKeyText, Ev("events_next_key"));
        SetLogo(MainLogo, id + "_event_main_logo");
        SetLogo(SubLogo, id + "_event_sub_logo");
        updateTimeLeft();

        if (ParentPopup != null) ParentPopup.ItemRequirementEntityId = HORDE_KEY;
        double keys = Keys(m_game);
        if (keys > 0)
        {
            UIFactory.SetText(AvailableText, Ev("horde_keys_available") + " " + Whole(keys));
            NextKeyContainer?.SetActive(false);
        }
        else
        {
            AvailableContainer?.SetActive(false);
            NextKeyContainer?.SetActive(true);
        }

        double total = ReadTotal();
        UIFactory.SetText(RightRewardHeaderValue, Whole(total));
        SetupRightRewardBox(total);
        SetupButton();

        if (IsEventOver)
        {
            NextKeyContainer?.SetActive(false);
            NextKeyTime?.gameObject.SetActive(false);
            RightRewardObjectiveText?.gameObject.SetActive(false);
            RightRewardText?.gameObject.SetActive(false);
            RightRewardIcon?.SetActive(false);
            EnlistButton?.SetActive(false);
        }
        Sync();
    }

    private static void SetLogo(GameTextMesh? logo, string key)
    {
        if (logo == null) return;
        bool has = QZ.HasKey(key, HordeHUDBehaviorScript.EVENTS_SHEET);
        logo.gameObject.SetActive(has);
        if (has) UIFactory.SetText(logo, Ev(key));
    }

    /// <summary>The event's total, with both run records added at 0 when the record lacks them.</summary>
    private double ReadTotal()
    {
        var record = m_game.Player?.CurrentEvents.GetValueOrDefault(EventName);
        if (record == null)
        {
            GameLog.warn("No record of event " + EventName + " for its information", Section);
            return 0;
        }
        var extra = record.ExtraData ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        extra.TryAdd(BEST_CURRENCY_RUN, 0);
        if (!extra.TryGetValue(TOTAL_CURRENCY_EARNED, out var value))
        {
            extra[TOTAL_CURRENCY_EARNED] = 0;
            return 0;
        }
        try { return Convert.ToDouble(value, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            GameLog.error("Event " + EventName + " keeps an unreadable total: " + value, Section);
            return 0;
        }
    }

    /// <summary>
    /// The bar's share between the previous and the next threshold: empty at 0 or without a table, full once the
    /// last threshold is passed (there is no next one), never outside 0..1.
    /// </summary>
    public static float ThresholdFill(double value, double previous, double next, bool hasNext)
    {
        if (value <= 0) return 0;
        if (!hasNext) return previous > 0 ? 1 : 0;
        double span = next - previous;
        if (span <= 0) return 1;
        return (float)Math.Clamp((value - previous) / span, 0, 1);
    }

    public void SetupRightRewardBox(double total)
    {
        var manager = EventStreakBonusManager.Of(m_game);
        var reward = manager.GetNextReward(EventName, total);
        double next = manager.GetNextThreshold(EventName, total);
        double previous = manager.GetPreviousThreshold(EventName, total);
        bool hasNext = reward != null && next > 0;
        if (RightRewardIcon != null)
            foreach (var child in RightRewardIcon.Children.ToList()) child.Destroy();
        if (hasNext)
        {
            UIFactory.SetText(RightRewardText, Ev("e_events_pvp1_next_threshold_title"));
            UIFactory.SetText(RightRewardObjectiveText, Whole(next));
            if (RightRewardIcon != null)
            {
                var item = GenericRewardItem.Build(RightRewardIcon);
                item.setup(reward!.EntityTemplateId, reward.Quantity, reward.GrantType);
                item.transform.LocalPosition = new Vector3(0, 0, -10);
                item.transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
                item.gameObject.SetLayerRecursively(RightRewardIcon.Layer);
            }
        }
        else
        {
            // Every threshold is behind the player (or the event has none): nothing further to chase.
            UIFactory.SetText(RightRewardText, Ev("horde_info_all_rewards"));
            UIFactory.SetText(RightRewardObjectiveText, "");
        }
        RewardFill = ThresholdFill(total, previous, next, hasNext);
        if (RewardBarFill != null) RewardBarFill.ClipRect = new RectF(0, 0, RewardFill, 1);
    }

    /// <summary>The enter button: fight at once from the world map, else go to the event's map.</summary>
    public void SetupButton()
    {
        if (GoButton == null) return;
        GoButton.messageName = ParentPopup?.OnWorldMap == true ? nameof(HordeInfoPopup.OnEnterClicked) : nameof(HordeInfoPopup.OnGoNowClicked);
    }

    public void updateTimeLeft()
    {
        if (IsEventOver)
        {
            UIFactory.SetText(TimeLeft, QZ.Loc("motd_ended", "General"));
            return;
        }
        var times = m_game.Get<IEventsManager>().GetCurrentEventTimes(EventName);
        double end = times?.GetValueOrDefault("End") ?? 0;
        double now = m_game.Player?.PlayerNowTime ?? 0;
        UIFactory.SetText(TimeLeft, Util.FormatTime(Math.Truncate((end - now) / 1000), true));
    }

    public void Sync()
    {
        double keys = Keys(m_game);
        if (keys > 0)
        {
            UIFactory.SetText(AvailableText, Ev("horde_keys_available") + " " + Whole(keys));
            NextKeyContainer?.SetActive(false);
            AvailableContainer?.SetActive(true);
            SetupButton();
        }
        else if (!IsEventOver)
        {
            AvailableContainer?.SetActive(false);
            NextKeyContainer?.SetActive(true);
            int ms = m_game.Player?.GetTimeUntilNextTick(HORDE_KEY) ?? 0;
            UIFactory.SetText(NextKeyTime, Util.FormatTime(ms / 1000, true));
            if (GoButton != null) GoButton.messageName = nameof(HordeInfoPopup.OnNoConsumeItemClicked);
        }
        updateTimeLeft();
    }

    protected override void Update()
    {
        float now = Host.Time.Time;
        if (now - lastUpdate <= RefreshSeconds) return;
        lastUpdate = now;
        Sync();
    }

    public void OnEnlistClicked() => m_game.Get<IShop>().OpenShop("Heroes");

    public void OnEventInfoClicked() => Screens.EventRulesPopup.Open(m_game, EventName);

    public void OnInfoClicked() => Screens.EventPackInfoPopupBase.Open(new Screens.EventPackInfoPopupv2(m_game), EventName);

    /// <summary>Every threshold prize, marked against the event's total in the player's record (0 without one).</summary>
    public void OnAllPrizesClicked() =>
        Screens.EventThresholdRewardsPopup.Open(m_game, Screens.EventScreenKit.ExtraNumber(m_game, EventName, TOTAL_CURRENCY_EARNED), EventName);
}
