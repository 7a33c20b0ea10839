using System.Globalization;
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Shell;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Town;

/// <summary>The store of a harvester: what it holds, how fast it fills, when it is full; the collect button takes it.</summary>
public sealed class HarvestPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public HarvestPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "HarvestPopup";
    public const float Width = 760, Height = 480, BarWidth = 560;

    public GameTextMesh? TitleText, TotalHarvestableText, HarvestRateText, HarvestMaxText, HarvestFullInText, FillPercent, CollectText, VipRateText, FlavorText;
    /// <summary>Engine time the figure's line last changed; null until it is first said.</summary>
    public float? LastMessageUpdate;
    public const float FlavorSeconds = 300;
    public const int FlavorLines = 9, FreshHarvestMinutes = 10;
    /// <summary>The ember statue's figure and the coin mine's; the one of the harvester's resource shows.</summary>
    public GameObject? EmberNPC, CoinNPC;
    /// <summary>The banner behind the title, in the colours of the figure in use.</summary>
    public SlicedSprite? BackgroundHeader;
    /// <summary>The word of the harvester's resource in its texts' keys: "ember" for embers, "coin" for any other.</summary>
    public string ResourceWord => Harvester?.ResourceName == Content.ResourceComponent.RESOURCE_EMBERS ? "ember" : "coin";
    public static readonly Color VipGreen = new(0.3764706f, 0.60784316f, 0.07450981f, 1);
    public SlicedSprite? FillBar;
    public HarvestComponent? Harvester;
    public GameObject? Receiver;
    public string Message = "";
    /// <summary>What the world map's redraw is sent with as the popup closes (the mine's flag).</summary>
    public GameObject? callbackGO;
    public GameObject? HarvestContainer, AttackContainer;
    public GameTextMesh? AttackTitleText, AttackBodyText, RecommendedLevelText;
    public SolidRect? DifficultyBar;
    public GameButton? ActionButton;
    /// <summary>The mine's map while the popup shows the fight for it; null in the harvest view.</summary>
    public string? dungeonName { get; private set; }
    public const string RECLAIM_MESSAGE = "OnMineReclaimClicked";
    private float m_nextRedraw;

    public override string PopupName => TEMPLATE_NAME;

    public static HarvestPopup? Open(GameObject? parent)
    {
        var popup = Build(parent).GetComponent<HarvestPopup>();
        if (popup != null) PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void InitWithHarvester(HarvestComponent harvester, GameObject? receiver, string message)
    {
        Harvester = harvester;
        Receiver = receiver;
        Message = message;
        harvester.RefreshWalletProduction();
        SetupView();
    }

    protected override void Update()
    {
        if (dungeonName != null || Host.Time.Time < m_nextRedraw) return;
        SetupView();
    }

    public void SetupView()
    {
        m_nextRedraw = Host.Time.Time + 1;
        if (Harvester == null) return;
        var h = Harvester;
        double held = h.numberOfHarvestableResources();
        double fraction = h.ProductionCapacity > 0 ? Math.Clamp(held / h.ProductionCapacity, 0, 1) : 0;
        if (CollectText != null) CollectText.color = h.minutesSinceLastHarvest() < 1 ? new Color(1, 0, 0, 1) : new Color(1, 1, 1, 1);
        UIFactory.SetText(TotalHarvestableText, held.ToString("N0", LocalFormat.Current));
        // The statue or the mine: its figure, its title, its bar's colour.
        bool ember = ResourceWord == "ember";
        EmberNPC?.SetActive(ember);
        CoinNPC?.SetActive(!ember);
        UIFactory.SetText(TitleText, QZ.Loc(ember ? "harvest_title" : "harvest_title_coin"));
        SayFlavor(ember ? EmberNPC : CoinNPC, h);
        FillBar?.SetSprite(UIResources.Collection, ember ? "EmberTube" : "CoinTube");
        if (BackgroundHeader != null && (ember ? EmberNPC : CoinNPC) is { } npc)
        {
            string header = npc.Name + "_headerBG";
            BackgroundHeader.SetSprite(TownArt.Collection, header);
        }
        UIFactory.SetText(HarvestRateText, QZ.Loc("harvest_per_min").Replace("{0}", h.GetProductionRate().ToString(CultureInfo.CurrentCulture)));
        // While VIP quickens the harvest, its own row says by how much, in the VIP colour.
        double bonus = HarvestComponent.VipBonus(m_game, h.ProductionRate);
        bool vip = bonus > 0 && m_game.Get<IVipManager>() is { IsVipActive: true };
        VipRateText?.gameObject.SetActive(vip);
        if (vip && VipRateText != null)
        {
            VipRateText.color = VipGreen;
            UIFactory.SetText(VipRateText, QZ.LocWithParams("harvest_vip_rate", [new("level", m_game.Get<IVipManager>().CurrentVipLevel.ToString(CultureInfo.CurrentCulture)),
                new("bonus", ((int)bonus).ToString(CultureInfo.CurrentCulture))]));
        }
        // The capacity in the resource's own words ("500 Embers", "2,000 Coins").
        string amount = h.ProductionCapacity.ToString("N0", LocalFormat.Current);
        string key = (h.ResourceName ?? "") + "_amountPlural";
        string capacity = QZ.HasKey(key, LangConstants.RESOURCE_SHEET) ? QZ.LocWithParams(key, LangConstants.RESOURCE_SHEET, [new("amount", amount)]) : amount;
        UIFactory.SetText(HarvestMaxText, QZ.Loc("harvest_max").Replace("{0}", capacity));
        int seconds = h.secondsUntilFull();
        UIFactory.SetText(HarvestFullInText, seconds == 0 ? QZ.Loc("harvest_now") : QZ.Loc("harvest_full_in").Replace("{0}", TimeSpan.FromSeconds(seconds).ToString(seconds >= 3600 ? @"h\:mm\:ss" : @"m\:ss", CultureInfo.InvariantCulture)));
        UIFactory.SetText(FillPercent, QZ.Loc("harvest_percent_full").Replace("{0}", (Math.Round(fraction, 3, MidpointRounding.ToEven) * 100).ToString("0.#", CultureInfo.CurrentCulture)));
        if (FillBar != null)
        {
            FillBar.Width = Math.Max(1, (float)(BarWidth * fraction));
        }
    }

    /// <summary>
    /// The figure's line, changed at most every five minutes: a store harvested moments ago has its empty line, a
    /// filling one any of its nine.
    /// </summary>
    private void SayFlavor(GameObject? figure, HarvestComponent h)
    {
        if (figure == null || FlavorText == null) return;
        float now = Host.Time.Time;
        if (LastMessageUpdate is { } said && now - said <= FlavorSeconds) return;
        LastMessageUpdate = now;
        bool fresh = h.minutesSinceLastHarvest() < FreshHarvestMinutes;
        // The figure beside its store: an emptied one just after a harvest, a filling one after.
        string pose = figure.Name + (fresh ? "_empty" : "_full");
        figure.GetComponent<SpriteRenderer>()?.SetSprite(TownArt.Collection, pose);
        string key = figure.Name + (fresh ? "_flavor_text_empty" : "_flavor_text_" + Random.Shared.Next(1, FlavorLines + 1));
        UIFactory.SetText(FlavorText, QZ.HasKey(key, LangConstants.GENERAL_SHEET) ? QZ.Loc(key) : "");
    }

    public void OnCollectClicked()
    {
        GameLog.info("----------- BEGINNING HARVEST -------------", HarvestComponent.Section);
        if (Harvester?.HarvestResource() == HarvestComponent.WALLET_FULL)
        {
            // The store of the resource this harvester makes is the full one.
            OKPopupBehavior.Open(QZ.Loc("e_upgrade_" + ResourceWord + "_capacity_full_prompt_title"), QZ.Loc("e_upgrade_" + ResourceWord + "_capacity_full_prompt_body"));
            return;
        }
        Close();
    }

    /// <summary>
    /// The mine is the bandits': the fight for it instead of the harvest, with the map's recommended levels coloured
    /// by the commander's level; the button starts the fight on the world map.
    /// </summary>
    public void SetupAttackView(string mapName)
    {
        dungeonName = mapName;
        m_game.Get<IAnalytics>().Count("Mine", mapName, "TapCaptured");
        HarvestContainer?.SetActive(false);
        AttackContainer?.SetActive(true);
        // The mine in the bandits' hands: its banner darkened and its figure their prize.
        BackgroundHeader?.SetSprite(TownArt.Collection, "GoldMineNPC_capturedBG");
        UIFactory.SetText(AttackTitleText, QZ.Loc(ATTACK_TITLE));
        UIFactory.SetText(AttackBodyText, QZ.Loc(ATTACK_BODY));
        if (CollectText != null) CollectText.color = new Color(1, 1, 1, 1);
        if (ActionButton != null)
        {
            ActionButton.messageName = nameof(onReclaimClicked);
            UIFactory.SetText(UIFactory.LabelOf(ActionButton.gameObject), QZ.Loc(RECLAIM_LABEL));
        }
        Message = RECLAIM_MESSAGE;
        var rules = Dungeon.End.MapRules.Of(m_game.EntityTemplates, mapName);
        int m = rules?.MinLevelRecommended ?? 0, M = rules?.MaxLevelRecommended ?? 0;
        bool levels = m != 0 && M != 0;
        RecommendedLevelText?.gameObject.SetActive(levels);
        DifficultyBar?.gameObject.SetActive(levels);
        if (!levels) return;
        string range = m == M ? m.ToString(CultureInfo.CurrentCulture) : m + "-" + M;
        UIFactory.SetText(RecommendedLevelText, Dungeon.End.DungeonTexts.Get("dungeon_recommended_level", ("0", range)));
        if (DifficultyBar != null) DifficultyBar.Color = Dungeon.Hud.DungeonDetailsPopup.DifficultyColor(m_game.Deck?.CommanderLevel ?? 1, m, M);
    }

    public const string ATTACK_TITLE = "GoldMineNPC_bandit_attack", ATTACK_BODY = "GoldMineNPC_bandit_attack_body", RECLAIM_LABEL = "harvest_reclaim";

    /// <summary>The fight for the mine: the world map starts it.</summary>
    public void onReclaimClicked()
    {
        if (Receiver is { IsAlive: true } receiver && Harvester?.HarvestEntity is { } mine) receiver.SendMessage(Message, mine);
        if (dungeonName != null) m_game.Get<IAnalytics>().Count("Mine", dungeonName, "TapFight");
        Message = "";
        Close();
    }

    public void OnExitClicked() => Close();

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    public override void CleanUp()
    {
        if (Receiver is { IsAlive: true } receiver)
        {
            receiver.SendMessage("checkForAnimatedHarvestButton", callbackGO);
            // The fight's message goes only with its button.
            if (!string.IsNullOrEmpty(Message) && Message != RECLAIM_MESSAGE) Messages.Send(receiver, Message);
        }
        gameObject.Destroy();
    }

    public static GameObject Build(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new HarvestPopup(GameContext.ForLayout(parent)), TEMPLATE_NAME, parent, Width, Height, "harvest_title");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        var harvest = popup.HarvestContainer = root.AddChild("HarvestContainer");
        TownArt.Ensure(root.Host);
        popup.BackgroundHeader = WidgetArt.Sliced(root, "BackgroundHeader", "EmberBaronNPC_headerBG", new Vector3(0, Height / 2 - 38, -1.5f), 520, 44, TownArt.Collection);
        popup.EmberNPC = TownArt.Sprite(harvest, "EmberBaronNPC", "EmberBaronNPC_full", new Vector3(-270, 62, -2), 128, 152).gameObject;
        popup.CoinNPC = TownArt.Sprite(harvest, "GoldMineNPC", "GoldMineNPC_full", new Vector3(-270, 62, -2), 128, 152).gameObject;
        popup.CoinNPC.SetActive(false);
        popup.FlavorText = UIFactory.Text(harvest, "FlavorText", new Vector3(0, 155, -2), 19, "", 640, 48, 2);
        popup.FlavorText.color = new Color(0.93f, 0.84f, 0.62f, 1);
        popup.TotalHarvestableText = UIFactory.Text(harvest, "TotalHarvestableText", new Vector3(40, 110, -2), 44, "", 400, 56, 1, bold: true);
        popup.HarvestRateText = UIFactory.Text(harvest, "HarvestRateText", new Vector3(40, 60, -2), 22, "", 420, 30, 1);
        popup.HarvestMaxText = UIFactory.Text(harvest, "HarvestMaxText", new Vector3(40, 28, -2), 22, "", 420, 30, 1);
        popup.VipRateText = UIFactory.Text(harvest, "VipRateText", new Vector3(0, -105, -2), 20, "", 600, 26, 1, bold: true);
        popup.VipRateText.gameObject.SetActive(false);
        // The bar sprites hang from their left end.
        UIFactory.Panel(harvest, "FillBarBack", BarWidth + 12, 34, new Vector3(-BarWidth / 2 - 6, -20, -2), "bar_bg");
        popup.FillBar = UIFactory.Panel(harvest, "FillBar", 1, 24, new Vector3(-BarWidth / 2, -20, -3), "bar_fill_gold");
        popup.FillPercent = UIFactory.Text(harvest, "FillPercent", new Vector3(0, -20, -4), 18, "", 300, 26, 1, bold: true);
        popup.HarvestFullInText = UIFactory.Text(harvest, "HarvestFullInText", new Vector3(0, -70, -2), 22, "", 600, 30, 1);
        var attack = popup.AttackContainer = root.AddChild("AttackContainer");
        // The bandit who holds the mine, over its cart of gold.
        TownArt.Sprite(attack, "GoldMineNPC", "GoldMineNPC_attack", new Vector3(-270, 62, -2), 128, 152);
        popup.AttackTitleText = UIFactory.Text(attack, "AttackTitleText", new Vector3(40, 110, -2), 30, "", 420, 44, 1, bold: true);
        popup.AttackBodyText = UIFactory.Text(attack, "AttackBodyText", new Vector3(40, 45, -2), 22, "", 420, 90, 3);
        var bar = attack.AddChild("DifficultyBar");
        bar.Transform.LocalPosition = new Vector3(0, -50, -2);
        popup.DifficultyBar = bar.AddComponent<SolidRect>();
        popup.DifficultyBar.Width = 440;
        popup.DifficultyBar.Height = 42;
        popup.RecommendedLevelText = UIFactory.Text(attack, "RecommendedLevelText", new Vector3(0, -50, -3), 22, "", 400, 34, 1, bold: true);
        attack.SetActive(false);
        var collect = UIFactory.Button(root, "ActionButton", new Vector3(0, -Height / 2 + 60, -3), 260, 64, "button_green", root, nameof(OnCollectClicked), "harvest_collect", 26);
        popup.CollectText = UIFactory.LabelOf(collect.gameObject);
        popup.ActionButton = collect;
        return root;
    }
}
