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
        const float w = 620, h = 380;
        var (root, popup, _) = DialogFrame.Build(new ArmorySlotPurchase(game), NAME, null, w, h, "");
        popup.RingNumber = ringNumber;
        popup.Armory = armory;
        int max = game.Player?.GetMaxValue(Squad.SQUAD_CAPACITY) is int m && m > 0 ? m : int.MaxValue;
        // The same table the server charges by, so the price shown is the price paid.
        popup.Price = ArmorySlotCostsComponent.OfCapacity(game.EntityTemplates)?.GemPrice(ringNumber);
        popup.CanBuy = ringNumber == capacity + 1 && ringNumber <= max && popup.Price != null;
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), HeroTexts.LocWithParams("slotpurchase_title", ("slot", ringNumber.ToString(CultureInfo.CurrentCulture))));
        popup.Body = UIFactory.Text(root, "Body", new Vector3(0, 95, -2), 22, "", 540, 60, 2);
        UIFactory.SetText(popup.Body, popup.CanBuy ? HeroTexts.Loc("slotpurchase_unlocksquadfor") : HeroTexts.Loc("slotpurchase_purchasedisabledtext"));
        // The other ways to the place: the mission to win or the research to finish, each a door of its own.
        popup.Ways = WaysOf(game, ringNumber);
        popup.WaysText = UIFactory.Text(root, "WaysText", new Vector3(0, 25, -2), 20, "", 560, 80, 3);
        UIFactory.SetText(popup.WaysText, string.Join("\n", popup.Ways.SelectMany((w, i) => i == 0 ? [w] : new[] { HeroTexts.Loc("slotpurchase_or"), w })));
        if (popup.WaysText != null) popup.WaysText.color = popup.CanBuy ? new Color(0.95f, 0.88f, 0.6f) : new Color(0.5f, 0.5f, 0.5f);
        if (popup.CanBuy)
        {
            var cost = root.AddChild("PurchaseElements");
            cost.Transform.LocalPosition = new Vector3(0, -60, -2);
            WidgetArt.Sprite(cost, "GemIcon", WidgetArt.ResourceIcon(ResourceComponent.RESOURCE_GEMS), new Vector3(-40, 0, -1), 40, 40, WidgetArt.Icons);
            popup.PurchaseCostText = UIFactory.Text(cost, "PurchaseCostText", new Vector3(30, 0, -1), 30, "", 160, 44, 1, bold: true);
            UIFactory.SetText(popup.PurchaseCostText, popup.Price!.Value.ToString("N0", CultureInfo.CurrentCulture));
        }
        popup.PurchaseButton = UIFactory.Button(root, "PurchaseButton", new Vector3(0, -135, -2), 240, 64, popup.CanBuy ? "button_green" : "button_disabled", root, nameof(OnPurchaseClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.PurchaseButton.gameObject), HeroTexts.Loc("slotpurchase_buy"));
        root.SetLayerRecursively(root.Layer);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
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
            GameServices.Get<IAnalytics>().Count("SquadSlot." + RingNumber + "Unlock.Buy");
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
