using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Guild;

/// <summary>
/// The guild hall's event tab: the running guild event, its time left, the guild's four assault keys and the boss
/// node, the way into the assault map, the member rewards waiting for the player and the player's mission lock
/// (counted down, released by the server, abandoned free once over or for the gems the server asks before). Every
/// guild event also offers its prizes, its rules and the shop's heroes; the portal shows the guild's tally toward its
/// threshold prizes, the player's entry keys and the event's featured heroes.
/// </summary>
public sealed class GuildEventsInterior : Behaviour
{
    private readonly GameContext m_game;

    public GuildEventsInterior(GameContext game) => m_game = game;

    public GuildManagementTabPopup? Owner;
    public Guild? Shown;
    public GuildEventSettings? Event;
    public GameTextMesh? EndInValue, LockText, LockTimeText, BossText;
    public GameObject? AbandonContainer;
    public GameButton? GoButton, RewardButton, AbandonButton;
    /// <summary>Abandoning is free: the lock's time is over.</summary>
    public bool AbandonOkay;
    /// <summary>The guild events running now; a switch per event when there are several.</summary>
    public List<string> Running = new();
    public GameTextMesh? PortalHaveText, PortalStateText, PortalClosesText, GoEarlyCostText;
    public GameButton? GoEarlyButton;
    public PortalState Portal;
    /// <summary>Gems the server would ask now to open the resting portal early (its own price decides).</summary>
    public int EarlyCost;
    private float _next;
    /// <summary>The event's template as the event screens read it; null when its package lacks it.</summary>
    public Kethrune.Events.EventsComponent? EventInfo;
    public GameButton? AllPrizesButton, RulesButton, EnlistButton, JoinGuildButton;
    /// <summary>Shown to a player without a guild in place of the event's play: a guild is needed to take part.</summary>
    public GameObject? GuildNeeded;
    public GameTextMesh? YouHaveText, NextThresholdText, RecruitInfoText;
    /// <summary>The guild's tally toward the threshold prizes, as the server pays them.</summary>
    public double ThresholdTotal;
    public Kethrune.Events.Screens.EventKeyDisplay? KeyDisplay;
    /// <summary>The featured heroes' templates (the event's card pack flagships), in the order shown.</summary>
    public readonly List<string> FeaturedHeroes = new();
    public IHeroFigure? HeroEntity1, HeroEntity2;
    public const int MAX_WIDTH = 300, MAX_HEIGHT = 300;
    /// <summary>The event's board shown in place of the event, while it is.</summary>
    public GuildEventsLBInterior? Board;
    private GameObject? _page;

    public enum PortalState { Gathering, CoolingDown, Ready, Open }

    public static GuildEventsInterior Create(GameContext game, GuildManagementTabPopup owner, GameObject page, Guild? guild)
    {
        var tab = page.AddComponent(new GuildEventsInterior(game));
        tab.Owner = owner;
        tab.Shown = guild;
        var running = GuildEventSettings.RunningAll(game).ToList();
        tab.Running = running.Select(e => e.Id).ToList();
        tab.Event = running.FirstOrDefault(e => e.Id == owner.EventShown) ?? running.FirstOrDefault();
        tab.Setup(page);
        return tab;
    }

    private static GameTextMesh Label(GameObject parent, string name, Vector3 at, string text, int size = 20, float width = 400, bool bold = false, int lines = 1)
    {
        var t = UIFactory.Text(parent, name, at, size, "", width, (size + 12) * lines, lines, bold);
        UIFactory.SetText(t, text);
        return t;
    }

