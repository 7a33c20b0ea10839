/*
 * Shows the popup at the end of an event run, asks the server to settle what was earned, and
 * offers the ways onward. Open resolves the event and player, has Build lay out the objects, fills
 * in the popup's fields and calls Begin, which draws the locally known figures and queues the
 * settlement. A reply goes through OnReply and a failure skips it, but both end in OnAnswered,
 * which reveals the buttons while the popup is alive. Rewards, Answered, TotalEventCount and
 * Before carry the state between these steps and the drawing methods. Meanwhile Update keeps the
 * key display and button visibility current through Sync.
 */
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
/// The report that closes a run of a generic event's map (a resistance map, say): the event's currency earned since
/// the last report and the event total, the threshold prizes the server paid for the total it holds (cards made
/// there), the entry keys for events that cost one, and the next map, enlisting heroes or the way back.
/// </summary>
public sealed class GenericEventEndSequence : PopupBehavior
{
    private readonly GameContext m_game;

    public GenericEventEndSequence(GameContext game) => m_game = game;

    public const string NAME = ScreenNames.GenericEventEndSequence;
    public const float Width = 900, Height = 600, RewardSpacing = 140;

    public string EventID = "", MapName = "";
    public EventsComponent? ec;
    public string currencyId = "";
    /// <summary>
    /// The run's earnings are never stored: SetupValues derives them as TotalEventCount minus
    /// Before, so both must be set before it draws.
    /// </summary>
    public int TotalEventCount, Before;
    public GameTextMesh? DungeonCompleteText, ThisRunEventEarnedName, ThisRunEventValue, TotalEventName, TotalEventValue, RewardsText, NextKeyText, NextKeyTime,
        AvailableText, NextMapButtonText, EnlistButtonText, EnlistButtonTipText;
    public GameObject? RewardContainer1, RewardContainer2, RewardContainer3, NextKeyContainer, AvailableContainer, NextMapButton, EnlistButton, ButtonContainer;
    public readonly List<Grant> Rewards = new();
    /// <summary>
    /// Set by OnAnswered on success and on failure alike. It tells an empty prize list that is
    /// still waiting from one that is final.
    /// </summary>
    public bool Answered;
    public GameTextMesh? NoRewardsText;
    public EventRunEntry.Outcome? LastOutcome;
    private float lastUpdate;

    public override string PopupName => NAME;

    /// <summary>
    /// Looks the key up in the events sheet and expands its macros; a null result becomes an empty
    /// text.
    /// </summary>
    private static string Ev(string key) => QZ.Loc(key, EventsTabPopup.Sheet).ApplyMacros() ?? "";

    /// <summary>
    /// False both for a request of another type and for an event or player that Open cannot find.
    /// </summary>
    public static bool OpenFor(GameContext game, object? request) => request is EventRunEndRequest r && Open(game, r.MapName, r.EventId) != null;

    /// <summary>
    /// Returns null, after logging, when the event is unknown or no player is loaded. The fields
    /// must be filled between Build and Begin, because Begin reads EventID and Sync reads ec.
    /// </summary>
    public static GenericEventEndSequence? Open(GameContext game, string mapName, string eventId)
    {
        var ev = EventPackages.Of(game, eventId);
        if (ev == null || game.Player is not { } player)
        {
            GameLog.error("GenericEventEndSequence: no event " + eventId, EventRunEntry.Section);
            return null;
        }
        var popup = Build(game, ev, eventId);
        popup.EventID = eventId;
        popup.MapName = mapName;
        popup.ec = ev;
        // The display currency wins over the event's own. An event with neither keeps an empty id,
        // and its total starts at 0 until the server reports one.
        popup.currencyId = !string.IsNullOrEmpty(ev.DungeonDisplayCurrency) ? ev.DungeonDisplayCurrency : ev.EventCurrencyId ?? "";
        // Fractions are cut, not rounded: a balance of 12.9 counts as 12.
        popup.TotalEventCount = popup.currencyId.Length == 0 ? 0 : (int)Math.Truncate(player.GetResourceValue(popup.currencyId));
        PopupManager.Instance.OpenPopup(popup);
        popup.Begin();
        return popup;
    }

    public bool IsFree => ec?.EventEntryType == EventsComponent.ENTRY_TYPE_FREE;

