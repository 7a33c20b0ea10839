/*
 * Lists five packs with their prices and takes a tap on one through the checks that lead to its
 * opening. Each buy button calls its own handler, and all of them end in OpenCardPack, which looks
 * up the pack's market data, then library room, then price. When room or a resource is missing,
 * another popup takes over and CardPackBeingPurchased remembers the pack until a callback resumes
 * or drops it. When every check passes, this popup closes and CardPackOpenPopup does the rest.
 */
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// Five packs by rarity, each bought with one tap. Nothing is paid on the device: the opening behind the gate sends
/// the open call and the server charges the pack with the hero it rolls, once. A price the player cannot meet offers the missing
/// resource first; once it is bought the same pack is bought without another tap.
/// </summary>
public sealed class CardPackPurchasePopup : PopupBehavior
{
    private readonly GameContext m_game;

    public CardPackPurchasePopup(GameContext game) => m_game = game;

    public const string NAME = "CardPackPurchasePopup";
    private const string Section = "Shop";

    /// <summary>
    /// The order matters twice: the click handlers pick their pack by index, and BuildLayout stacks
    /// the rows from top to bottom in it. Message is the name of the handler the row's button
    /// calls, so each name must stay beside the pack that handler opens.
    /// </summary>
    public static readonly (string Message, string PackId)[] Packs =
    {
        (nameof(OnCommonClicked), "e_card_pack_tier_1"),
        (nameof(OnUncommonClicked), "e_card_pack_tier_2"),
        (nameof(OnRareClicked), "e_card_pack_tier_3"),
        (nameof(OnEpicClicked), "e_card_pack_tier_4"),
        (nameof(OnLegendaryClicked), "e_test_card_pack_tier_5"),
    };

    /// <summary>The pack whose purchase waits on the missing resource; null when none.</summary>
    public string? CardPackBeingPurchased;
    public GameObject? CloseButton;
    public GameTextMesh? StatusText;
    /// <summary>
    /// These three are keyed by pack id and filled together in BuildLayout. Refresh relies on that:
    /// once it finds a price text it indexes the button directly.
    /// </summary>
    public readonly Dictionary<string, GameButton> BuyButtons = new();
    public readonly Dictionary<string, GameTextMesh> PriceTexts = new();
    public readonly Dictionary<string, GameObject> Rows = new();

    public override string PopupName => NAME;

    public static CardPackPurchasePopup? Open()
    {
        var go = ObjectTemplates.Instantiate(NAME, null);
        if (go?.GetComponent<CardPackPurchasePopup>() is not { } popup) { go?.Destroy(); return null; }
        PopupManager.Instance.OpenPopup(popup);
        popup.Refresh();
        return popup;
    }

    public void OnCommonClicked() => OpenCardPack(Packs[0].PackId);
    public void OnUncommonClicked() => OpenCardPack(Packs[1].PackId);
    public void OnRareClicked() => OpenCardPack(Packs[2].PackId);
    public void OnEpicClicked() => OpenCardPack(Packs[3].PackId);
    public void OnLegendaryClicked()
    {
        // Checked again on the click itself, although Refresh already hides the row and button of
        // a pack that is not sold.
        if (Sold(Packs[4].PackId)) OpenCardPack(Packs[4].PackId);
    }

    /// <summary>A test pack ("e_test_…") is the developer build's only: a player is never sold one.</summary>
    public static bool Sold(string packId) => DeveloperBuild.IsDeveloperBuild || !packId.StartsWith("e_test_", StringComparison.Ordinal);
    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => OnCloseClicked();

    /// <summary>
    /// Null when the templates, the pack's template or its market component is missing; callers
    /// treat all three alike.
    /// </summary>
    private MarketComponent? MarketOf(string packId) =>
        m_game.EntityTemplates?.getEntityTemplateByName(packId, true)?.GetComponent<MarketComponent>();