    private void Setup(GameObject page)
    {
        _page = page;
        if (Event is not { } ev)
        {
            Label(page, "NoEvent", new Vector3(0, 60, 0), QZ.Loc("guild_event_none"), 24, 700);
            return;
        }
        EventInfo = Kethrune.Events.EventPackages.Of(m_game, ev.Id);
        if (Shown is not { } guild)
        {
            SetupNoGuild(page, ev);
            return;
        }
        if (ev.Leaderboard1.Length > 0)
            UIFactory.Button(page, "LeaderboardButton", new Vector3(360, -200, -1), 220, 48, "button_gold", gameObject, nameof(OnLeaderboardClicked), "guildpopup_management_leaderboardtext", 18);
        SetupEventButtons(page);
        UIFactory.Panel(page, "EventPanel", 960, 380, new Vector3(0, 30, -0.5f), "frame_common");
        Label(page, "EventTitle", new Vector3(-200, 190, -1), GuildEventSettings.Name(ev.Id), 30, 520, bold: true);
        EndInValue = Label(page, "EndsIn", new Vector3(300, 190, -1), "", 20, 320);
        SetupEventSwitches(page, ev);
        if (ev.IsPortal)
        {
            SetupPortal(page, ev, guild);
            Refresh();
            return;
        }
        Label(page, "EventInfo", new Vector3(-200, 130, -1), QZ.Loc("guild_assault_info"), 18, 520, lines: 3);
        Label(page, "KeysCaption", new Vector3(260, 140, -1), QZ.Loc("guild_event_keys"), 20, 300, bold: true);
        for (int k = 0; k < 4; k++)
        {
            string key = ev.Keys[k];
            var at = new Vector3(170 + k * 60, 90, -1);
            WidgetArt.Sprite(page, "Key" + (k + 1), WidgetArt.ResourceIcon(key), at, 48, 48, WidgetArt.Icons);
            Label(page, "KeyCount" + (k + 1), at + new Vector3(0, -40, 0), ((long)guild.GetResourceValue(key)).ToString(CultureInfo.InvariantCulture), 20, 60, bold: true);
        }
        BossText = Label(page, "BossState", new Vector3(260, 0, -1), "", 20, 360);
        if (ev.IsAssault)
        {
            GoButton = UIFactory.Button(page, "GoButton", new Vector3(-200, 30, -1), 300, 64, "button_green", gameObject, nameof(OnGoNowClicked), "guild_event_go", 24);
            Label(page, "LockNote", new Vector3(-200, -20, -1), QZ.LocWithParams("guild_assault_lock_note",
                new Dictionary<string, string?> { ["0"] = (ev.MissionLockMs / 3_600_000).ToString("0.#", CultureInfo.InvariantCulture) }), 16, 520);
        }
        var rewards = ClaimableRewards(m_game, guild);
        if (rewards.Count > 0)
            RewardButton = UIFactory.Button(page, "RewardButton", new Vector3(260, -70, -1), 300, 56, "button_gold", gameObject, nameof(OnRewardClicked), "guild_reward_claim", 22);

        AbandonContainer = page.AddChild("AbandonContainer");
        AbandonContainer.Transform.LocalPosition = new Vector3(-200, -100, -1);
        UIFactory.Panel(AbandonContainer, "LockPanel", 520, 110, new Vector3(0, 0, -0.2f), "panel");
        LockText = Label(AbandonContainer, "LockedMission", new Vector3(-70, 22, -1), "", 20, 340, bold: true);
        LockTimeText = Label(AbandonContainer, "LockTimeLeft", new Vector3(-70, -22, -1), "", 18, 340);
        AbandonButton = UIFactory.Button(AbandonContainer, "AbandonButton", new Vector3(175, 0, -1), 150, 56, "button_red", gameObject, nameof(OnAbandonClicked), "guild_assault_abandon", 20);
        AbandonContainer.SetActive(false);
        if (ev.IsAssault) AskLockExpiry();
        Refresh();
    }

    private void SetupEventSwitches(GameObject page, GuildEventSettings ev)
    {
        if (Running.Count < 2) return;
        for (int i = 0; i < Running.Count; i++)
        {
            string id = Running[i];
            var b = UIFactory.Button(page, "EventSwitch_" + id, new Vector3(-360 + i * 240, -250, -1), 220, 44, id == ev.Id ? "button_gold" : "button_blue", gameObject, nameof(OnEventSwitchClicked), "", 18);
            UIFactory.SetText(UIFactory.LabelOf(b.gameObject), GuildEventSettings.Name(id));
            b.Data = id;
        }
    }