    public void Begin()
    {
        var player = m_game.Player!;
        m_game.SoundManager?.PlayClip("QZ Victory Stinger v2");
        // Taken once, before the settlement is queued. Settling moves the record's mark, so a
        // starting point read afterwards could swallow this run's earnings.
        Before = BountyEndSequence.StartingPoint(player.CurrentEvents.GetValueOrDefault(EventID), player.ClaimedMemberRewardTierKey);
        SetupValues();
        ShowRewards();
        Sync();
        // A guild event's run is settled too: the server pays the member nothing (the thresholds are the guild's) but
        // moves the record's mark and answers with the total it holds.
        var call = new SettleEventRunTransaction(EventID);
        // The callback captures the transaction itself because OnReply reads the answer from its
        // ResultsRaw.
        call.SuccessCallback = _ => OnReply(call);
        // A failed settlement still counts as answered; otherwise the button row would stay
        // hidden. The figures drawn from local data remain. The popup can be closed by Escape
        // while the call is pending, hence the IsAlive test.
        call.FailureCallback = t =>
        {
            GameLog.warn("The event run's thresholds were not settled: " + t.FailureMessage, EventRunEntry.Section);
            if (IsAlive) OnAnswered();
        };
        PlayerTransactions.Queue(call);
    }

    /// <summary>
    /// With a total of 1,250 and a starting point of 1,000 the run shows 250. A total below the
    /// starting point, say 300 against 500, shows 0 and not a negative number.
    /// </summary>
    public void SetupValues()
    {
        UIFactory.SetText(TotalEventValue, TotalEventCount.ToString("N0", LocalFormat.Current));
        UIFactory.SetText(ThisRunEventValue, Math.Max(0, TotalEventCount - Before).ToString("N0", LocalFormat.Current));
    }

    /// <summary>The server's answer: the prizes it paid, its cards, the wallet after them.</summary>
    public void OnReply(SettleEventRunTransaction t)
    {
        var player = m_game.Player;
        if (player == null) return;
        var reply = t.ResultsRaw;
        Rewards.Clear();
        if (reply?.GetValueOrDefault("grants") is List<object?> grants)
            foreach (var g in grants.OfType<Dictionary<string, object?>>())
            {
                // The catch sits inside the loop so that one malformed prize is logged and the
                // rest are still shown.
                try { Rewards.Add(Grant.CreateFromData(g)); }
                catch (FormatException ex) { GameLog.error("An event prize cannot be read: " + ex.Message, EventRunEntry.Section); }
            }
        if (reply?.GetValueOrDefault("cards") is List<object?> cards)
            foreach (var c in cards.OfType<Dictionary<string, object?>>())
                if (m_game.EntityTemplates?.loadEntityFromPersistentRepresentation(c) is { } card) m_game.Deck?.AddToBench(card);
        if (reply?.GetValueOrDefault("wallet") is Dictionary<string, object?> wallet)
        {
            foreach (var (resource, amount) in wallet) player._setResourceRaw(resource, JsonValues.ToDouble(amount));
            if (wallet.TryGetValue(currencyId, out var total)) TotalEventCount = (int)Math.Truncate(JsonValues.ToDouble(total));
        }
        // Runs after the wallet so that the server's event total has the last word: a wallet
        // balance of 1,250 and an event total of 1,400 leave 1,400. It also supplies the total for
        // an event without a currency.
        if (reply?.GetValueOrDefault("eventTotal") is { } held) TotalEventCount = (int)Math.Truncate(JsonValues.ToDouble(held));
        // Copies the new mark into the client's own record, creating ExtraData if needed; without
        // this the local record would keep the old mark.
        if (player.CurrentEvents.GetValueOrDefault(EventID) is { } record && reply?.GetValueOrDefault(BountyEndSequence.StreakLevelKey) is { } level)
        {
            record.ExtraData ??= new Dictionary<string, object?>(StringComparer.Ordinal);
            record.ExtraData[BountyEndSequence.StreakLevelKey] = level;
        }
        if (!IsAlive) return;
        SetupValues();
        ShowRewards();
        OnAnswered();
    }