    public void OpenCardPack(string packId)
    {
        // Remembered before the checks, because the library and resource popups report back later
        // and their callbacks read the pack from here.
        CardPackBeingPurchased = packId;
        if (MarketOf(packId) is not { } market)
        {
            GameLog.error("No card pack " + packId + " to buy", Section);
            UIFactory.SetText(StatusText, MarketTexts.Loc("shop_purchase_failed"));
            CardPackBeingPurchased = null;
            return;
        }
        // Room comes before price, so a player without space is not first led to buy a resource.
        // On false the pack stays remembered for OnLibraryExpansionClosed.
        if (!LibraryRoom.Check(m_game, LibraryRoom.CardsOf(m_game, packId), gameObject, nameof(OnLibraryExpansionClosed)))
            return;
        if (market.CanPurchase)
        {
            // Forgotten before closing, so no later callback can buy the pack a second time.
            CardPackBeingPurchased = null;
            Close();
            CardPackOpenPopup.Open(packId);
            return;
        }
        // Takes the first unmet cost only; if a second is also short, the resumed call finds it
        // next. The amount is rounded up to a whole number, so 0.4 missing asks for 1.
        if (market.RequirementsMet && market.UnmetCosts.FirstOrDefault() is { Key.Length: > 0 } missing)
        {
            var popup = OutOfResourcePopupBehavior.Open(m_game, missing.Key, (int)Math.Ceiling(missing.Value), "");
            if (popup == null)
            {
                UIFactory.SetText(StatusText, MarketTexts.Loc("out_of_resources_title"));
                return;
            }
            popup.OnCloseTarget = gameObject;
            popup.OnClosePurchaseSuccessfulMessageName = nameof(OnOORCompletedSuccessfully);
            popup.OnClosePurchaseDidNothingMessageName = nameof(OnOORCompletedUnsuccessfully);
            return;
        }
        // Reached when a requirement is unmet or no named cost is missing: there is nothing to
        // wait for, so the pack is dropped.
        CardPackBeingPurchased = null;
    }

    /// <summary>The missing resource was bought: the same pack goes on by itself.</summary>
    public void OnOORCompletedSuccessfully(object? _ = null)
    {
        // Starts again from the first check instead of opening directly, since room and the
        // remaining costs must still hold.
        if (CardPackBeingPurchased is { } pack) OpenCardPack(pack);
        Refresh();
    }

    /// <summary>
    /// The player declined, so the pack must not linger for a later callback to pick up.
    /// </summary>
    public void OnOORCompletedUnsuccessfully(object? _ = null) => CardPackBeingPurchased = null;

    /// <summary>The library's expansion closed: the same pack goes on when its heroes fit now.</summary>
    public void OnLibraryExpansionClosed(object? _ = null)
    {
        // Room is tested here first, so closing the expansion without buying does not run straight
        // back into the same library check.
        if (CardPackBeingPurchased is { } pack && LibraryRoom.HasRoomFor(m_game, LibraryRoom.CardsOf(m_game, pack))) OpenCardPack(pack);
        else CardPackBeingPurchased = null;
    }

    /// <summary>
    /// Brings prices, buttons and rows in line with the current market data. A pack without market
    /// data keeps its row, if sold, but shows no price and no button.
    /// </summary>
    public void Refresh()
    {
        foreach (var (_, pack) in Packs)
        {
            if (!PriceTexts.TryGetValue(pack, out var text)) continue;
            var market = MarketOf(pack);
            // Costs without a counter name are left out; several are joined on one line by two
            // spaces.
            UIFactory.SetText(text, market == null ? "" : string.Join("  ", market.PurchaseCosts.Where(c => c.CounterName != null)
                .Select(c => MarketTexts.Amount(c.CounterName!, market.CurrentPrice(c)))));
            BuyButtons[pack].gameObject.SetActive(market != null && Sold(pack));
            Rows.GetValueOrDefault(pack)?.SetActive(Sold(pack));
        }
    }

    public static GameObject BuildLayout(GameObject? parent)
    {
        var (root, popup, close) = DialogFrame.Build(new CardPackPurchasePopup(GameContext.ForLayout(parent)), NAME, parent, 760, 600, "");
        popup.CloseButton = close;
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), MarketTexts.Loc("shop_tier_packs"));
        for (int i = 0; i < Packs.Length; i++)
        {
            var (message, pack) = Packs[i];
            var row = root.AddChild("Row_" + pack);
            popup.Rows[pack] = row;
            // Rows are 88 apart and plates 76 high, leaving a gap of 12. The five centres fall at
            // 170, 82, -6, -94 and -182, above the status text at -265.
            row.Transform.LocalPosition = new Vector3(0, 170 - i * 88, -2);
            UIFactory.Panel(row, "Plate", 680, 76, Vector3.Zero, "panel");
            UIFactory.SetText(UIFactory.Text(row, "Name", new Vector3(-150, 0, -1), 26, "", 340, 40, 1, bold: true), ShopEntry.NameOf(pack));
            popup.PriceTexts[pack] = UIFactory.Text(row, "Price", new Vector3(110, 0, -1), 22, "", 180, 36, 1);
            var buy = UIFactory.Button(row, "BuyButton", new Vector3(265, 0, -2), 130, 52, "button_green", root, message);
            UIFactory.SetText(UIFactory.LabelOf(buy.gameObject), MarketTexts.Loc("shop_buy"));
            popup.BuyButtons[pack] = buy;
        }
        popup.StatusText = UIFactory.Text(root, "Status", new Vector3(0, -265, -2), 20, "", 680, 30, 1);
        return root;
    }
}