    /// <summary>
    /// The event as a player without a guild sees it: what it is, its time left, prizes, rules and heroes, and, where
    /// a member would play it, that a guild is needed, with the way to find one.
    /// </summary>
    private void SetupNoGuild(GameObject page, GuildEventSettings ev)
    {
        SetupEventButtons(page);
        UIFactory.Panel(page, "EventPanel", 960, 380, new Vector3(0, 30, -0.5f), "frame_common");
        Label(page, "EventTitle", new Vector3(-200, 190, -1), GuildEventSettings.Name(ev.Id), 30, 520, bold: true);
        EndInValue = Label(page, "EndsIn", new Vector3(300, 190, -1), "", 20, 320);
        SetupEventSwitches(page, ev);
        Label(page, "EventInfo", new Vector3(-200, 130, -1), QZ.Loc(ev.IsPortal ? "guild_portal_info" : "guild_assault_info"), 18, 520, lines: 3);
        GuildNeeded = page.AddChild("GuildNeeded");
        GuildNeeded.Transform.LocalPosition = new Vector3(0, -60, -1);
        UIFactory.Panel(GuildNeeded, "GuildNeededPanel", 560, 150, new Vector3(0, 0, -0.2f), "panel");
        Label(GuildNeeded, "NoGuild", new Vector3(0, 32, -1), QZ.Loc("guild_event_need_guild"), 20, 520, bold: true, lines: 2);
        JoinGuildButton = UIFactory.Button(GuildNeeded, "JoinGuildButton", new Vector3(0, -34, -1), 280, 56, "button_green", gameObject, nameof(OnJoinGuildClicked), "guild_event_join_guild", 22);
        if (ev.IsPortal) SetupHeroCharacter(page);
        Refresh();
    }

    /// <summary>A guild's search, in the hall this tab is part of; a player without a screen name chooses one first.</summary>
    public void OnJoinGuildClicked()
    {
        var owner = Owner;
        var navigation = m_game.Get<INavigation>();
        if (string.IsNullOrEmpty(m_game.Authentication.ScreenName) && navigation.IsRouted(Kethrune.Contracts.ScreenNames.CreateScreennamePopup))
        {
            Action then = () => { if (owner is { IsAlive: true }) owner.ShowGuildSearch(); };
            if (navigation.Open(Kethrune.Contracts.ScreenNames.CreateScreennamePopup, then)) return;
        }
        owner?.ShowGuildSearch();
    }

    private void SetupPortal(GameObject page, GuildEventSettings ev, Guild guild)
    {
        Label(page, "EventInfo", new Vector3(-200, 130, -1), QZ.Loc("guild_portal_info"), 18, 520, lines: 3);
        WidgetArt.Sprite(page, "PortalCurrency", IconOf(m_game, page, ev.PortalCurrency), new Vector3(150, 140, -1), 48, 48, WidgetArt.Icons);
        PortalHaveText = Label(page, "PortalHave", new Vector3(300, 140, -1), "", 22, 240, bold: true);
        PortalStateText = Label(page, "PortalState", new Vector3(260, 70, -1), "", 20, 380, lines: 2);
        PortalClosesText = Label(page, "PortalCloses", new Vector3(260, 20, -1), "", 18, 380);
        GoButton = UIFactory.Button(page, "GoButton", new Vector3(-200, 40, -1), 300, 64, "button_green", gameObject, nameof(OnPortalGoClicked), "", 24);
        GoEarlyButton = UIFactory.Button(page, "GoEarlyButton", new Vector3(260, -40, -1), 240, 56, "button_gold", gameObject, nameof(OnOpenEarlyClicked), "guild_portal_open_now", 20);
        GoEarlyCostText = Label(GoEarlyButton.gameObject, "GoEarlyCost", new Vector3(0, -44, -1), "", 18, 240);
        var rewards = ClaimableRewards(m_game, guild);
        if (rewards.Count > 0)
            RewardButton = UIFactory.Button(page, "RewardButton", new Vector3(-200, -30, -1), 300, 56, "button_gold", gameObject, nameof(OnRewardClicked), "guild_reward_claim", 22);
        SetupRewards(page, ev, guild);
        SetupKeyDisplay(page, new Vector3(300, -125, -1));
        SetupHeroCharacter(page);
        SetupHeroCharacter2(page);
    }

