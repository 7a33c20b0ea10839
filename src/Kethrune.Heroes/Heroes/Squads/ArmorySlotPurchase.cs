using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.Heroes.Squads;

/// <summary>
/// The squad's places past its capacity: the armory asks the server for places earned but not yet given, and a
/// locked ring offers the next place for gems. The server prices and grants both; the device follows the capacity
/// and gems the server answers, so a refused purchase changes nothing here.
/// </summary>
public sealed class ArmorySlotPurchase : PopupBehavior
{
    private readonly GameContext m_game;

    public ArmorySlotPurchase(GameContext game) => m_game = game;

    public const string NAME = "ArmorySlotPurchasePopup";
    private const string Section = "Armory";

    public int RingNumber;
    public bool CanBuy;
    public GameButton? PurchaseButton;
    public GameTextMesh? Body, PurchaseCostText;
    /// <summary>The gems this place sells for, or null when it is not sold for gems.</summary>
    public double? Price;
    public ArmoryScene? Armory;
    public bool Requested;
    /// <summary>The place's ways other than gems, as shown: the mission to win, the research to finish.</summary>
    public List<string> Ways = new();
    public GameTextMesh? WaysText;

    public override string PopupName => NAME;
    public override bool ShowHUD => false;

    /// <summary>Asks the server for the places earned by missions and research; its answer sets the capacity.</summary>
    public static void checkForUnclaimedSquadSlots(GameContext game)
    {
        var call = new UnclaimedSlotsTransaction();
        call.SuccessCallback = _ => ApplyWallet(game, call.Wallet);
        PlayerTransactions.Queue(call);
    }

    internal static void ApplyWallet(GameContext game, Dictionary<string, object?>? wallet)
    {
        if (wallet == null || game.Player is not { } player) return;
        foreach (var (resource, amount) in wallet) player._setResourceRaw(resource, JsonValues.ToDouble(amount));
        if (game.SceneManager?.getActiveScene() is ArmoryScene armory && armory.IsAlive) armory.SetupRings();
    }

