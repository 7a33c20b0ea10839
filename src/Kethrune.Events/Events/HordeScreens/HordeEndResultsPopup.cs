using Kethrune.Contracts;
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events.Horde;
using Kethrune.Player;
using Kethrune.Progression;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Events.HordeScreens;

/// <summary>
/// The end of a lost event horde run over the battle: the run's and the event's currency, the threshold rewards won,
/// the time left, the horde keys, and three ways on: try again with a key, continue out of the battle, or enlist
/// heroes. The run is closed while the screen is set up, so every later action works from the remembered ids.
/// </summary>
public sealed class HordeEndResultsPopup : Behaviour
{
    private readonly GameContext m_game;

    public HordeEndResultsPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "HordeEndResultsPopup";
    public const float REWARD_WIDTH = 150, REWARD_PADDING = 50;
    public const string HORDE_KEY = "e_resource_horde_key";
    public const int LAYER = GameConstants.DIALOG_LAYER;
    public const float RefreshSeconds = 0.5f;
    private const string Section = "HordeEndResults";

    public IHordeBattleScene? ParentScene;
    public GameTextMesh? EndAreaTitle, CurrentWaveTitle, CurrentWaveNumber, MaxWaveTitle, MaxWaveValue;
    public bool EventOver;
    public GameTextMesh? CurrentCurrencyEarnedTitle, CurrentCurrencyEarned, TotalCurrencyEarnedTitle, TotalCurrencyEarned;
    public GameObject? ContinueButton, RetryButton, StreakIcon, TotalIcon, LogoImage, NewRecordText, RewardsContainer,
        MoreKeyInContainer, RewardsHeaderText, AvailableContainer, ButtonIcon, EnlistButton;
    public GameTextMesh? TimeLeft, NextKeyTime, NextKeyText, AvailableText, EnlistButtonText;
    /// <summary>Says which wave the server did not count, when it refused one of the run's reports.</summary>
    public GameTextMesh? RefusedText;
    private Horde.Horde? m_run;
    private bool m_refusalShown;
    public List<Grant> Rewards = new();
    public string EventName = "";
    public string MapName = "";
    public float lastUpdate;
    private bool m_left;

    /// <summary>Creates the popup under the battle scene's object, not yet set up.</summary>
    public static HordeEndResultsPopup Create(IHordeBattleScene scene)
    {
        var popup = ObjectTemplates.Instantiate(TEMPLATE_NAME, scene.SceneObject)!.GetComponent<HordeEndResultsPopup>()!;
        popup.ParentScene = scene;
        popup.EventOver = scene.HordeEventOver;
        return popup;
    }

    private static string Whole(double v) => ((long)Math.Truncate(v)).ToString(CultureInfo.InvariantCulture);

    private static string EventsText(string key) => QZ.Loc(key, HordeHUDBehaviorScript.EVENTS_SHEET).ApplyMacros() ?? "";

    public void Setup()
    {
        ParentScene?.ShowCharacters(false);
        ParentScene?.ShowAbilityBar(false);
        var player = m_game.Player;
        var run = m_run = Horde.Horde.Of(m_game);
        if (run == null) GameLog.error("The horde's end results were set up with no run", Section);
        string? currency = run?.HordeCurrencyEntityName;
        // Read before the run closes, which empties this currency.
        UIFactory.SetText(CurrentCurrencyEarned, Whole(currency == null ? 0 : player?.GetResourceValue(currency) ?? 0));
        UIFactory.SetText(TotalCurrencyEarned, Whole(run?.TotalCurrencyEarned ?? 0));
        int wave = run?.WaveNumber ?? 0;
        double best = run?.BestWaveStreak ?? 0;
        UIFactory.SetText(CurrentWaveNumber, Whole(wave));
        // The wave reached counts toward the best even before the event's record has caught up with it.
        UIFactory.SetText(MaxWaveValue, Whole(Math.Max(best, wave)));
        NewRecordText?.SetActive(wave > 1 && wave >= best);
        UIFactory.SetText(NextKeyText, EventsText("events_next_key"));
        EventName = run?.EventEntityName ?? "";
        MapName = run?.MapEntityName ?? "";
        var times = m_game.Get<IEventsManager>().GetCurrentEventTimes(EventName);
        double end = times?.GetValueOrDefault("End") ?? 0;
        double now = player?.PlayerNowTime ?? 0;
        string left = Util.FormatTime(Math.Truncate((end - now) / 1000), true);
        UIFactory.SetText(TimeLeft, left);
        // An event no longer running has no time left to announce.
        TimeLeft?.gameObject.SetActive(left.Length > 0);
        UIFactory.SetText(EnlistButtonText, EventsText("horde_event_enlist_tip"));
        Rewards = run?.TotalRewardsToShow.ToList() ?? new List<Grant>();
        SetupRewards();
        run?.LostHorde();
        SetupKeyInfo();
        ShowRefusal();
        Sync();
    }