    /// <summary>
    /// Answered has to be set before ShowRewards, which reads it to decide on the "no prize" text.
    /// </summary>
    private void OnAnswered()
    {
        Answered = true;
        ShowRewards();
        ButtonContainer?.SetActive(true);
        Sync();
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>One prize in the middle; two side by side; three or more, the first three.</summary>
    public void ShowRewards()
    {
        RewardsText?.gameObject.SetActive(Rewards.Count > 0);
        // While the reply is pending both texts are hidden. Afterwards exactly one shows: the
        // heading if there are prizes, this one if there are none.
        NoRewardsText?.gameObject.SetActive(Rewards.Count == 0 && Answered);
        PrizeRow.Show(RewardContainer1, RewardContainer2, RewardContainer3, Rewards, RewardSpacing, (c, g) => RunArt.Reward(m_game, c, g));
        // Applied after the row is drawn, so that whatever the row adds under the popup gets the
        // dialog layer too.
        gameObject.SetLayerRecursively(GameConstants.DIALOG_LAYER);
    }

    /// <summary>The keys of a keyed event, and the next map and enlisting only while the event runs.</summary>
    public void Sync()
    {
        var player = m_game.Player;
        if (player == null) return;
        // Needs both the key entry type and a named key; the null-forgiving uses of EntryKey below
        // rely on this.
        bool keyed = ec?.EventEntryType == EventsComponent.ENTRY_TYPE_KEY && !string.IsNullOrEmpty(ec.EntryKey);
        double keys = keyed ? player.GetResourceValue(ec!.EntryKey!, true) : 0;
        // The two containers exclude each other: 2 keys show the count, 0 keys show the countdown,
        // and an event without keys shows neither.
        AvailableContainer?.SetActive(keyed && keys > 0);
        NextKeyContainer?.SetActive(keyed && keys <= 0);
        if (keyed && keys > 0) UIFactory.SetText(AvailableText, QZ.LocWithParams("EFR_NumAvailable", "General", new Dictionary<string, string?> { ["num"] = ((long)keys).ToString(CultureInfo.CurrentCulture) }));
        else if (keyed) UIFactory.SetText(NextKeyTime, Util.FormatTime(player.GetTimeUntilNextTick(ec!.EntryKey!) / 1000.0, true));
        bool running = BountyEndSequence.TimeLeftSeconds(m_game, EventID) > 0 && !EventPackages.IsOver(player, EventID);
        bool portal = ec?.EventSubType == EventsComponent.PORTAL_EVENT && ec.EventType != "guild";
        // Stricter than enlisting: a free event or a portal event has no next map button even
        // while running. A portal event of type "guild" is not treated as a portal here.
        NextMapButton?.SetActive(running && !portal && !IsFree);
        EnlistButton?.SetActive(running);
    }

    /// <summary>
    /// Refreshes at most about twice a second, which is enough for the countdown and for an event
    /// that ends while the report is open.
    /// </summary>
    protected override void Update()
    {
        if (Engine.Time.time - lastUpdate <= 0.5f) return;
        lastUpdate = Engine.Time.time;
        Sync();
    }

    /// <summary>The event's next map: the last of its mission's maps that is open (the first when none is), its cost paid.</summary>
    public void OnNextDungeonClicked()
    {
        if (m_game.Player is not { } player || ec?.LinkedMission is not { } mission) return;
        var maps = player.GetMapsForMission(mission);
        if (maps.Count == 0) return;
        string chosen = maps[0];
        // There is no break, so the last open map wins: with A and B open and C closed, B is
        // chosen. A map whose template or map component is missing is passed over.
        foreach (var m in maps)
            if (m_game.EntityTemplates?.getEntityTemplateByName(m, true)?.GetComponent<Content.MapComponent>() is { } map
                && map.Requirements.HasRequirements("Enabled") && map.Requirements.Check("Enabled").Success)
                chosen = m;
        // Close is handed to Enter, not called here, so the report stays up until Enter invokes
        // it.
        LastOutcome = EventRunEntry.Enter(m_game, mission, chosen, gameObject, Close);
    }

    /// <summary>
    /// Counts the key purchase, then repeats the whole click, so the map is chosen afresh.
    /// </summary>
    public void OnOORSuccess()
    {
        m_game.Get<IAnalytics>().Count("Event." + EventID + ".BuyKey", "EventPopup");
        OnNextDungeonClicked();
    }

    public void OnOORFail() => GameLog.debug("failed OOR", EventRunEntry.Section);

    public void OnEnlistClicked()
    {
        Close();
        m_game.Get<IShop>().OpenShop("Heroes");
    }

    public void OnOkayClicked()
    {
        Close();
        // Already on the world map, closing the popup is all that is needed, without a door
        // transition.
        if (m_game.SceneManager?.ActiveScene == "WorldMapScene") return;
        Doors.CloseThen(() =>
        {
            m_game.Get<INavigation>().ShowScene("WorldMapScene");
            // The scene changes behind closed doors. They are opened here only if the new scene
            // does not do so itself.
            if (m_game.SceneManager?.getActiveScene() is not { OpensOwnDoors: true }) Doors.OpenThen(static () => { });
        });
    }

    public void OnCloseClicked() => OnOkayClicked();

    /// <summary>
    /// Escape only closes the report and stays in the current scene, whereas the OK and close
    /// handlers also lead to the world map.
    /// </summary>
    public override void HandleEscapeIntent() => Close();

    /// <summary>
    /// Creates and labels the objects but fills in no totals. It works from the ev parameter
    /// because Open assigns the popup's ec only after this returns.
    /// </summary>
    private static GenericEventEndSequence Build(GameContext game, EventsComponent ev, string eventId)
    {
        var (root, popup, _) = DialogFrame.Build(new GenericEventEndSequence(game), NAME, null, Width, Height, "");
        // A generic event's texts are its prefix's; the currency's are its own template's.
        string prefix = ev.IsGeneric && !string.IsNullOrEmpty(ev.LocPrefix) ? ev.LocPrefix : eventId;
        string currency = !string.IsNullOrEmpty(ev.DungeonDisplayCurrency) ? ev.DungeonDisplayCurrency : ev.EventCurrencyId ?? "";
        var gold = RunArt.Gold;
        var pale = RunArt.Pale;
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), Ev(prefix + "_title"));
        popup.DungeonCompleteText = EventsTabPopup.Text(root, "DungeonCompleteText", new Vector3(0, 196, -2), 30, 700, bold: true, color: gold);
        UIFactory.SetText(popup.DungeonCompleteText, Ev(prefix + "_dungeon_complete"));

