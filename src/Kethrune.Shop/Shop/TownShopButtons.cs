using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// The town's way into the paying side until its screen is built: the VIP button, and the gem and energy amounts
/// read from the player's wallet. The way to a map is the world map building, not a button of the shop's.
/// </summary>
public sealed class TownShopButtons : Behaviour
{
    private readonly GameContext m_game;

    public TownShopButtons(GameContext game) => m_game = game;

    public GameButton? VipButton;
    public GameTextMesh? GemsText;
    public GameTextMesh? EnergyText;
    public GameTextMesh? VipButtonText;

    public static TownShopButtons Attach(GameContext game, GameObject town)
    {
        var existing = town.GetComponent<TownShopButtons>();
        if (existing != null) return existing;
        var buttons = town.AddComponent(new TownShopButtons(game));
        buttons.Build();
        return buttons;
    }

    private void Build()
    {
        var root = gameObject;
        VipButton = UIFactory.Button(root, "VipButton", new Vector3(-520, -300, -5), 180, 72, "button_gold", root, nameof(OnVipClicked));
        VipButtonText = UIFactory.LabelOf(VipButton.gameObject);
        // Top left: the corner menu holds the top right.
        UIFactory.Panel(root, "WalletBack", 360, 64, new Vector3(-430, 340, -4), "panel");
        UIFactory.Panel(root, "GemIcon", 40, 40, new Vector3(-570, 340, -5), "icon_gem");
        GemsText = UIFactory.Text(root, "Gems", new Vector3(-500, 340, -5), 26, "", 100, 40, 1, bold: true);
        UIFactory.Panel(root, "EnergyIcon", 28, 40, new Vector3(-400, 340, -5), "bar_fill_energy");
        EnergyText = UIFactory.Text(root, "Energy", new Vector3(-320, 340, -5), 26, "", 120, 40, 1, bold: true);
        RefreshVipButton();
        RefreshWallet();
    }

    protected override void Update() => RefreshWallet();

    // The amounts last written, compared as numbers: a text made to compare would be a new string every frame.
    private double m_shownGems = double.NaN, m_shownEnergy = double.NaN;

    /// <summary>The amounts as the wallet holds them now; written only when they change.</summary>
    public void RefreshWallet()
    {
        var player = m_game.Player;
        if (player == null) return;
        double gems = player.GetResourceValue(ResourceComponent.RESOURCE_GEMS);
        double energy = player.GetResourceValue(ResourceComponent.RESOURCE_ENERGY);
        if (gems.Equals(m_shownGems) && energy.Equals(m_shownEnergy)) return;
        m_shownGems = gems;
        m_shownEnergy = energy;
        UIFactory.SetText(GemsText, MarketTexts.Whole(gems));
        UIFactory.SetText(EnergyText, MarketTexts.Whole(energy) + "/" + player.GetMaxValue(ResourceComponent.RESOURCE_ENERGY));
    }

    public void RefreshVipButton()
    {
        var vip = m_game.Get<IVipManager>() as VipManager;
        VipButton?.gameObject.SetActive(GameConstants.ENABLE_VIP && vip != null);
        string label = MarketTexts.Loc("town_vip_button");
        if (vip != null && vip.LevelCount > 0) label += " " + vip.GetCurrentLevelFriendlyName();
        UIFactory.SetText(VipButtonText, label);
    }

    public void OnVipClicked() => VipPopup.Open(m_game);
}
