using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Battle.Hud;
using Kethrune.Content;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Pvp;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// The panel over a fight of the running PvP event: both players, what the fight is worth, how many boosts the
/// player's battle tokens pay for, and the boost itself (bought from the server, then the fight starts at once).
/// The fight belongs to the event from here; its opening waits behind the panel until Battle or the boost.
/// </summary>
public sealed class PreEventPvpCombatSceneElements : Behaviour
{
    private readonly GameContext m_game;

    public PreEventPvpCombatSceneElements(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "PreEventPvpCombatSceneElements";
    public const string BATTLE_TOKEN = "e_resource_mega_battle_token";
    public const float WIDTH_BOOSTED = 600f;
    public const float HEIGHT = 640f, COMMANDER_SIZE = 66f, MEMBER_SIZE = 52f, MEMBER_SPACING = 58f;
    /// <summary>The stat an event buff names to fight at the commander's level.</summary>
    public const string EVENT_COMMANDER_LEVEL = "EventCommanderLevel";
    private const string Section = "Battle";

    public BattleScene? Controller;
    public readonly List<GameObject> AllButtons = new();
    public GameObject? BattleButton, BoostButton, RewardsContainer, AvailableBG;
    public GameTextMesh? BoostedText;
    /// <summary>The boost asked of the server and not yet answered, or bought and playing out.</summary>
    public bool Boosting { get; private set; }
    /// <summary>The server's last refusal of the boost, as shown to the player.</summary>
    public string? BoostRefusal { get; private set; }
    public (GameTextMesh Name, GameTextMesh Guild) MyName, OppName;
    public GameTextMesh? EnergyLeftText, NumPacksAvailable;
    public GameTextMesh? ValorRewardNum, BaseRewardValue, StreakBonusValue, FighterBonusValue, MyRankValue, OppRankValue, MyEventCurrency, OppEventCurrency;
    /// <summary>The stake texts by the key of the opponent's stakes they show.</summary>
    public Dictionary<string, GameTextMesh> StakeValues = new();
    public GameObject? MySquadRow, OppSquadRow;
    /// <summary>The two sides, slid in from the panel's edges once both commanders stand.</summary>
    public GameObject? PlayerContainer, OpponentContainer, MyRigContainer, OppRigContainer;
    public IHeroFigure? MyCommander, OppCommander;
    public bool MyCommanderLoaded, OppCommanderLoaded, ContainerTweenInStarted;
    /// <summary>The sides have reached their places.</summary>
    public bool SlidIn { get; private set; }
    /// <summary>The portraits made for either side, given back when the fight starts.</summary>
    public readonly List<GameObject> LoadedChiclets = new();
    /// <summary>Per side, the slots shown: the card's template and the level shown for it, commander first.</summary>
    public readonly List<(string Template, int Level)> MySlots = new(), OppSlots = new();
    /// <summary>The boosts the player's battle tokens pay for, as last shown.</summary>
    public int PacksAvailable { get; private set; }
    public bool Chosen { get; private set; }
    /// <summary>The event fight was begun on the server when the panel opened.</summary>
    public bool Begun { get; private set; }

    /// <summary>How far off its place each side starts its slide.</summary>
    public const float SLIDE = 440f;
    public const float SLIDE_DELAY = 0.25f, SLIDE_SECONDS = 0.5f;
    /// <summary>A commander whose rig does not show within this long lets the sides slide in without it.</summary>
    public const float COMMANDER_WAIT = 3f;
    /// <summary>Where each commander stands, in its side's space: in front of the panel's middle row.</summary>
    public static readonly Vector3 RIG_FEET = new(-60, -370, -6);
    public const float RIG_WIDTH = 150f, RIG_HEIGHT = 195f;
    private float m_waitedForCommanders;

    /// <summary>The stakes the panel shows: the key of the opponent's stakes and the text that shows it.</summary>
    public static readonly string[] STAKE_KEYS = { "valorRewards", "startingValorRewards", "streakBonus", "fighterBonus", "myRank", "oppRank", "oppTotalCurrency" };

    /// <summary>
    /// A stake as shown: its number as the server wrote it; a place of 0 (not on the board) and a missing stake show
    /// a dash, a stake that is not a number is logged and dashed.
    /// </summary>
    public static string StakeText(Dictionary<string, object?>? stakes, string key)
    {
        const string none = "–";
        if (stakes == null || !stakes.TryGetValue(key, out var raw) || raw == null) return none;
        if (raw is bool || !JsonValues.TryDouble(raw, out var v) || double.IsNaN(v) || double.IsInfinity(v))
        {
            GameLog.warn("The opponent's stake \"" + key + "\" is not a number: " + Json.Serialize(raw), Section);
            return none;
        }
        if (key.EndsWith("Rank", StringComparison.Ordinal) && v <= 0) return none;
        return v.ToString("0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>The stakes of the opponent's record in their texts; the total on offer keeps its text when the record has none.</summary>
    public void ShowStakes(Dictionary<string, object?>? stakes)
    {
        StakeValues.Clear();
        foreach (var (key, text) in new[] { ("valorRewards", ValorRewardNum), ("startingValorRewards", BaseRewardValue), ("streakBonus", StreakBonusValue),
                     ("fighterBonus", FighterBonusValue), ("myRank", MyRankValue), ("oppRank", OppRankValue), ("oppTotalCurrency", OppEventCurrency) })
        {
            if (text == null) continue;
            StakeValues[key] = text;
            if (key == "valorRewards" && stakes?.ContainsKey(key) != true) continue;
            UIFactory.SetText(text, StakeText(stakes, key));
        }
    }

    public static PreEventPvpCombatSceneElements Create(BattleScene scene)
        => PvpPanelLayout.Instantiate<PreEventPvpCombatSceneElements>(scene, TEMPLATE_NAME);

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PvpPanelLayout.Root(parent, TEMPLATE_NAME, HEIGHT, "pvp_event_title");
        var panel = root.AddComponent(new PreEventPvpCombatSceneElements(GameContext.Of(root.Host)));
        (panel.MyName, panel.OppName) = PvpPanelLayout.Versus(root, 196);
        panel.PlayerContainer = root.Find("PlayerContainer");
        panel.OpponentContainer = root.Find("OpponentContainer");
        (panel.MyRankValue, panel.MyEventCurrency) = SideStats(panel.PlayerContainer!);
        (panel.OppRankValue, panel.OppEventCurrency) = SideStats(panel.OpponentContainer!);
        panel.MySquadRow = panel.PlayerContainer!.AddChild("MySquadRow");
        panel.MySquadRow.Transform.LocalPosition = new Vector3(0, -112, 0);
        panel.OppSquadRow = panel.OpponentContainer!.AddChild("OppSquadRow");
        panel.OppSquadRow.Transform.LocalPosition = new Vector3(0, -112, 0);
        panel.MyRigContainer = panel.PlayerContainer.AddChild("MyRigContainer");
        panel.OppRigContainer = panel.OpponentContainer.AddChild("OppRigContainer");

        // What the fight is worth, in the middle between the two commanders: the valor on offer and its parts.
        var rewards = panel.RewardsContainer = root.AddChild("RewardsContainer");
        rewards.Transform.LocalPosition = new Vector3(0, -20, -2);
        UIFactory.SetText(UIFactory.Text(rewards, "ValorRewardCaption", new Vector3(0, 48, 0), 22, "", 320, 28, 1, bold: true), BattleTexts.Get("pvp_valor_on_offer"));
        WidgetArt.Sprite(rewards, "ValorIcon", "pvp_flash_valor", new Vector3(-52, 6, 0), 44, 44, WidgetArt.Icons);
        panel.ValorRewardNum = UIFactory.Text(rewards, "ValorRewardNum", new Vector3(22, 6, 0), 38, "", 120, 46, 1, bold: true);
        panel.ValorRewardNum.color = new Color(1f, 0.84f, 0.4f);
        UIFactory.SetText(panel.ValorRewardNum, "\u2013");
        panel.BaseRewardValue = SplitRow(rewards, "BaseReward", -40, "pvp_valor_base");
        panel.StreakBonusValue = SplitRow(rewards, "StreakBonus", -72, "pvp_valor_streak");
        panel.FighterBonusValue = SplitRow(rewards, "FighterBonus", -104, "pvp_valor_fighter");

        var boost = panel.AvailableBG = WidgetArt.Sliced(root, "AvailableBG", "tray", new Vector3(0, -196, -2), 420, 44).gameObject;
        panel.EnergyLeftText = UIFactory.Text(boost, "EnergyLeftText", new Vector3(-30, 0, -1), 20, "", 330, 30);
        panel.NumPacksAvailable = UIFactory.Text(boost, "NumPacksAvailable", new Vector3(175, 0, -1), 24, "", 50, 30, 1, bold: true);
        panel.BoostButton = PvpPanelLayout.Button(root, "BoostButton", new Vector3(-130, -264, -2), "button_gold", nameof(OnBoostClicked), "pvp_boost_button");
        WidgetArt.Sprite(panel.BoostButton, "TokenIcon", WidgetArt.ResourceIcon(BATTLE_TOKEN), new Vector3(-84, 0, -1), 40, 40, WidgetArt.Icons);
        panel.BattleButton = PvpPanelLayout.Button(root, "BattleButton", new Vector3(130, -264, -2), "button_green", nameof(OnBattleClicked), "pvp_battle_button");
        panel.BoostedText = UIFactory.Text(root, "BoostedText", new Vector3(0, -60, -8), 54, "", WIDTH_BOOSTED, 70, 1, bold: true);
        panel.BoostedText.color = new Color(1f, 0.78f, 0.3f);
        UIFactory.SetText(panel.BoostedText, BattleTexts.Get("pvp_boosted"));
        panel.BoostedText.gameObject.SetActive(false);
        DressFromPromo(root);
        return root;
    }

    // A side's place on the event's board and its valor, under its name plate.
    private static (GameTextMesh Rank, GameTextMesh Valor) SideStats(GameObject side)
    {
        var pale = new Color(0.95f, 0.9f, 0.8f);
        var line = side.AddChild("EventStats");
        line.Transform.LocalPosition = new Vector3(0, -58, 0);
        UIFactory.SetText(UIFactory.Text(line, "RankCaption", new Vector3(-88, 0, 0), 18, "", 80, 24), BattleTexts.Get("pvp_rank"));
        var rank = UIFactory.Text(line, "RankValue", new Vector3(-22, 0, 0), 20, "", 50, 24, 1, bold: true);
        rank.color = pale;
        UIFactory.SetText(rank, "\u2013");
        WidgetArt.Sprite(line, "ValorIcon", "pvp_flash_valor", new Vector3(40, 0, 0), 26, 26, WidgetArt.Icons);
        var valor = UIFactory.Text(line, "Valor", new Vector3(100, 0, 0), 20, "", 90, 24, 1, bold: true);
        valor.color = pale;
        UIFactory.SetText(valor, "\u2013");
        return (rank, valor);
    }

    private static GameTextMesh SplitRow(GameObject parent, string name, float y, string labelKey)
    {
        var row = parent.AddChild(name);
        row.Transform.LocalPosition = new Vector3(0, y, 0);
        UIFactory.SetText(UIFactory.Text(row, "Label", new Vector3(-40, 0, 0), 19, "", 200, 26), BattleTexts.Get(labelKey));
        var value = UIFactory.Text(row, "Value", new Vector3(100, 0, 0), 22, "", 70, 26, 1, bold: true);
        value.color = new Color(0.55f, 1f, 0.55f);
        UIFactory.SetText(value, "\u2013");
        return value;
    }

    /// <summary>The event's painted art: a swipe of the two sides' colours behind the stakes and the clash of swords behind "VS".</summary>
    public static void DressFromPromo(GameObject root)
    {
        var art = Kethrune.Pvp.PvPEventEndSequence.PromoArt(root, Kethrune.Pvp.PvPEventEndSequence.BG_SWIPE, new Vector3(0, -45, -1.5f), PvpPanelLayout.WIDTH - 60, 210);
        if (art != null) art.Color = new Color(1f, 1f, 1f, 243 / 255f);
        if (root.Find("VsText") is { } vs) Kethrune.Pvp.PvPEventEndSequence.PromoArt(vs, Kethrune.Pvp.PvPEventEndSequence.VS_SYMBOL, new Vector3(0, 0, 1), 96, 96);
    }

    /// <summary>Shows both players and the stakes, makes the fight the player's current PvP event's, and shows the boosts at hand.</summary>
    public void Setup(BattleScene scene)
    {
        Controller = scene;
        AllButtons.Clear();
        if (BoostButton != null) AllButtons.Add(BoostButton);
        if (BattleButton != null) AllButtons.Add(BattleButton);
        BoostedText?.gameObject.SetActive(false);
        var opponent = scene.PvpOpponent;
        PvpPanelLayout.FillNames(m_game, MyName, OppName, opponent);
        var player = m_game.Player;
        if (scene.Request?.Engine is { } engine && player?.CurrentPVPEvent is { } ev)
        {
            // A fight on the event's own map was set up without its event: it is the event's from here.
            if (PvpBattle.EventIdOf(m_game, player, ev) is { } id) engine.CurrentEvent = id;
            else GameLog.warn("The player's PvP event is not among the active events; the fight keeps its event", Section);
        }
        ShowStakes(opponent?.battleStakes);
        // The fight is the event's from here, and its stakes are the server's for an event fight (valor, no honor),
        // not the arena offer's the record came with: it is begun as one now and the rows follow the answer.
        if (opponent != null && m_game.TransactionManager is { } tm)
        {
            var start = new StartPvpBattleTransaction(m_game, opponent.UserId, opponent.battleStakes, "event");
            start.SuccessCallback = _ =>
            {
                if (IsAlive && !Chosen) ShowStakes(opponent.battleStakes);
            };
            tm.addTransaction(start);
            Begun = true;
        }
        var pvpEvent = player?.CurrentPVPEvent;
        if (pvpEvent is Kethrune.Events.EventsComponent { EventCurrencyId: { Length: > 0 } currency } && player != null)
            UIFactory.SetText(MyEventCurrency, player.GetResourceValue(currency).ToString("n0", CultureInfo.InvariantCulture));
        GameObject? myCommander = null, oppCommander = null;
        if (m_game.Deck?.Squad is { } mine && MySquadRow != null) ShowSquad(MySquadRow, mine, myCommander = mine.Commander, pvpEvent, MySlots);
        if (opponent?.Squad is { } theirs && OppSquadRow != null)
        {
            // The opponent's commander is the card its record names; without one the squad shows with no commander.
            oppCommander = theirs.Cards.FirstOrDefault(c => c.GetKethruneEntityId() == opponent.CommanderEntityId);
            ShowSquad(OppSquadRow, theirs, oppCommander, pvpEvent, OppSlots);
        }
        ShowBoosts();
        StandCommanders(oppCommander?.GetEntityTemplateId(), myCommander?.GetEntityTemplateId());
    }

    /// <summary>
    /// Both commanders as idling figures, the opponent's first and facing the player's, then the player's; the sides
    /// slide in from the panel's edges once both stand. A side whose commander cannot be shown does not keep the other
    /// off the panel: the sides then slide in at once.
    /// </summary>
    public void StandCommanders(string? oppCommander, string? myCommander)
    {
        if (PlayerContainer != null) PlayerContainer.Transform.LocalPosition = SideAt(PlayerContainer, -PvpPanelLayout.SIDE_X - SLIDE);
        if (OpponentContainer != null) OpponentContainer.Transform.LocalPosition = SideAt(OpponentContainer, PvpPanelLayout.SIDE_X + SLIDE);
        var figures = m_game.Get<IHeroFigures>();
        OppCommander = oppCommander != null && OppRigContainer != null
            ? figures.Create(oppCommander, OppRigContainer, new HeroFigureBox(new Vector3(-RIG_FEET.X, RIG_FEET.Y, RIG_FEET.Z), RIG_WIDTH, RIG_HEIGHT, -1)) : null;
        if (OppCommander == null)
        {
            StartContinerTweenIn();
            return;
        }
        OppCommander.Shown += () =>
        {
            if (!IsAlive) return;
            OppCommanderLoaded = true;
            MyCommander = myCommander != null && MyRigContainer != null
                ? figures.Create(myCommander, MyRigContainer, new HeroFigureBox(RIG_FEET, RIG_WIDTH, RIG_HEIGHT)) : null;
            if (MyCommander == null)
            {
                StartContinerTweenIn();
                return;
            }
            MyCommander.Shown += () =>
            {
                if (!IsAlive) return;
                MyCommanderLoaded = true;
                StartContinerTweenIn();
            };
        };
    }

    private static Vector3 SideAt(GameObject side, float x) => new(x, side.Transform.LocalPosition.Y, side.Transform.LocalPosition.Z);

    /// <summary>Slides both sides to their places, once.</summary>
    public void StartContinerTweenIn()
    {
        if (ContainerTweenInStarted) return;
        ContainerTweenInStarted = true;
        float mine = -PvpPanelLayout.SIDE_X - SLIDE, theirs = PvpPanelLayout.SIDE_X + SLIDE;
        Tween.Value(gameObject, mine, -PvpPanelLayout.SIDE_X, SLIDE_SECONDS, UpdateMyContinerPosition).SetDelay(SLIDE_DELAY).SetEase(Ease.OutCubic);
        Tween.Value(gameObject, theirs, PvpPanelLayout.SIDE_X, SLIDE_SECONDS, UpdateOppContinerPosition).SetDelay(SLIDE_DELAY).SetEase(Ease.OutCubic)
            .OnComplete(() => SlidIn = true);
    }

    public void UpdateMyContinerPosition(float x)
    {
        if (PlayerContainer != null) PlayerContainer.Transform.LocalPosition = SideAt(PlayerContainer, x);
    }

    public void UpdateOppContinerPosition(float x)
    {
        if (OpponentContainer != null) OpponentContainer.Transform.LocalPosition = SideAt(OpponentContainer, x);
    }

    protected override void Update()
    {
        // A rig that never loads leaves its side waiting; after a while the sides come in without it.
        if (ContainerTweenInStarted || Controller == null) return;
        m_waitedForCommanders += Kethrune.Engine.Time.deltaTime;
        if (m_waitedForCommanders < COMMANDER_WAIT) return;
        GameLog.warn("A commander's figure did not show on the event fight's panel; the sides come in without it", Section);
        StartContinerTweenIn();
    }

    /// <summary>
    /// A side's squad: the commander's portrait, then each other member's, each on its affinity's plate with its
    /// class and level. A hero whose event buff makes it fight at the commander's level shows that level (1 when the
    /// side has no commander).
    /// </summary>
    public void ShowSquad(GameObject row, Kethrune.Heroes.Squad squad, GameObject? commander, Kethrune.Player.IEventTemplate? ev, List<(string Template, int Level)> shown)
    {
        foreach (var child in row.Children.ToList()) child.Destroy();
        shown.Clear();
        int commanderLevel = commander?.GetStats()?.CurrentLevel ?? 1;
        var members = new List<GameObject>();
        foreach (var card in squad.Cards)
            if (card != null && card != commander) members.Add(card);
        float x = -(COMMANDER_SIZE + (members.Count) * MEMBER_SPACING) / 2 + COMMANDER_SIZE / 2;
        if (commander != null)
        {
            Slot(row, "ComChicletRoot", commander, commanderLevel, x, COMMANDER_SIZE, shown);
            x += COMMANDER_SIZE / 2 + MEMBER_SPACING / 2 + 4;
        }
        for (int i = 0; i < members.Count; i++)
        {
            var card = members[i];
            var stats = card.GetStats();
            string template = card.GetEntityTemplateId() ?? card.Name;
            bool atCommanders = ev?.GetEventCombatBuffsForHero(template)?.Any(b => b.TargetStat == EVENT_COMMANDER_LEVEL) == true;
            Slot(row, "SquadSlotRoot" + i.ToString(CultureInfo.InvariantCulture), card, atCommanders ? commanderLevel : stats?.CurrentLevel ?? 1, x, MEMBER_SIZE, shown);
            x += MEMBER_SPACING;
        }
        row.SetLayerRecursively(gameObject.Layer);
    }

    private void Slot(GameObject row, string name, GameObject card, int level, float x, float size, List<(string Template, int Level)> shown)
    {
        var stats = card.GetStats();
        string template = card.GetEntityTemplateId() ?? card.Name;
        shown.Add((template, level));
        var root = row.AddChild(name);
        root.Transform.LocalPosition = new Vector3(x, 0, 0);
        Kethrune.Heroes.Widgets.HeroCardArt.Ensure(Host);
        Kethrune.Heroes.Widgets.HeroCardArt.Sprite(root, "BackgroundAffinity", Kethrune.Heroes.Widgets.SquadDragElement.AffinityPlate(stats?.Affinity), new Vector3(0, 0, 1), size, size);
        string icon = stats?.ClassIcon ?? Kethrune.Content.StatisticsComponent.DefaultClassIcon;
        if (!Kethrune.Heroes.Widgets.HeroCardArt.Has(Host, icon)) icon = Kethrune.Content.StatisticsComponent.DefaultClassIcon;
        Kethrune.Heroes.Widgets.HeroCardArt.Sprite(root, "ClassSprite", icon, new Vector3(size / 2 - 8, size / 2 - 8, -3), 20, 20);
        var lv = UIFactory.Text(root, "SlotLevel", new Vector3(0, -size / 2 - 12, -3), 16, "", size + 20, 20, 1, bold: true);
        UIFactory.SetText(lv, BattleTexts.Get("pvp_slot_level").Replace("{0}", level.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Kethrune.Heroes.Widgets.HeroPortrait.Request(card, (portrait, _) =>
        {
            // A portrait that arrives after its panel is gone is only given back.
            if (portrait == null) return;
            if (!IsAlive || !root.IsAlive)
            {
                Kethrune.Heroes.Widgets.HeroPortrait.Return(portrait);
                return;
            }
            LoadedChiclets.Add(portrait);
            portrait.SetParent(root);
            Kethrune.Heroes.Widgets.SquadDragElement.FitPortrait(portrait, size - 6);
            portrait.Transform.LocalPosition = new Vector3(0, 0, -1);
            portrait.SetLayerRecursively(root.Layer);
            portrait.SetActive(true);
        });
    }

    /// <summary>
    /// The boosts the battle tokens pay for; the boost itself is not sold here, so only its count shows, and the
    /// line goes when there is none to buy.
    /// </summary>
    public void ShowBoosts()
    {
        int cost = m_game.GameTuningManager?.megaBattleCost ?? 0;
        // Content without battle tokens has no boosts to count, and asking the wallet for them would be an error.
        bool known = m_game.EntityTemplates?.getEntityTemplateByName(BATTLE_TOKEN, true) != null;
        double tokens = known ? m_game.Player?.GetResourceValue(BATTLE_TOKEN) ?? 0 : 0;
        PacksAvailable = cost > 0 && tokens > 0 ? (int)Math.Min(int.MaxValue, Math.Floor(tokens / cost)) : 0;
        bool any = PacksAvailable >= 1;
        if (BoostButton != null)
        {
            // Without a price there is no boost to sell.
            BoostButton.SetActive(cost > 0 && known);
            UIFactory.SetText(UIFactory.LabelOf(BoostButton), BattleTexts.Get("pvp_boost_button").Replace("{0}", cost.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
        AvailableBG?.SetActive(any);
        if (!any) return;
        UIFactory.SetText(EnergyLeftText, BattleTexts.Get("pvp_boosts_available"));
        UIFactory.SetText(NumPacksAvailable, PacksAvailable.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The fight starts: its start is told to the server and the scene opens it; not before the scene has bound the engine.</summary>
    public void OnBattleClicked()
    {
        if (Boosting) return;
        BeginFight();
    }

    private void BeginFight()
    {
        var engine = Controller?.Engine;
        if (Chosen || engine == null) return;
        Chosen = true;
        foreach (var portrait in LoadedChiclets) Kethrune.Heroes.Widgets.HeroPortrait.Return(portrait);
        LoadedChiclets.Clear();
        // The commanders' figures go with their heroes and rigs.
        foreach (var figure in new[] { MyCommander, OppCommander })
            if (figure?.Holder is { IsAlive: true } holder) holder.Destroy();
        m_game.Get<IAnalytics>().Count("PVPevent.Fight");
        if (!Begun && Controller!.PvpOpponent is { } opponent)
            m_game.TransactionManager?.addTransaction(new StartPvpBattleTransaction(m_game, opponent.UserId, opponent.battleStakes, "event"));
        engine.StartEventPvP();
    }

    /// <summary>
    /// The boost: with tokens enough it is asked of the server, which prices and takes them; with too few the
    /// tokens are offered for sale first, and a purchase asks again.
    /// </summary>
    public void OnBoostClicked()
    {
        if (Boosting || Chosen || Controller?.Engine == null) return;
        int cost = m_game.GameTuningManager?.megaBattleCost ?? 0;
        if (cost <= 0) return;
        int tokens = (int)Math.Min(int.MaxValue, Math.Floor(m_game.Player?.GetResourceValue(BATTLE_TOKEN) ?? 0));
        if (tokens < cost)
        {
            var oor = Kethrune.Shop.OutOfResourcePopupBehavior.Open(BATTLE_TOKEN, cost - tokens, "");
            if (oor == null)
            {
                GameLog.error("The battle tokens' purchase could not open", Section);
                return;
            }
            oor.OnCloseTarget = gameObject;
            oor.OnClosePurchaseSuccessfulMessageName = nameof(OnSuccessfulPurchase);
            oor.OnClosePurchaseDidNothingMessageName = nameof(OnDismissOORPopup);
            return;
        }
        PurchaseBoost();
    }

    public void OnSuccessfulPurchase()
    {
        ShowBoosts();
        OnBoostClicked();
    }

    public void OnDismissOORPopup() { }

    /// <summary>Asks the server for the boost; both buttons wait, and nothing changes on the device until it answers.</summary>
    public void PurchaseBoost()
    {
        Boosting = true;
        BoostRefusal = null;
        var call = new Kethrune.Events.PvPEventBoostTransaction();
        call.SuccessCallback = _ =>
        {
            if (call.Wallet is { } wallet && m_game.Player is { } player)
                foreach (var (resource, amount) in wallet) player._setResourceRaw(resource, JsonValues.ToDouble(amount));
            if (!IsAlive) return;
            ShowBoosts();
            PlayBoost();
        };
        call.FailureCallback = t =>
        {
            GameLog.info("The server refused the boost: " + t.FailureMessage, Section);
            if (!IsAlive) return;
            Boosting = false;
            ShowBoosts();
            BoostRefusal = BattleTexts.Get("pvp_boost_refused");
            OKPopupBehavior.Open(BattleTexts.Get("pvp_boost_refused_title"), BoostRefusal);
        };
        PlayerTransactions.Queue(call);
    }

    // The boost bought: its banner scales in over the stakes, the screen shakes, then the fight starts boosted.
    private void PlayBoost()
    {
        RewardsContainer?.SetActive(false);
        BoostButton?.SetActive(false);
        if (BoostedText == null)
        {
            ApplyBoostAndFight();
            return;
        }
        BoostedText.gameObject.SetActive(true);
        BoostedText.transform.LocalScale = new Vector3(2, 2, 1);
        Tween.Value(gameObject, 2f, 1f, 0.25f, v => BoostedText.transform.LocalScale = new Vector3(v, v, 1)).SetDelay(0.05f).OnComplete(() =>
        {
            if (!IsAlive) return;
            m_game.SoundManager?.PlayClip("mega_battle_01");
            if (m_game.GameboardCamera?.gameObject is { } camera) Tween.ShakePosition(camera, new Vector3(50, 50, 0), 0.35f);
            Tween.Value(gameObject, 1.55f, 1f, 0.2f, v => BoostedText.transform.LocalScale = new Vector3(v, v, 1)).SetDelay(0.3f)
                .OnComplete(() => Tween.Value(gameObject, 0f, 1f, 0.35f, _ => { }).OnComplete(ApplyBoostAndFight));
        });
    }

    private void ApplyBoostAndFight()
    {
        if (!IsAlive || Controller?.Engine is not { } engine) return;
        m_game.Get<IAnalytics>().Count("Event.PVP.MegaUse." + JsonValues.Num(m_game.Player?.GetCounterValue("eventPvpWinStreak") ?? 0));
        engine.PvPEventBoost();
        Boosting = false;
        BeginFight();
    }
}