        var values = root.AddChild("Values");
        values.Transform.LocalPosition = new Vector3(-220, 70, -2);
        WidgetArt.Sliced(values, "Tray", "tray", Vector3.Zero, 380, 170);
        popup.ThisRunEventEarnedName = EventsTabPopup.Text(values, "ThisRunEventEarnedName", new Vector3(30, 52, -1), 20, 280, color: pale);
        // A guild event that names no currency counts the keys its maps win for the guild.
        bool guildKeys = currency.Length == 0 && ev.EventType == EventsComponent.GUILD_EVENT;
        UIFactory.SetText(popup.ThisRunEventEarnedName, Ev(guildKeys ? "events_guild_won" : currency + "_earned"));
        // Changes only the icons drawn below. The popup's currencyId is set separately in Open and
        // stays empty for such an event.
        if (guildKeys) currency = ev.EventKey1 ?? "";
        WidgetArt.Sprite(values, "ThisRunIcon", RunArt.Icon(game, currency), new Vector3(-130, 30, -1), 44, 44, WidgetArt.Icons);
        popup.ThisRunEventValue = EventsTabPopup.Text(values, "ThisRunEventValue", new Vector3(30, 22, -1), 30, 280, bold: true, color: new Color(0.6f, 1f, 0.6f));
        popup.TotalEventName = EventsTabPopup.Text(values, "TotalEventName", new Vector3(30, -22, -1), 20, 280, color: pale);
        UIFactory.SetText(popup.TotalEventName, Ev(prefix + "_total"));
        WidgetArt.Sprite(values, "TotalIcon", RunArt.Icon(game, currency), new Vector3(-130, -44, -1), 44, 44, WidgetArt.Icons);
        popup.TotalEventValue = EventsTabPopup.Text(values, "TotalEventValue", new Vector3(30, -52, -1), 30, 280, bold: true, color: gold);