    /// <summary>
    /// A refused report: the figures are the run as the server kept it, no record is claimed, and a line says which
    /// wave was not counted. A refusal that arrives after the results opened changes them then.
    /// </summary>
    public void ShowRefusal()
    {
        if (m_refusalShown || m_run?.Refusal == null) return;
        m_refusalShown = true;
        if (m_run.KeptRun is { } kept)
        {
            int wave = m_run.WaveNumber;
            UIFactory.SetText(CurrentWaveNumber, Whole(wave));
            UIFactory.SetText(MaxWaveValue, Whole(Math.Max(kept.BestWaveStreak, wave)));
            UIFactory.SetText(CurrentCurrencyEarned, Whole(kept.Currency));
            UIFactory.SetText(TotalCurrencyEarned, Whole(kept.TotalCurrencyEarned));
        }
        NewRecordText?.SetActive(false);
        RewardsHeaderText?.SetActive(false);
        UIFactory.SetText(RefusedText, QZ.LocWithParams("horde_results_refused", HordeHUDBehaviorScript.EVENTS_SHEET,
            new[] { new KeyValuePair<string, string?>("wave", LocalFormat.Number(m_run.RefusedWave)) }));
        RefusedText?.gameObject.SetActive(true);
    }

    /// <summary>The local x of reward slot <paramref name="i"/> of <paramref name="n"/>: 200 apart, centred.</summary>
    public static float RewardX(int i, int n) => (n * 0.5f - 0.5f) * -(REWARD_WIDTH + REWARD_PADDING) + i * (REWARD_WIDTH + REWARD_PADDING);

    public void SetupRewards()
    {
        if (RewardsContainer == null) return;
        foreach (var child in RewardsContainer.Children.ToList()) child.Destroy();
        RewardsHeaderText?.SetActive(Rewards.Count > 0);
        for (int i = 0; i < Rewards.Count; i++)
        {
            var g = Rewards[i];
            var item = GenericRewardItem.Build(RewardsContainer);
            item.setup(g.EntityTemplateId, g.Quantity, g.GrantType);
            item.transform.LocalPosition = new Vector3(RewardX(i, Rewards.Count), 0, -10);
            item.transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
            item.gameObject.SetLayerRecursively(RewardsContainer.Layer);
        }
    }

    private static double Keys(GameContext game) => game.Player?.GetResourceValue(HORDE_KEY, true) ?? 0;

    public void SetupKeyInfo()
    {
        MoreKeyInContainer?.SetActive(false);
        double keys = Keys(m_game);
        if (keys >= 1)
        {
            UIFactory.SetText(AvailableText, EventsText("horde_keys_available") + " " + Whole(keys));
            AvailableContainer?.SetActive(true);
        }
    }

    public void Sync()
    {
        if (Keys(m_game) > 0) SetupKeyInfo();
        else
        {
            AvailableContainer?.SetActive(false);
            MoreKeyInContainer?.SetActive(true);
            int ms = m_game.Player?.GetTimeUntilNextTick(HORDE_KEY) ?? 0;
            UIFactory.SetText(NextKeyTime, Util.FormatTime(ms / 1000, true));
        }
        if (EventOver)
        {
            RetryButton?.SetActive(false);
            MoreKeyInContainer?.SetActive(false);
        }
    }

    protected override void Update()
    {
        float now = Host.Time.Time;
        if (now - lastUpdate <= RefreshSeconds) return;
        lastUpdate = now;
        ShowRefusal();
        Sync();
    }

    public void OnTryAgain()
    {
        if (m_left || EventOver) return;
        if (Keys(m_game) >= 1) RetryHorde();
        else ShowOORPopup();
    }

    public void OnNoConsumeItemClicked() => ShowOORPopup();

    public void ShowOORPopup()
    {
        var popup = OutOfResourcePopupBehavior.Open(HORDE_KEY, 1, "");
        if (popup == null) return;
        popup.BodyText = "";
        popup.OnCloseTarget = gameObject;
        popup.OnClosePurchaseSuccessfulMessageName = nameof(OnOORSuccess);
        popup.OnClosePurchaseDidNothingMessageName = nameof(OnOORFail);
    }

    public void OnOORSuccess()
    {
        m_game.Get<IAnalytics>().Count("Event.horde.BuyKey", "TryAgain");
        RetryHorde();
    }

    public void OnOORFail() => GameLog.debug("failed OOR", Section);

    /// <summary>Spends a key and starts a new run of the same event and map, once.</summary>
    public void RetryHorde()
    {
        if (m_left || EventOver) return;
        if (EventName.Length == 0 || MapName.Length == 0)
        {
            GameLog.error("No horde run to try again", Section);
            return;
        }
        var player = m_game.Player;
        if (player == null || Keys(m_game) < 1)
        {
            GameLog.warn("No horde key to try again with", Section);
            return;
        }
        m_left = true;
        m_game.CrossSceneState.HordeBattleRequested = EventName;
        // A key spent from full starts the key's clock again.
        if (!player.ExpendRegenResource(HORDE_KEY, 1)) player.GrantResource(HORDE_KEY, -1);
        string map = MapName, eventId = EventName;
        HordeDoors.ShowScene(m_game, Horde.Horde.BATTLE_SCENE, covered: () => PlayerTransactions.Queue(new HordeStartTransaction(m_game, map, eventId)));
    }

    public void OnContinue()
    {
        if (m_left) return;
        m_left = true;
        ParentScene?.cleanupFromHordelost();
        CleanUp();
    }

    public void OnEnlistClicked()
    {
        if (m_left) return;
        m_left = true;
        HordeDoors.ShowScene(m_game, "WorldMapScene", () =>
        {
            m_game.Get<IShop>().OpenShop("Heroes");
            CleanUp();
        });
    }

    public void CleanUp()
    {
        if (IsAlive) gameObject.Destroy();
    }
}
