using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Events.Screens;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Events.Runs;

/// <summary>
/// The report that closes a bounty hunt: the map, the sigil total and this hunt's sigils, the threshold prizes the
/// server paid for the total it holds (its cards made there), the keys held or the time to the next, and the time
/// left in the event. The server moves the bounty on to its next mission; once it has answered, the next hunt (its
/// key paid), enlisting heroes and the way back to the world map are offered.
/// </summary>
public sealed class BountyEndSequence : PopupBehavior
{
    private readonly GameContext m_game;

    public BountyEndSequence(GameContext game) => m_game = game;

    public const string NAME = ScreenNames.BountyEndSequence;
    public const float Width = 940, Height = 640;
    public const float RewardSpacing = 68;

    public string EventID = "", MapName = "";
    public EventsComponent? ec;
    public string? EventLocID;
    /// <summary>The sigil total when the report opened, and the total at the last report before it.</summary>
    public int TotalSigilCount, Before;
    /// <summary>In a guild's hunt, the guild's board figure of the event currency; 0 otherwise.</summary>
    public int TotalGuildSigilCount;
    public bool Lost;
    public GameTextMesh? MapNameText, TotalSigilText, SigilText, RewardsText, NextKeyText, NextKeyTime, AvailableText, TimeLeftText, EndsInText,
        EventOverText, EnlistButtonText, TipText;
    public GameObject? RewardContainer1, RewardContainer2, RewardContainer3, NextKeyContainer, AvailableContainer, ButtonContainer, NextMapButton, EnlistButton;
    /// <summary>The prizes the server paid for this report, as it listed them.</summary>
    public readonly List<Grant> Rewards = new();
    /// <summary>The call that moves the bounty on; its reply pays the prizes.</summary>
    public NextBountyMissionTransaction? Call;
    public bool Answered;
    public GameTextMesh? NoRewardsText;
    private float lastUpdate;

    public override string PopupName => NAME;

    private static string Ev(string key) => QZ.Loc(key, EventsTabPopup.Sheet).ApplyMacros() ?? "";

    /// <summary>The route's opener: an ended hunt of a bounty event.</summary>
    public static bool OpenFor(GameContext game, object? request) => request is EventRunEndRequest r && Open(game, r.MapName, r.EventId, r.Lost) != null;

    public static BountyEndSequence? Open(GameContext game, string mapName, string eventId, bool lost = false)
    {
        var ev = EventPackages.Of(game, eventId);
        if (ev == null || game.Player is not { } player)
        {
            GameLog.error("BountyEndSequence: no event " + eventId, EventRunEntry.Section);
            return null;
        }
        var popup = Build(game, ev);
        popup.EventID = eventId;
        popup.MapName = mapName;
        popup.Lost = lost;
        popup.ec = ev;
        popup.EventLocID = ev.LocPrefix ?? eventId;
        popup.TotalSigilCount = string.IsNullOrEmpty(ev.EventCurrencyId) ? 0 : (int)Math.Truncate(player.GetResourceValue(ev.EventCurrencyId));
        if (popup.GuildHunt && !string.IsNullOrEmpty(ev.EventCurrencyId))
            popup.TotalGuildSigilCount = (int)Math.Truncate(player.Guild!.GetLBCurrency(ev.EventCurrencyId));
        PopupManager.Instance.OpenPopup(popup);
        popup.Begin();
        return popup;
    }

    /// <summary>The sigil total at the last report: the record's "streakLevel", raised to the member reward tier already claimed.</summary>
    public static int StartingPoint(Player.Events? record, int claimedTier)
    {
        int before = record?.ExtraData?.GetValueOrDefault(StreakLevelKey) is { } s ? JsonValues.ToInt(s) : 0;
        return Math.Max(before, claimedTier);
    }

    public const string StreakLevelKey = "streakLevel", CurrentMissionKey = "currentMission";

    /// <summary>A guild event's hunt by a member: its total is the guild's.</summary>
    public bool GuildHunt => ec?.EventType == EventsComponent.GUILD_EVENT && m_game.Player?.Guild != null;