    /// <summary>All Prizes, the rules and Enlist, under the event's panel.</summary>
    private void SetupEventButtons(GameObject page)
    {
        if (EventInfo?.CurrencyTotalRewards is { Length: > 0 })
            AllPrizesButton = UIFactory.Button(page, "AllPrizesButton", new Vector3(-360, -200, -1), 200, 48, "button_green", gameObject, nameof(OnAllPrizesClicked), "button_all_prizes", 18);
        RulesButton = UIFactory.Button(page, "RulesButton", new Vector3(-145, -200, -1), 200, 48, "button_blue", gameObject, nameof(OnEventInfoClicked), "", 18);
        UIFactory.SetText(UIFactory.LabelOf(RulesButton.gameObject), QZ.Loc("events_rules_button", "Events"));
        EnlistButton = UIFactory.Button(page, "EnlistButton", new Vector3(80, -200, -1), 220, 48, "button_gold", gameObject, nameof(OnEnlistClicked), "recruit_label", 18);
    }

    /// <summary>
    /// The threshold text: the guild's tally and the next threshold with its prize; with a prize still ahead, the
    /// event's call to join in beside Enlist.
    /// </summary>
    private void SetupRewards(GameObject page, GuildEventSettings ev, Guild guild)
    {
        ThresholdTotal = guild.EventThresholdTotal(ev.Id, ev.StartsAt);
        var table = Kethrune.Events.Screens.GeneralEventInterior.ThresholdTable(m_game, EventInfo);
        if (table == null) return;
        YouHaveText = Label(page, "YouHave", new Vector3(-170, -80, -1), QZ.Loc("you_have") + ": " + Whole(ThresholdTotal), 18, 320);
        var next = table.NextReward(ThresholdTotal);
        NextThresholdText = Label(page, "NextThreshold", new Vector3(-170, -108, -1), next == null ? QZ.Loc("events_complete", "Events")
            : QZ.Loc("reward_at") + " " + Whole(table.NextThreshold(ThresholdTotal)) + ": " + PrizeText(next), 18, 320, bold: true);
        string announce = (EventInfo?.LocPrefix ?? ev.Id) + "_left_announce";
        if (next != null && QZ.HasKey(announce, "Events"))
            RecruitInfoText = Label(page, "RecruitInfo", new Vector3(-160, -136, -1), QZ.Loc(announce, "Events"), 16, 340);
    }

    private static string PrizeText(Grant grant)
    {
        double quantity = grant.Quantity;
        string name = Kethrune.Events.Screens.EventThresholdRewardsPopup.PrizeName(grant);
        return quantity > 1 ? Whole(quantity) + " " + name : name;
    }

    /// <summary>The player's entry keys for the event, or the time to the next, when the event asks keys to enter.</summary>
    private void SetupKeyDisplay(GameObject page, Vector3 at)
    {
        if (EventInfo is not { EntryKey.Length: > 0 } info) return;
        var holder = page.AddChild("EventKeyDisplay");
        holder.Transform.LocalPosition = at;
        KeyDisplay = holder.AddComponent(new Kethrune.Events.Screens.EventKeyDisplay(m_game));
        KeyDisplay.Build(info);
    }

    /// <summary>The event's card pack's first featured hero, standing in the panel's corner.</summary>
    public void SetupHeroCharacter(GameObject page)
    {
        if (FlagshipCard(1) is not { } hero) return;
        HeroEntity1 = ShowHero(page, "FeaturedHero1", hero, new Vector3(-390, -140, -5), 1);
    }

    /// <summary>The second featured hero, only for an event without a gear pack of its own to feature.</summary>
    public void SetupHeroCharacter2(GameObject page)
    {
        if (!string.IsNullOrEmpty(EventInfo?.PrimaryGearPack) || FlagshipCard(2) is not { } hero) return;
        HeroEntity2 = ShowHero(page, "FeaturedHero2", hero, new Vector3(-20, -140, -4), -1);
    }

