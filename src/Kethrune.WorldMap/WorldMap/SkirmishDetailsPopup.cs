/*
 * Shows a skirmish's prize and cost and starts its battle through the server. Open builds the
 * popup, stores it as the one for its GameContext and runs Setup, which reads the templates and
 * decides by the button's messageName what a tap does: start, offer what is missing, or nothing.
 * OnOkayClicked closes the popup and queues a HordeStartTransaction, whose success callback lowers
 * the shown wallet and leaves for the battle. Using an energy pack leads back to OnOkayClicked.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Content;
using Kethrune.Events;
using Kethrune.Shop;
using Kethrune.UI;

namespace Kethrune.WorldMap;

/// <summary>A skirmish's prize and entry cost; starting it charges the cost and plays its first map as a horde battle.</summary>
public sealed class SkirmishDetailsPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public SkirmishDetailsPopup(GameContext game) => m_game = game;

    public GameTextMesh? TitleText, RarityText, FlavorText, GearChanceText, PercentText, OKText;
    /// <summary>The start button's holder of the cost's icon; empty for a free skirmish.</summary>
    public GameObject? OKIcon;
    public GameButton? OKButton;
    public string MissionName = "", MapName = "";
    /// <summary>
    /// Null means that the skirmish is free; requirementAmount has a meaning only while this is
    /// set.
    /// </summary>
    public string? requirementEntityId;
    public int requirementAmount;
    public MapComponent? mapComponent;
    public SkirmishComponent? skirmishComponent;
    public GameObject? background, gearIcon;
    public bool backgroundLoaded, gearIconLoaded;

    public const string ENERGY_PACK = "e_consumable_energypack";

    public override string PopupName => "SkirmishDetailsPopup";

    private sealed class HostState { public SkirmishDetailsPopup? Instance; }
    private static HostState S(GameContext game) => game.State<HostState>();
    /// <summary>The host's skirmish popup while it is open.</summary>
    public static SkirmishDetailsPopup? Showing(GameContext game) => S(game).Instance is { IsAlive: true } p ? p : null;

    public static SkirmishDetailsPopup Open(GameContext game, string missionId, string mapId)
    {
        // Closing the old popup first keeps one open at a time and lets it clean up before the
        // slot is taken over.
        Showing(game)?.Close();
        var (root, popup, _) = DialogFrame.Build(new SkirmishDetailsPopup(game), "SkirmishDetailsPopup", null, 640, 460, "");
        popup.TitleText = root.Find("Title")?.GetComponent<GameTextMesh>();
        popup.FlavorText = UIFactory.Text(root, "Flavor", new Vector3(0, -90, -2), 20, "", 560, 60, 2);
        popup.RarityText = UIFactory.Text(root, "Rarity", new Vector3(150, 120, -2), 20, "", 200, 28);
        popup.GearChanceText = UIFactory.Text(root, "GearChance", new Vector3(150, 60, -2), 20, "", 200, 28);
        popup.PercentText = UIFactory.Text(root, "Percent", new Vector3(150, 30, -2), 28, "", 200, 36, 1, bold: true);
        popup.OKButton = UIFactory.Button(root, "OkButton", new Vector3(0, -170, -3), 240, 64, "button_green", root, nameof(OnOkayClicked), "", 24);
        popup.OKText = UIFactory.LabelOf(popup.OKButton.gameObject);
        popup.OKIcon = popup.OKButton.gameObject.AddChild("OKIcon");
        popup.OKIcon.Transform.LocalPosition = new Vector3(-40, 0, -1);
        // Setup reads both names, so they must be set before it is called.
        popup.MissionName = missionId;
        popup.MapName = mapId;
        S(game).Instance = popup;
        PopupManager.Instance.OpenPopup(popup);
        popup.Setup();
        return popup;
    }

    /// <summary>
    /// The start button's cost: the resource's icon beside the amount, or, for a resource without an icon, the cost
    /// in words.
    /// </summary>
    private void ShowCost(string resource, int amount)
    {
        // The amount is grouped by the current format without decimals: 1500 reads "1,500" in an
        // English one.
        string number = amount.ToString("N0", LocalFormat.Current);
        string icon = WidgetArt.ResourceIcon(resource);
        // The icon is used only if its holder exists, the icon sheet could be ensured and the
        // sprite is in it; otherwise the cost is written in words.
        if (OKIcon != null && WidgetArt.Ensure(Host, WidgetArt.Icons) && Host.Sprites.ContainsSprite(WidgetArt.Icons, icon))
        {
            // Setup may run again on the same popup, and without this the icons would pile up.
            foreach (var child in OKIcon.Children.ToList()) child.Destroy();
            WidgetArt.Sprite(OKIcon, "CostIcon", icon, Vector3.Zero, 44, 44, WidgetArt.Icons);
            OKIcon.SetLayerRecursively(gameObject.Layer);
            UIFactory.SetText(OKText, number);
            // The icon is centred at -40 and 44 wide, so it ends at -18; the label moves right to
            // 16 to make room for it.
            if (OKText != null) OKText.transform.LocalPosition = OKText.transform.LocalPosition with { X = 16 };
            return;
        }
        UIFactory.SetText(OKText, Language.Get("dungeon_details_have_currency", "Dungeon").Replace("{currencyAmount}", number, StringComparison.Ordinal)
            .Replace("{currencyName}", Language.Get(resource, "Resources"), StringComparison.Ordinal));
    }

    public void Setup()
    {
        // The cost of an earlier Setup is forgotten by clearing the id alone, since the amount is
        // not read without it.
        backgroundLoaded = gearIconLoaded = false;
        requirementEntityId = null;
        mapComponent = WorldMapScene.MapOf(m_game, MapName);
        skirmishComponent = m_game.EntityTemplates?.getEntityTemplateByName(MissionName, true)?.GetComponent<SkirmishComponent>();
        UIFactory.SetText(TitleText, Language.Get(MissionName, WorldMapScene.MISSIONS_SHEET));
        UIFactory.SetText(FlavorText, Language.Get(MissionName, WorldMapScene.DESCRIPTIONS_SHEET));
        UIFactory.SetText(GearChanceText, Language.Get("skirmish_gear_chance", WorldMapScene.MAPS_SHEET));
        UIFactory.SetText(PercentText, (skirmishComponent?.GearPercent ?? "0") + "%");
        if (skirmishComponent?.RarityKey is { } rarity) UIFactory.SetText(RarityText, Language.Get(rarity, WorldMapScene.MAPS_SHEET));
        else RarityText?.gameObject.SetActive(false);
        if (mapComponent?.EntryCost() is { } cost)
        {
            requirementEntityId = cost.Resource;
            requirementAmount = cost.Amount;
            ShowCost(cost.Resource, requirementAmount);
            double held = m_game.Player?.GetResourceValue(cost.Resource, true) ?? 0;
            // Holding exactly the cost is enough. With a cost of 10 and 7 held, the label turns
            // red and the button no longer starts the battle.
            if (held < requirementAmount && OKText != null && OKButton != null)
            {
                OKText.color = new Color(1, 0, 0, 1);
                OKText.Commit();
                var rc = m_game.EntityTemplates?.getEntityTemplateByName(cost.Resource, true)?.GetComponent<ResourceComponent>();
                // A resource without a component counts as one that cannot be bought: the button
                // turns grey and its handler does nothing.
                if (rc?.Purchaseable == true) OKButton.messageName = nameof(OnNoConsumeItemClicked);
                else
                {
                    OKButton.messageName = nameof(OnNoConsumeItemClickedNotPurchaseable);
                    if (OKButton.sprite != null) OKButton.sprite.Shader = ShaderMode.Greyscale;
                }
            }
        }
        else UIFactory.SetText(OKText, Language.Get("skirmish_start", WorldMapScene.MAPS_SHEET));
        // The painted art is in the board's package, which the world map has already loaded.
        string back = string.IsNullOrEmpty(skirmishComponent?.Background) || !WorldMapArt.Has(Host, skirmishComponent!.Background) ? "skirmish_backdrop" : skirmishComponent.Background!;
        background = WorldMapArt.Sprite(gameObject, "Background", back, new Vector3(-120, 60, -2)).gameObject;
        backgroundLoaded = true;
        // As with the background, a missing component or a picture that is not at hand falls back
        // to a fixed sprite, so the prize is always drawn.
        string gear = WorldMapArt.Has(Host, skirmishComponent?.GearIcon) ? skirmishComponent!.GearIcon! : "gear_prize";
        gearIcon = WorldMapArt.Sprite(gameObject, "GearIcon", gear, new Vector3(150, -20, -3)).gameObject;
        gearIconLoaded = true;
    }

    /// <summary>
    /// The server starts the run and takes the entry cost from its own wallet; only then is the battle opened. A
    /// refusal is shown and nothing is taken. The wallet shown follows the server's charge.
    /// </summary>
    public void OnOkayClicked()
    {
        Close();
        var player = m_game.Player;
        // Checked again because the balance may have changed since Setup, and because the energy
        // pack's path comes here without passing the button's check. The popup is already closed
        // at this point.
        if (requirementEntityId != null && player != null && player.GetResourceValue(requirementEntityId, true) < requirementAmount)
        {
            GameLog.warn("Not enough " + requirementEntityId + " to start " + MapName, "Skirmish");
            return;
        }
        var channel = m_game.TransactionManager;
        // Without a transaction channel nothing can be charged or started; the null reason brings
        // up the standard notice.
        if (channel == null)
        {
            GameLog.error("No server to start the skirmish " + MapName + " with", "Skirmish");
            ShowRefusal(null);
            return;
        }
        // The callbacks run after this popup has closed, so they work on copies of its values. A
        // free skirmish has an empty cost, which skips the wallet step below.
        string map = MapName, mission = MissionName, cost = requirementEntityId ?? "";
        int amount = requirementAmount;
        var start = new HordeStartTransaction(m_game, map, mission);
        start.SuccessCallback = _ =>
        {
            // A transaction that went through can still carry the server's refusal, so this comes
            // before the wallet or the scene is touched.
            if (start.RefusalMessage != null)
            {
                ShowRefusal(start.RefusalMessage);
                return;
            }
            // The player is read anew, and the shown balance is lowered only if it covers the
            // cost, so it does not drop below zero here: 12 held and a cost of 10 leave 2, while 7
            // held stay 7.
            if (cost.Length > 0 && m_game.Player is { } p && p.GetResourceValue(cost, true) >= amount) p.GrantResource(cost, -amount);
            m_game.Get<IAnalytics>().Count("Skirmish.Start", map);
            // Set before leaving, so that the request is in place when BattleScene is shown.
            m_game.CrossSceneState.HordeBattleRequested = mission;
            WorldMapScene.Leave(m_game, () => m_game.SceneManager?.showScene("BattleScene"));
        };
        start.FailureCallback = t =>
        {
            GameLog.warn("The skirmish " + map + " was not started: " + t.FailureMessage, "Skirmish");
            ShowRefusal(t.FailureMessage);
        };
        // Added last, once both callbacks are attached, so that no answer can arrive without a
        // handler.
        channel.addTransaction(start);
    }

    /// <summary>The server's reason when it gave one, else the plain notice that nothing was started or taken.</summary>
    private static void ShowRefusal(string? reason) =>
        OKPopupBehavior.Open(Language.Get("skirmish_refused_title", WorldMapScene.MAPS_SHEET),
            string.IsNullOrEmpty(reason) ? Language.Get("skirmish_refused_body", WorldMapScene.MAPS_SHEET) : Kethrune.Net.RefusalText.ForPlayer(reason));

    /// <summary>Short of the cost: energy is offered from a pack in stock, anything else (and energy without a pack) to buy.</summary>
    public void OnNoConsumeItemClicked()
    {
        var player = m_game.Player;
        if (requirementEntityId == null || player == null) return;
        var pack = m_game.EntityTemplates?.getEntityTemplateByName(ENERGY_PACK, true)?.GetComponent<ResourceComponent>();
        // The pack is offered only when energy is what is missing, the pack has a resource
        // component and the player holds at least one.
        if (requirementEntityId == ResourceComponent.RESOURCE_ENERGY && pack != null && player.GetResourceValue(ENERGY_PACK) > 0)
        {
            // This popup stays open behind the offer, since its own EnergyPackPurchaseSuccess is
            // the message named for the answer.
            OutOfEnergyPopup.Open(pack, gameObject, nameof(EnergyPackPurchaseSuccess));
            return;
        }
        // A cost of 500 with 320 held asks for 180. The cast drops fractions, so a gap of 0.5
        // would become 0; at least 1 is asked for, also when the balance has caught up since
        // Setup.
        int missing = (int)(requirementAmount - player.GetResourceValue(requirementEntityId, true));
        OutOfResourcePopupBehavior.Open(requirementEntityId, Math.Max(missing, 1), "");
    }

    /// <summary>
    /// Gives the grey button a handler to call, so that a tap on it has no effect.
    /// </summary>
    public void OnNoConsumeItemClickedNotPurchaseable() { }

    public void EnergyPackPurchaseSuccess(ResourceComponent pack)
    {
        // The pack is consumed first, because OnOkayClicked checks the energy balance before it
        // starts anything.
        pack.Consume();
        OnOkayClicked();
    }

    public void EnergyPackPurchaseFailed() { }

    /// <summary>
    /// The start checks the balance once more, so a purchase that does not cover the cost does not
    /// reach the server.
    /// </summary>
    public void OnOORSuccess() => OnOkayClicked();

    public void OnOORFail() => GameLog.debug("failed OOR");

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public override void CleanUp()
    {
        background?.Destroy();
        gearIcon?.Destroy();
        // Only this popup's own entry is cleared, in case another has been opened since.
        if (S(m_game).Instance == this) S(m_game).Instance = null;
        gameObject.Destroy();
    }
}