    private string TotalShown => Util.FormatLargeNumber(GuildHunt ? TotalGuildSigilCount : TotalSigilCount);

    /// <summary>Texts, numbers and the call to the server, once.</summary>
    public void Begin()
    {
        var player = m_game.Player!;
        var record = player.CurrentEvents.GetValueOrDefault(EventID);
        // The hunt's overlay goes first, and the wallet's counters its battles hid come back; the report stands over the map with them.
        m_game.Get<IEventRunHud>().Hide();
        if ((m_game.Get<IHud>() as GameHud)?.Hud is { } hud)
        {
            hud.RightPanel?.SetActive(true);
            hud.PremiumCurrency?.gameObject.SetActive(true);
            hud.Gold?.gameObject.SetActive(true);
        }
        UIFactory.SetText(MapNameText, QZ.Loc(MapName, "Maps"));
        UIFactory.SetText(TotalSigilText, TotalShown);
        UIFactory.SetText(NextKeyText, Ev("events_next_key"));
        UIFactory.SetText(TipText, Ev(EventLocID + "_enlist_info_text"));
        UIFactory.SetText(EnlistButtonText, Ev("e_events_bounty1_enlist_button_text"));
        CheckEventEnd();
        Before = StartingPoint(record, player.ClaimedMemberRewardTierKey);
        UIFactory.SetText(SigilText, Util.FormatLargeNumber(Math.Max(0, TotalSigilCount - Before)));
        ShowRewards();
        Sync();
        // The server pays the thresholds crossed for the total it holds and makes the cards; the device sends none of its own.
        Call = new NextBountyMissionTransaction(EventID, new Dictionary<string, object?>());
        var call = Call;
        call.SuccessCallback = _ => OnReply(call);
        call.FailureCallback = t => GameLog.warn("The bounty's next mission was not set up: " + t.FailureMessage, EventRunEntry.Section);
        PlayerTransactions.Queue(call);
        // A guild's hunt counts on the guild's board: its record is fetched again.
        if (ec?.EventType == EventsComponent.GUILD_EVENT) m_game.Get<IGuildPresence>().RefreshGuild();
    }

    /// <summary>The server's answer: its prizes and cards, the wallet after them, the next mission; then the buttons.</summary>
    public void OnReply(NextBountyMissionTransaction t)
    {
        var player = m_game.Player;
        if (player == null) return;
        var reply = t.ResultsRaw;
        Rewards.Clear();
        if (reply?.GetValueOrDefault("grants") is List<object?> grants)
            foreach (var g in grants.OfType<Dictionary<string, object?>>())
            {
                try { Rewards.Add(Grant.CreateFromData(g)); }
                catch (FormatException ex) { GameLog.error("A bounty prize cannot be read: " + ex.Message, EventRunEntry.Section); }
            }
        if (reply?.GetValueOrDefault("cards") is List<object?> cards)
            foreach (var c in cards.OfType<Dictionary<string, object?>>())
                if (m_game.EntityTemplates?.loadEntityFromPersistentRepresentation(c) is { } card) m_game.Deck?.AddToBench(card);
        if (reply?.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet)
        {
            foreach (var (resource, amount) in wallet) player._setResourceRaw(resource, JsonValues.ToDouble(amount));
            // The totals shown are the server's, which the prizes were paid for.
            if (ec?.EventCurrencyId is { Length: > 0 } currency && wallet.TryGetValue(currency, out var total))
                TotalSigilCount = (int)Math.Truncate(JsonValues.ToDouble(total));
        }
        if (player.CurrentEvents.GetValueOrDefault(EventID) is { } record)
        {
            record.ExtraData ??= new Dictionary<string, object?>(StringComparer.Ordinal);
            if (reply?.GetValueOrDefault(StreakLevelKey) is { } level) record.ExtraData[StreakLevelKey] = level;
            if (t.NextMission != null) record.ExtraData[CurrentMissionKey] = t.NextMission;
        }
        if (!IsAlive) return;
        Answered = true;
        UIFactory.SetText(TotalSigilText, TotalShown);
        UIFactory.SetText(SigilText, Util.FormatLargeNumber(Math.Max(0, TotalSigilCount - Before)));
        ShowRewards();
        OnTransactionComplete();
    }