    /// <summary>The offer for one ring: only the next place past the capacity, and not past the capacity's ceiling, can be bought.</summary>
    public static ArmorySlotPurchase Open(GameContext game, int ringNumber, int capacity, ArmoryScene? armory)
    {
        const float w = 660, h = 500;
        var (root, popup, _) = DialogFrame.Build(new ArmorySlotPurchase(game), NAME, null, w, h, "");
        popup.RingNumber = ringNumber;
        popup.Armory = armory;
        int max = game.Player?.GetMaxValue(Squad.SQUAD_CAPACITY) is int m && m > 0 ? m : int.MaxValue;
        // The same table the server charges by, so the price shown is the price paid.
        popup.Price = ArmorySlotCostsComponent.OfCapacity(game.EntityTemplates)?.GemPrice(ringNumber);
        popup.CanBuy = ringNumber == capacity + 1 && ringNumber <= max && popup.Price != null;
        var banner = Banners.GetValueOrDefault(ringNumber);
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), banner != null ? HeroTexts.Loc(banner.Title)
            : HeroTexts.LocWithParams("slotpurchase_title", ("slot", ringNumber.ToString(CultureInfo.CurrentCulture))));
        if (banner != null) popup.Banner = BuildBanner(root, ringNumber, HeroTexts.Loc(banner.Text), popup.CanBuy);
        popup.RequirementTitleText = UIFactory.Text(root, "RequirementTitleText", new Vector3(0, 62, -2), 22, "", 580, 34, 1, bold: true);
        UIFactory.SetText(popup.RequirementTitleText, RequirementTitle(ringNumber, popup.CanBuy));
        if (!popup.CanBuy) popup.RequirementTitleText.color = new Color(1, 0, 0, 1);
        popup.Body = UIFactory.Text(root, "Body", new Vector3(0, 26, -2), 19, "", 580, 30, 1);
        UIFactory.SetText(popup.Body, popup.CanBuy ? HeroTexts.Loc("slotpurchase_unlocksquadfor") : HeroTexts.Loc("slotpurchase_purchasedisabledtext"));
        // The other ways to the place: the mission to win or the research to finish, each a door of its own.
        popup.Ways = WaysOf(game, ringNumber);
        string? research = ResearchOf(game, ringNumber);
        float textX = research != null ? 40 : 0;
        popup.WaysText = UIFactory.Text(root, "WaysText", new Vector3(textX, -32, -2), 20, "", research != null ? 500 : 580, 80, 3);
        UIFactory.SetText(popup.WaysText, string.Join("\n", popup.Ways.SelectMany((w, i) => i == 0 ? [w] : new[] { HeroTexts.Loc("slotpurchase_or"), w })));
        if (popup.WaysText != null) popup.WaysText.color = popup.CanBuy ? new Color(0.95f, 0.88f, 0.6f) : new Color(0.5f, 0.5f, 0.5f);
        if (research != null) popup.ResearchIcon = PlaceResearchIcon(game, root, research, new Vector3(-250, -32, -2), popup.CanBuy);
        if (popup.CanBuy)
        {
            var cost = root.AddChild("PurchaseElements");
            cost.Transform.LocalPosition = new Vector3(0, -110, -2);
            WidgetArt.Sprite(cost, "GemIcon", WidgetArt.ResourceIcon(ResourceComponent.RESOURCE_GEMS), new Vector3(-40, 0, -1), 40, 40, WidgetArt.Icons);
            popup.PurchaseCostText = UIFactory.Text(cost, "PurchaseCostText", new Vector3(30, 0, -1), 30, "", 160, 44, 1, bold: true);
            UIFactory.SetText(popup.PurchaseCostText, popup.Price!.Value.ToString("N0", CultureInfo.CurrentCulture));
        }
        popup.PurchaseButton = UIFactory.Button(root, "PurchaseButton", new Vector3(0, -185, -2), 240, 64, popup.CanBuy ? "button_green" : "button_disabled", root, nameof(OnPurchaseClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.PurchaseButton.gameObject), HeroTexts.Loc("slotpurchase_buy"));
        root.SetLayerRecursively(root.Layer);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>The banner of the places two to five: the place's title, its banner text, and the place before it.</summary>
    public sealed record SlotBanner(string Title, string Text, string CanBuyTitle);

    public static readonly IReadOnlyDictionary<int, SlotBanner> Banners = new Dictionary<int, SlotBanner>
    {
        [2] = new("second_squad_slot", "slotpurchase_fightwith2heroes", "slotpurchase_tobattlewithsecondhero"),
        [3] = new("third_squad_slot", "slotpurchase_fightwith3heroes", "slotpurchase_tobattlewiththirdhero"),
        [4] = new("fourth_squad_slot", "slotpurchase_fightwith4heroes", "slotpurchase_tobattlewithfourthhero"),
        [5] = new("fifth_squad_slot", "slotpurchase_fightwith5heroes", "slotpurchase_tobattlewithfifthhero"),
    };

    public GameObject? Banner, ResearchIcon;
    public GameTextMesh? RequirementTitleText;

    /// <summary>
    /// What the place asks, over its ways: for the next place, the hero it brings into battle; for a later one, the
    /// place that must be had first.
    /// </summary>
    public static string RequirementTitle(int ringNumber, bool canBuy)
    {
        if (!Banners.TryGetValue(ringNumber, out var banner)) return "";
        if (canBuy) return HeroTexts.Loc(banner.CanBuyTitle);
        return Banners.TryGetValue(ringNumber - 1, out var before)
            ? HeroTexts.Loc("slotpurchase_purchaserequirement") + " " + HeroTexts.Loc(before.Title)
            : HeroTexts.Loc("slotpurchase_purchaserequirement");
    }

    // A ribbon of as many figures as the place makes, the new one lit; greyed while the place cannot be bought.
    private static GameObject BuildBanner(GameObject root, int heroes, string text, bool canBuy)
    {
        var banner = root.AddChild(heroes switch { 2 => "TwoSlotBanner", 3 => "ThreeSlotBanner", 4 => "FourSlotBanner", _ => "FiveSlotBanner" });
        banner.Transform.LocalPosition = new Vector3(0, 150, -2);
        WidgetArt.Sliced(banner, "Ribbon", "tray", Vector3.Zero, 560, 96);
        const float step = 58;
        float left = -(heroes - 1) * step / 2 - 110;
        for (int i = 0; i < heroes; i++)
        {
            var figure = banner.AddChild("Hero" + (i + 1));
            figure.Transform.LocalPosition = new Vector3(left + i * step, 0, -1);
            bool lit = i == heroes - 1;
            HeroCardArt.Sprite(figure, "Ring", "Black-Circle", new Vector3(0, -26, 0.5f), 50, 18, HeroCardArt.Badges).Color = lit ? new Color(1f, 0.85f, 0.35f, 1f) : new Color(0.6f, 0.6f, 0.65f, 1f);
            var head = figure.AddChild("Head").AddComponent<SolidRect>();
            head.Width = 18;
            head.Height = 18;
            head.transform.LocalPosition = new Vector3(0, 14, 0);
            var body = figure.AddChild("Body").AddComponent<SolidRect>();
            body.Width = 30;
            body.Height = 30;
            body.transform.LocalPosition = new Vector3(0, -8, 0);
            head.Color = body.Color = lit ? new Color(1f, 0.86f, 0.45f, 1f) : new Color(0.42f, 0.42f, 0.52f, 1f);
        }
        var label = UIFactory.Text(banner, heroes switch { 2 => "SecondHeroBannerText", 3 => "ThirdHeroBannerText", 4 => "FourthHeroBannerText", _ => "FifthHeroBannerText" },
            new Vector3(left + heroes * step + 80 - 20, 0, -1), 22, "", 280 - (heroes - 2) * 30, 70, 2, bold: true);
        UIFactory.SetText(label, text);
        if (!canBuy)
            foreach (var sprite in banner.GetComponentsInChildren<SpriteDrawable>(true)) sprite.GrayOut();
        return banner;
    }

    /// <summary>The research a place's research way names, or null.</summary>
    public static string? ResearchOf(GameContext game, int ringNumber) =>
        ArmorySlotCostsComponent.OfCapacity(game.EntityTemplates)?.SlotCosts.GetValueOrDefault(ringNumber.ToString(CultureInfo.InvariantCulture))
            ?.GetRequirementSetByName(ArmorySlotCostsComponent.RESEARCH) is { Requirements.Length: > 0 } set
            ? TemplateOfCounter(set.Requirements[0].CounterName) : null;

    /// <summary>The research's painted icon, greyed when the place cannot be bought; the plain picture for one without its own.</summary>
    public static GameObject PlaceResearchIcon(GameContext game, GameObject parent, string research, Vector3 at, bool lit)
    {
        var anchor = parent.AddChild("ResearchIconAnchor");
        anchor.Transform.LocalPosition = at;
        var sprite = ResearchArt.Sprite(anchor, ResearchArt.IconOfResearch(game, parent.Host, research), 64);
        if (!lit) sprite?.GrayOut();
        return anchor;
    }

    /// <summary>
    /// The mission and research ways of a place, named: a counter of a map's completion names the map's mission, one
    /// of a research's completion names the research. The armory's check grants the place once either is done.
    /// </summary>
    public static List<string> WaysOf(GameContext game, int ringNumber)
    {
        var ways = new List<string>();
        if (ArmorySlotCostsComponent.OfCapacity(game.EntityTemplates)?.SlotCosts.GetValueOrDefault(ringNumber.ToString(CultureInfo.InvariantCulture)) is not { } costs) return ways;
        if (costs.GetRequirementSetByName(ArmorySlotCostsComponent.MISSION) is { Requirements.Length: > 0 } mission)
        {
            string map = TemplateOfCounter(mission.Requirements[0].CounterName);
            string? missionId = game.EntityTemplates?.getEntityTemplateByName(map)?.GetComponent<MapComponent>()?.MissionName;
            ways.Add(HeroTexts.LocWithParams("slotpurchase_completemissiontext", ("mission", missionId != null ? QZ.Loc(missionId, "Missions") : map)));
        }
        if (costs.GetRequirementSetByName(ArmorySlotCostsComponent.RESEARCH) is { Requirements.Length: > 0 } research)
            ways.Add(HeroTexts.LocWithParams("slotpurchase_researchleadership", ("research", QZ.Loc(TemplateOfCounter(research.Requirements[0].CounterName), "Research"))));
        return ways;
    }

    // "e_map_m1_d2_complete" -> "e_map_m1_d2": the counter's last word dropped.
    private static string TemplateOfCounter(string? counter) =>
        counter is { } c && c.LastIndexOf('_') is int cut and > 0 ? c[..cut] : counter ?? "";

    /// <summary>Asks the server for the place; nothing changes on the device until it answers.</summary>
    public void OnPurchaseClicked()
    {
        if (!CanBuy || Requested) return;
        double held = m_game.Player?.GetResourceValue(ResourceComponent.RESOURCE_GEMS) ?? 0;
        if (Price is double price && held < price)
        {
            // Short of gems: the gem offers for what is missing, and the purchase again once bought there.
            var oor = OutOfResourcePopupBehavior.Open(ResourceComponent.RESOURCE_GEMS, (int)Math.Ceiling(price - held), "");
            if (oor == null)
            {
                UIFactory.SetText(Body, HeroTexts.Loc("slotpurchase_refused"));
                return;
            }
            oor.OnCloseTarget = gameObject;
            oor.OnClosePurchaseSuccessfulMessageName = nameof(OnOORSuccess);
            oor.OnClosePurchaseDidNothingMessageName = nameof(OnOORFail);
            return;
        }
        Requested = true;
        var call = new ArmorySlotPurchaseTransaction();
        call.SuccessCallback = _ =>
        {
            ApplyWallet(m_game, call.Wallet);
            m_game.SoundManager?.PlayClip("QZ Research_Start_End_Complete Stinger v1");
            m_game.Get<IAnalytics>().Count("SquadSlot." + RingNumber + "Unlock.Buy");
            if (IsAlive) Close();
        };
        call.FailureCallback = _ =>
        {
            Requested = false;
            GameLog.info("The server refused squad place " + RingNumber, Section);
            if (IsAlive) UIFactory.SetText(Body, HeroTexts.Loc("slotpurchase_refused"));
        };
        PlayerTransactions.Queue(call);
    }

    public void OnOORSuccess() => OnPurchaseClicked();
    public void OnOORFail() { }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();
    public override void CleanUp() => gameObject.Destroy();
}