    private string? FlagshipCard(int n)
    {
        if (EventInfo?.PrimaryCardPack is not { Length: > 0 } pack) return null;
        if (Kethrune.Heroes.Reveal.CardCollectionPopup.CardPackOf(m_game.EntityTemplates, pack)?.GetValueOrDefault("FlagshipCard" + n) is not string card || card.Length == 0) return null;
        return m_game.EntityTemplates?.getEntityTemplateByName(card, true) != null ? card : null;
    }

    // The hero's portrait stands until its figure is ready; a hero without a look keeps the portrait.
    private IHeroFigure? ShowHero(GameObject page, string name, string hero, Vector3 feet, int direction)
    {
        FeaturedHeroes.Add(hero);
        var holder = page.AddChild(name);
        var portrait = WidgetArt.TemplatePortrait(holder, "Portrait", hero, feet + new Vector3(0, 60, 0), 110);
        var figure = m_game.Get<IHeroFigures>().Create(hero, holder, new HeroFigureBox(feet, 120, 150, direction));
        if (figure != null) figure.Shown += () => { if (portrait.gameObject.IsAlive) portrait.gameObject.SetActive(false); };
        return figure;
    }

    /// <summary>Every threshold prize of the event, those the guild has reached marked.</summary>
    public void OnAllPrizesClicked()
    {
        if (Event is not { } ev) return;
        Kethrune.Events.Screens.EventThresholdRewardsPopup.Open(m_game, ThresholdTotal, ev.Id);
    }

    /// <summary>The event's rules.</summary>
    public void OnEventInfoClicked()
    {
        if (Event is { } ev) Kethrune.Events.Screens.EventRulesPopup.Open(m_game, ev.Id);
    }

    /// <summary>The shop's heroes, behind the doors; the guild hall closes on the way.</summary>
    public void OnEnlistClicked()
    {
        var owner = Owner;
        Doors.CloseThen(() =>
        {
            owner?.Close();
            m_game.Get<IShop>().OpenShop("Heroes");
            Doors.OpenThen(() => { });
        });
    }

    /// <summary>A resource's painted icon: its template's, else the one named after it.</summary>
    public static string IconOf(GameContext game, GameObject parent, string resource)
    {
        string? key = game.EntityTemplates?.getEntityTemplateByName(resource, true)?.GetComponent<Kethrune.Content.IconComponent>()?.Default;
        string sprite = key == null ? "" : key.IndexOf(':') is var colon and >= 0 ? key[(colon + 1)..] : key;
        WidgetArt.Ensure(parent.Host, WidgetArt.Icons);
        return sprite.Length > 0 && parent.Host.Sprites.ContainsSprite(WidgetArt.Icons, sprite) ? sprite : WidgetArt.ResourceIcon(resource);
    }

    /// <summary>The portal's state on the server's time: open, gathering the guild's currency, resting after it closed, or ready.</summary>
    public static (PortalState state, double have, double restLeftMs, double openLeftMs) PortalOf(GuildEventSettings ev, Guild guild, double now)
    {
        double have = guild.GetResourceValue(ev.PortalCurrency);
        double opened = guild.MapOpenTime(ev.PortalMap) ?? 0;
        double openLeft = opened + ev.PortalOpenMs - now;
        // Never opened: long rested.
        double rest = opened > 0 ? ev.PortalCooldownMs - (now - opened - ev.PortalOpenMs) : -1;
        if (opened > 0 && openLeft >= 1000) return (PortalState.Open, have, rest, openLeft);
        if (have < ev.PortalCost) return (PortalState.Gathering, have, rest, 0);
        return (rest >= 0 ? PortalState.CoolingDown : PortalState.Ready, have, rest, 0);
    }

    /// <summary>The gem price of opening with <paramref name="restLeftMs"/> of the rest left, as the server counts it.</summary>
    public static int EarlyPrice(GuildEventSettings ev, double restLeftMs) =>
        restLeftMs > 0 && ev.PortalCooldownMs > 0 ? (int)Math.Ceiling(ev.PortalCooldownCost * restLeftMs / ev.PortalCooldownMs) : 0;