    public void OnTransactionComplete()
    {
        Answered = true;
        ButtonContainer?.SetActive(true);
        CheckEventEnd();
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>One prize in the middle; two either side of it; three or more, the first three.</summary>
    public void ShowRewards()
    {
        RewardsText?.gameObject.SetActive(Rewards.Count > 0);
        // An empty tray says how a prize is won instead.
        NoRewardsText?.gameObject.SetActive(Rewards.Count == 0 && Answered);
        PrizeRow.Show(RewardContainer1, RewardContainer2, RewardContainer3, Rewards, 2 * RewardSpacing, (c, g) => RunArt.Reward(m_game, c, g));
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>The keys held, or the time until the next; and whether the event still runs.</summary>
    public void Sync()
    {
        var player = m_game.Player;
        if (player == null) return;
        string? key = ec?.EntryKey;
        double keys = string.IsNullOrEmpty(key) ? 0 : player.GetResourceValue(key, true);
        bool held = keys > 0;
        if (held) UIFactory.SetText(AvailableText, QZ.LocWithParams("EFR_NumAvailable", "General", new Dictionary<string, string?> { ["num"] = ((long)keys).ToString(CultureInfo.CurrentCulture) }));
        else if (!string.IsNullOrEmpty(key)) UIFactory.SetText(NextKeyTime, Util.FormatTime(player.GetTimeUntilNextTick(key) / 1000.0, true));
        AvailableContainer?.SetActive(held);
        NextKeyContainer?.SetActive(!held && !string.IsNullOrEmpty(key));
        CheckEventEnd();
    }

    /// <summary>The time left in the event; once it has ended only the way back remains.</summary>
    public void CheckEventEnd()
    {
        double left = TimeLeftSeconds(m_game, EventID);
        bool running = left > 0 && !(m_game.Player is { } p && EventPackages.IsOver(p, EventID));
        if (running) UIFactory.SetText(TimeLeftText, Util.FormatTime(left, true));
        EnlistButton?.SetActive(running);
        NextMapButton?.SetActive(running);
        EndsInText?.gameObject.SetActive(running);
        TimeLeftText?.gameObject.SetActive(running);
        EventOverText?.gameObject.SetActive(!running);
    }

    /// <summary>Whole seconds until the event ends by its current times; 0 when unknown or past.</summary>
    public static double TimeLeftSeconds(GameContext game, string eventId)
    {
        var player = game.Player;
        var times = EventsManager.Of(game)?.GetCurrentEventTimes(eventId);
        if (player == null || times == null || !times.TryGetValue("End", out var end)) return 0;
        return Math.Max(0, Math.Truncate((end - player.PlayerNowTime) / 1000.0));
    }

    protected override void Update()
    {
        if (Engine.Time.time - lastUpdate <= 0.5f) return;
        lastUpdate = Engine.Time.time;
        Sync();
    }

    /// <summary>The next hunt: the bounty's current mission's only map, its key paid; a short key offers the purchase.</summary>
    public void OnNextDungeonClicked()
    {
        if (!Answered || m_game.Player is not { } player || ec == null) return;
        string? mission = player.CurrentEvents.GetValueOrDefault(EventID)?.ExtraData?.GetValueOrDefault(CurrentMissionKey) is { } m ? JsonValues.Text(m) : null;
        if (mission == null || !ec.IsEventMission(mission) || ec.EventType is not ("guild" or "rampage" or "horde" or "bounty")) return;
        var outcome = EventRunEntry.Enter(m_game, mission, EventRunEntry.OnlyMap(m_game, mission), gameObject, Close);
        LastOutcome = outcome;
    }

    public EventRunEntry.Outcome? LastOutcome;

    public void OnOORSuccess()
    {
        m_game.Get<IAnalytics>().Count("Event.horde.BuyKey", "EventPopup");
        OnNextDungeonClicked();
    }

    public void OnOORFail() => GameLog.debug("failed OOR", EventRunEntry.Section);

    public void OnEnlistClicked()
    {
        Close();
        Doors.CloseThen(() =>
        {
            m_game.Get<INavigation>().ShowScene("WorldMapScene");
            if (m_game.SceneManager?.getActiveScene() is not { OpensOwnDoors: true }) Doors.OpenThen(static () => { });
            m_game.Get<IShop>().OpenShop("Heroes");
        });
    }

    public void OnOkayClicked()
    {
        Close();
        // Already on the world map (the run's end led there), the report just closes.
        if (m_game.SceneManager?.ActiveScene == "WorldMapScene") return;
        Doors.CloseThen(() =>
        {
            m_game.Get<INavigation>().ShowScene("WorldMapScene");
            if (m_game.SceneManager?.getActiveScene() is not { OpensOwnDoors: true }) Doors.OpenThen(static () => { });
        });
    }

    public void OnCloseClicked() => OnOkayClicked();

    public override void HandleEscapeIntent() => Close();

    private static BountyEndSequence Build(GameContext game, EventsComponent ev)
    {
        var (root, popup, _) = DialogFrame.Build(new BountyEndSequence(game), NAME, null, Width, Height, "");
        string prefix = ev.LocPrefix ?? ev.GetEntityTemplateId() ?? "";
        var gold = RunArt.Gold;
        var pale = RunArt.Pale;
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), Ev(prefix + "_title"));
        UIFactory.SetText(EventsTabPopup.Text(root, "HuntOver", new Vector3(0, 232, -2), 24, 600, color: pale), Ev("bounty_end_title"));
        popup.MapNameText = EventsTabPopup.Text(root, "MapNameText", new Vector3(0, 196, -2), 30, 700, bold: true, color: gold);
        WidgetArt.Sliced(root, "Underline", "hud_bar", new Vector3(0, 172, -2), 360, 6);

        // The sigils: the total and this hunt's, each with the event currency's icon.
        string icon = RunArt.Icon(game, ev.EventCurrencyId ?? "");
        var left = root.AddChild("SigilColumn");
        left.Transform.LocalPosition = new Vector3(-250, 80, -2);
        WidgetArt.Sliced(left, "Tray", "tray", Vector3.Zero, 380, 190);
        UIFactory.SetText(EventsTabPopup.Text(left, "TotalCaption", new Vector3(30, 60, -1), 20, 280, color: pale), Ev("bounty_end_total"));
        WidgetArt.Sprite(left, "TotalSigilContainer", icon, new Vector3(-130, 40, -1), 52, 52, WidgetArt.Icons);
        popup.TotalSigilText = EventsTabPopup.Text(left, "TotalSigilText", new Vector3(30, 28, -1), 34, 280, bold: true, color: gold);
        WidgetArt.Sliced(left, "TotalSigilDividerLine", "hud_bar", new Vector3(0, 0, -1), 320, 4);
        UIFactory.SetText(EventsTabPopup.Text(left, "RunCaption", new Vector3(30, -30, -1), 20, 280, color: pale), Ev("bounty_end_this_run"));
        WidgetArt.Sprite(left, "SigilContainer", icon, new Vector3(-130, -50, -1), 44, 44, WidgetArt.Icons);
        popup.SigilText = EventsTabPopup.Text(left, "SigilText", new Vector3(30, -62, -1), 30, 280, bold: true, color: new Color(0.6f, 1f, 0.6f));

        // The prizes paid for this report.
        var right = root.AddChild("RewardColumn");
        right.Transform.LocalPosition = new Vector3(220, 80, -2);
        WidgetArt.Sliced(right, "Tray", "tray", Vector3.Zero, 440, 190);
        popup.RewardsText = EventsTabPopup.Text(right, "RewardsText", new Vector3(0, 62, -1), 22, 400, bold: true, color: pale);
        UIFactory.SetText(popup.RewardsText, Ev("bounty_end_rewards"));
        popup.NoRewardsText = EventsTabPopup.Text(right, "NoRewardsText", new Vector3(0, 0, -1), 22, 400, color: pale);
        UIFactory.SetText(popup.NoRewardsText, Ev("events_no_prize"));
        popup.NoRewardsText.gameObject.SetActive(false);
        GameObject Container(string name)
        {
            var c = right.AddChild(name);
            c.Transform.LocalPosition = new Vector3(0, -10, -2);
            c.SetActive(false);
            return c;
        }
        popup.RewardContainer1 = Container("RewardContainer1");
        popup.RewardContainer2 = Container("RewardContainer2");
        popup.RewardContainer3 = Container("RewardContainer3");

        // Keys and time.
        var status = root.AddChild("Status");
        status.Transform.LocalPosition = new Vector3(0, -70, -2);
        popup.AvailableContainer = status.AddChild("AvailableContainer");
        popup.AvailableContainer.Transform.LocalPosition = new Vector3(-250, 0, 0);
        if (!string.IsNullOrEmpty(ev.EntryKey)) WidgetArt.Sprite(popup.AvailableContainer, "KeyIcon", RunArt.Icon(game, ev.EntryKey), new Vector3(-90, 0, -1), 44, 44, WidgetArt.Icons);
        popup.AvailableText = EventsTabPopup.Text(popup.AvailableContainer, "AvailableText", new Vector3(30, 0, -1), 24, 220, bold: true, color: gold);
        popup.NextKeyContainer = status.AddChild("NextKeyContainer");
        popup.NextKeyContainer.Transform.LocalPosition = new Vector3(-250, 0, 0);
        popup.NextKeyText = EventsTabPopup.Text(popup.NextKeyContainer, "NextKeyText", new Vector3(0, 14, -1), 18, 300, color: pale);
        popup.NextKeyTime = EventsTabPopup.Text(popup.NextKeyContainer, "NextKeyTime", new Vector3(0, -14, -1), 22, 300, bold: true, color: gold);
        popup.EndsInText = EventsTabPopup.Text(status, "EndsInText", new Vector3(220, 14, -1), 18, 360, color: pale);
        UIFactory.SetText(popup.EndsInText, Ev("bounty_end_ends_in"));
        popup.TimeLeftText = EventsTabPopup.Text(status, "TimeLeftText", new Vector3(220, -14, -1), 24, 360, bold: true, color: gold);
        popup.EventOverText = EventsTabPopup.Text(status, "EventOverText", new Vector3(220, 0, -1), 24, 360, bold: true, color: new Color(1f, 0.55f, 0.45f));
        UIFactory.SetText(popup.EventOverText, Ev("bounty_end_event_over"));

        popup.TipText = EventsTabPopup.Text(root, "TipText", new Vector3(0, -140, -2), 20, 820, color: pale);

        // The buttons, shown once the server has set up the next mission.
        popup.ButtonContainer = root.AddChild("ButtonContainer");
        popup.ButtonContainer.Transform.LocalPosition = new Vector3(0, -Height / 2 + 70, -3);
        var next = UIFactory.Button(popup.ButtonContainer, "NextMapButton", new Vector3(-280, 0, 0), 250, 66, "button_gold", root, nameof(OnNextDungeonClicked), "", 24);
        UIFactory.SetText(UIFactory.LabelOf(next.gameObject), Ev("bounty_end_next_map"));
        popup.NextMapButton = next.gameObject;
        var enlist = UIFactory.Button(popup.ButtonContainer, "EnlistButton", new Vector3(0, 0, 0), 250, 66, "button_blue", root, nameof(OnEnlistClicked), "", 24);
        popup.EnlistButtonText = UIFactory.LabelOf(enlist.gameObject);
        popup.EnlistButton = enlist.gameObject;
        var ok = UIFactory.Button(popup.ButtonContainer, "OkButton", new Vector3(280, 0, 0), 250, 66, "button_green", root, nameof(OnOkayClicked), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(ok.gameObject), QZ.Loc("button_label_ok"));
        popup.ButtonContainer.SetActive(false);
        WidgetArt.Ensure(root.Host);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }
}