        var rewards = root.AddChild("Rewards");
        rewards.Transform.LocalPosition = new Vector3(200, 70, -2);
        WidgetArt.Sliced(rewards, "Tray", "tray", Vector3.Zero, 440, 170);
        popup.RewardsText = EventsTabPopup.Text(rewards, "RewardsText", new Vector3(0, 60, -1), 22, 400, bold: true, color: pale);
        UIFactory.SetText(popup.RewardsText, Ev("bounty_end_rewards"));
        popup.NoRewardsText = EventsTabPopup.Text(rewards, "NoRewardsText", new Vector3(0, 0, -1), 22, 400, color: pale);
        UIFactory.SetText(popup.NoRewardsText, Ev("events_no_prize"));
        popup.NoRewardsText.gameObject.SetActive(false);
        // The three containers start hidden at the same spot; ShowRewards hands them to PrizeRow,
        // with the spacing, to be filled.
        GameObject Container(string name)
        {
            var c = rewards.AddChild(name);
            c.Transform.LocalPosition = new Vector3(0, -14, -2);
            c.SetActive(false);
            return c;
        }
        popup.RewardContainer1 = Container("RewardContainer1");
        popup.RewardContainer2 = Container("RewardContainer2");
        popup.RewardContainer3 = Container("RewardContainer3");

        var keys = root.AddChild("Keys");
        keys.Transform.LocalPosition = new Vector3(0, -70, -2);
        popup.AvailableContainer = keys.AddChild("AvailableContainer");
        popup.NextKeyContainer = keys.AddChild("NextKeyContainer");
        if (!string.IsNullOrEmpty(ev.EntryKey))
            WidgetArt.Sprite(popup.AvailableContainer, "KeyIcon", RunArt.Icon(game, ev.EntryKey), new Vector3(-90, 0, -1), 44, 44, WidgetArt.Icons);
        popup.AvailableText = EventsTabPopup.Text(popup.AvailableContainer, "AvailableText", new Vector3(30, 0, -1), 24, 220, bold: true, color: gold);
        popup.NextKeyText = EventsTabPopup.Text(popup.NextKeyContainer, "NextKeyText", new Vector3(0, 14, -1), 18, 300, color: pale);
        UIFactory.SetText(popup.NextKeyText, Ev("events_next_key"));
        popup.NextKeyTime = EventsTabPopup.Text(popup.NextKeyContainer, "NextKeyTime", new Vector3(0, -14, -1), 22, 300, bold: true, color: gold);

        popup.EnlistButtonTipText = EventsTabPopup.Text(root, "EnlistButtonTipText", new Vector3(0, -130, -2), 20, 800, color: pale);
        UIFactory.SetText(popup.EnlistButtonTipText, Ev(prefix + "_enlist_tip"));

        popup.ButtonContainer = root.AddChild("ButtonContainer");
        // The row sits at -600 / 2 + 60 = -240. Its buttons are 240 wide and 270 apart, which
        // leaves gaps of 30.
        popup.ButtonContainer.Transform.LocalPosition = new Vector3(0, -Height / 2 + 60, -3);
        var next = UIFactory.Button(popup.ButtonContainer, "NextMapButton", new Vector3(-270, 0, 0), 240, 66, "button_gold", root, nameof(OnNextDungeonClicked), "", 24);
        popup.NextMapButtonText = UIFactory.LabelOf(next.gameObject);
        UIFactory.SetText(popup.NextMapButtonText, Ev(prefix + "_next_map_button"));
        popup.NextMapButton = next.gameObject;
        var enlist = UIFactory.Button(popup.ButtonContainer, "EnlistButton", Vector3.Zero, 240, 66, "button_blue", root, nameof(OnEnlistClicked), "", 24);
        popup.EnlistButtonText = UIFactory.LabelOf(enlist.gameObject);
        UIFactory.SetText(popup.EnlistButtonText, Ev(prefix + "_enlist_button_text"));
        popup.EnlistButton = enlist.gameObject;
        var ok = UIFactory.Button(popup.ButtonContainer, "OkButton", new Vector3(270, 0, 0), 240, 66, "button_green", root, nameof(OnOkayClicked), "", 26);
        UIFactory.SetText(UIFactory.LabelOf(ok.gameObject), QZ.Loc("button_label_ok"));
        // Hidden until OnAnswered. Sync may switch single buttons on before that, but they stay
        // invisible under the inactive parent.
        popup.ButtonContainer.SetActive(false);
        if (popup.IsFreeOf(ev))
        {
            popup.NextKeyContainer.SetActive(false);
            popup.AvailableContainer.SetActive(false);
        }
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        return popup;
    }

    /// <summary>
    /// Takes the event as a parameter because IsFree reads ec, which is still null while Build
    /// runs.
    /// </summary>
    private bool IsFreeOf(EventsComponent ev) => ev.EventEntryType == EventsComponent.ENTRY_TYPE_FREE;
}