    private void RefreshPortal(GuildEventSettings ev, Guild guild, double now)
    {
        var (state, have, rest, openLeft) = PortalOf(ev, guild, now);
        Portal = state;
        UIFactory.SetText(PortalHaveText, QZ.LocWithParams("guild_portal_have", new Dictionary<string, string?> { ["0"] = Whole(have), ["1"] = Whole(ev.PortalCost) }));
        string label = state switch { PortalState.Ready => "guild_event_open_portal_cta", PortalState.Open => "guild_event_enter", _ => "town_btn_worldmap" };
        UIFactory.SetText(UIFactory.LabelOf(GoButton?.gameObject), QZ.Loc(label));
        UIFactory.SetText(PortalStateText, state switch
        {
            PortalState.Open => QZ.Loc("guild_event_portal_open"),
            PortalState.Ready => QZ.Loc("guild_event_portal_can_be_opened"),
            PortalState.CoolingDown => QZ.LocWithParams("guild_portal_cooldown", new Dictionary<string, string?> { ["0"] = Util.FormatTime((long)rest / 1000, true) }),
            _ => QZ.LocWithParams("guild_portal_needed", new Dictionary<string, string?> { ["amount"] = Whole(ev.PortalCost - have) }),
        });
        PortalClosesText?.gameObject.SetActive(state == PortalState.Open);
        if (state == PortalState.Open)
            UIFactory.SetText(PortalClosesText, QZ.LocWithParams("guild_event_closes_in", new Dictionary<string, string?> { ["0"] = Util.FormatTime((long)openLeft / 1000, true) }));
        EarlyCost = state == PortalState.CoolingDown ? EarlyPrice(ev, rest) : 0;
        GoEarlyButton?.gameObject.SetActive(state == PortalState.CoolingDown);
        UIFactory.SetText(GoEarlyCostText, Whole(EarlyCost) + " " + QZ.Loc("guild_gems"));
    }

    private static string Whole(double v) => ((long)Math.Max(0, v)).ToString("N0", LocalFormat.Current);

    /// <summary>The event's board, in this tab's place; its back button shows the event again.</summary>
    public void OnLeaderboardClicked()
    {
        if (_page == null || Event is not { } ev || ev.Leaderboard1.Length == 0) return;
        foreach (var child in _page.Children.ToList()) child.Destroy();
        Board = GuildEventsLBInterior.Create(m_game, Owner, _page, ev);
    }

    /// <summary>The event again, in place of its board.</summary>
    public void ShowEvent()
    {
        if (Owner != null) Owner.ShowTab(GuildManagementTabPopup.TabEvents);
    }

    public void OnEventSwitchClicked(object id)
    {
        if (Owner == null || id is not string eventId || eventId == Event?.Id) return;
        Owner.EventShown = eventId;
        Owner.ShowTab(GuildManagementTabPopup.TabEvents);
    }

    /// <summary>The go button: opens a ready portal (leaders and officers), enters an open one; otherwise the world map's event mission.</summary>
    public void OnPortalGoClicked()
    {
        if (Event is not { } ev || Shown is not { } guild) return;
        var (state, _, _, _) = PortalOf(ev, guild, m_game.Player?.PlayerNowTime ?? 0);
        if (state == PortalState.Ready) OnOpenClicked();
        else if (state == PortalState.Open) EnterPortal(ev.PortalMap);
        else m_game.Get<INavigation>().ShowScene(Kethrune.Contracts.ScreenNames.WorldMapScene);
    }

    public void OnOpenClicked() => OpenPortal(early: false);

    public void OnOpenEarlyClicked() => OpenPortal(early: true);

    /// <summary>
    /// The server opens the portal: it checks the role, takes the guild's currency and, during the rest, prices and
    /// takes the gems itself. The device pays nothing up front, so a refusal leaves everything as it was.
    /// </summary>
    private void OpenPortal(bool early)
    {
        if (Event is not { } ev || Shown is not { } guild || Owner == null || m_game.Player is not { } player) return;
        if (!Rules.GuildRoles.IsLeader(guild.MyRole))
        {
            OKPopupBehavior.Open(GuildEventSettings.Name(ev.Id), QZ.Loc("guild_portal_cannot_open"));
            return;
        }
        if (early)
        {
            double gems = player.GetResourceValue("e_resource_premiumgem");
            if (EarlyCost - gems > 0)
            {
                m_game.Get<INavigation>().Open(Kethrune.Contracts.ScreenNames.OutOfResourcePopup,
                    new Kethrune.Contracts.ShortfallRequest("e_resource_premiumgem", (int)Math.Ceiling(EarlyCost - gems), gameObject, nameof(OnOpenEarlyClicked)));
                return;
            }
        }
        var xact = new UnlockGuildMapTransaction(m_game, ev.PortalMap, early ? EarlyCost : 0);
        Owner.Send(xact, _ =>
        {
            if (!xact.successful)
            {
                GameLog.warn("Failed to unlock map " + xact.errorMessage, "Guild");
                OKPopupBehavior.Open(GuildEventSettings.Name(ev.Id), QZ.Loc("guild_portal_open_refused"));
                return;
            }
            m_game.SoundManager?.PlayClip("UI_victory_01");
            int paid = JsonValues.ToInt(xact.ResultsRaw?.GetValueOrDefault("gemsPaid"));
            if (paid > 0) player.GrantResource("e_resource_premiumgem", -paid);
            guild.GrantResource(ev.PortalCurrency, -ev.PortalCost);
            foreach (var (map, at) in xact.mapData ?? new Dictionary<string, object?>()) guild.Maps[map] = at;
            var reward = MemberReward.loadFromServerObject(xact.rewardData);
            if (reward != null) guild.MemberRewards.Add(reward);
            // Shown only when this member may claim it: a tier at or below the one claimed is not paid again.
            if (reward != null && ClaimableRewards(m_game, guild).Any(r => r.RewardId == reward.RewardId))
            {
                // The hall may rebuild this tab meanwhile (the guild's update arrives by chat): the map goes on regardless.
                string map = ev.PortalMap;
                GuildMemberRewardPopup.Open(m_game, guild.Me?.JoinDate ?? 0, [reward], () => EnterPortal(map));
                return;
            }
            EnterPortal(ev.PortalMap);
        });
    }

    /// <summary>Into the open portal's map, through its details (its own entry cost is the map's).</summary>
    public void EnterPortal(string map)
    {
        var navigation = m_game.Get<INavigation>();
        if (!navigation.IsRouted(Kethrune.Contracts.ScreenNames.DungeonDetailsPopup)) return;
        navigation.Open(Kethrune.Contracts.ScreenNames.DungeonDetailsPopup, new Kethrune.Contracts.MapEntryRequest(map, null));
    }

    /// <summary>Member rewards the player may claim: given since joining, not claimed, a tier above the one claimed.</summary>
    public static List<MemberReward> ClaimableRewards(GameContext game, Guild guild)
    {
        var player = game.Player;
        long joined = guild.Me?.JoinDate ?? long.MaxValue;
        // In the guild's order, as the server pays them: a tier paid once is not paid again by a later reward.
        int tier = player?.ClaimedMemberRewardTierKey ?? 0;
        var list = new List<MemberReward>();
        foreach (var r in guild.MemberRewards)
        {
            if (r.RewardedOn <= joined || player?.CheckGuildRewardClaimed(r.RewardId) == true) continue;
            if (r.HasTierKey)
            {
                if (r.TierKey <= tier) continue;
                tier = r.TierKey;
            }
            list.Add(r);
        }
        return list;
    }

    /// <summary>The server ends a lock whose time is over; its answer clears the player's.</summary>
    private void AskLockExpiry()
    {
        if (string.IsNullOrEmpty(m_game.Player?.MissionLockedTo)) return;
        Owner?.Send(new ExpireMissionLockTransaction(), _ => Refresh());
    }

    protected override void Update()
    {
        if (Board != null || Engine.Time.time < _next) return;
        _next = Engine.Time.time + 0.5f;
        Refresh();
    }

    /// <summary>The time left, the boss node and the lock block.</summary>
    public void Refresh()
    {
        if (Board != null || Event is not { } ev) return;
        double now = m_game.Player?.PlayerNowTime ?? 0;
        if (ev.EndsAt > 0) UIFactory.SetText(EndInValue, QZ.LocWithParams("guild_event_ends", new Dictionary<string, string?> { ["0"] = Util.FormatTime(Math.Max(0, (ev.EndsAt - now) / 1000), true) }));
        if (Shown is not { } guild) return;
        if (ev.IsPortal)
        {
            RefreshPortal(ev, guild, now);
            return;
        }
        long bossLeft = (long)(guild.EventBossNodeUnlockedTime(ev.Id) + ev.BossOpenMs - now) / 1000;
        bool open = guild.EventBossNodeUnlocked(ev.Id) && bossLeft > 0;
        UIFactory.SetText(BossText, open ? QZ.LocWithParams("guild_assault_closes", new Dictionary<string, string?> { ["0"] = Util.FormatTime(bossLeft, true) })
            : QZ.Loc("guild_assault_boss") + ": " + QZ.Loc(ev.Keys.All(k => guild.GetResourceValue(k) >= 1) ? "guild_assault_unlock" : "guild_assault_locked"));
        var player = m_game.Player;
        string locked = player?.MissionLockedTo ?? "";
        AbandonContainer?.SetActive(locked.Length > 0);
        if (locked.Length == 0) return;
        UIFactory.SetText(LockText, QZ.LocWithParams("guild_event_locked_to", new Dictionary<string, string?> { ["0"] = QZ.Loc(locked, "Missions") }));
        long left = (long)(player!.MissionLockedTime ?? 0) + (long)ev.MissionLockMs - (long)now;
        if (left >= 1000)
        {
            AbandonOkay = false;
            UIFactory.SetText(LockTimeText, QZ.LocWithParams("guild_event_lock_left", new Dictionary<string, string?> { ["0"] = Util.FormatTime(left / 1000, true) }));
        }
        else
        {
            AbandonOkay = true;
            UIFactory.SetText(LockTimeText, QZ.Loc("guild_event_available"));
        }
    }

    public void OnGoNowClicked()
    {
        if (Event is { IsAssault: true } ev && Shown != null) GuildAssaultMapPopup.Open(m_game, ev, Shown, this);
    }

    public void OnRewardClicked()
    {
        if (Shown is not { } guild) return;
        var rewards = ClaimableRewards(m_game, guild);
        if (rewards.Count == 0) return;
        GuildMemberRewardPopup.Open(m_game, guild.Me?.JoinDate ?? 0, rewards, () =>
        {
            if (IsAlive) Owner?.Reload();
        });
    }

    public void OnAbandonClicked()
    {
        if (Event is not { } ev) return;
        string body = AbandonOkay ? QZ.Loc("guild_assault_abandon") + "?"
            : QZ.Loc("guild_assault_abandon") + ": " + ev.AbandonCost.ToString("N0", LocalFormat.Current) + " " + QZ.Loc("guild_gems");
        DelayedConfirmPopup.Open(QZ.Loc("guild_assault_abandon"), body, 5f, OnAbandonConfirmed);
    }

    /// <summary>The server prices and takes the abandon; the lock goes and the gems are paid only on its answer.</summary>
    public void OnAbandonConfirmed()
    {
        var player = m_game.Player;
        if (player == null || Owner == null || Event is not { } ev) return;
        var xact = new AbandonMissionLockTransaction(AbandonOkay ? 0 : ev.AbandonCost);
        Owner.Send(xact, _ =>
        {
            if (xact.ResultsRaw?.ContainsKey("errorMessage") == true)
            {
                Owner.SetStatus(QZ.Loc("guild_assault_abandon_refused"), error: true);
                return;
            }
            double cost = JsonValues.ToDouble(xact.ResultsRaw?.GetValueOrDefault("abandonMissionCost"));
            if (cost > 0) player.GrantResource("e_resource_premiumgem", -cost);
            player.MissionLockedTo = "";
            player.MissionLockedTime = 0;
            Owner.SetStatus(QZ.Loc("guild_assault_abandoned"));
            Refresh();
        });
    }
}
