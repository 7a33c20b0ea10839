/*
 * Shows eight gem packs as buttons and, in a developer build with purchases enabled, grants the
 * clicked one. BuildLayout ties each button by method name to a handler, which passes a fixed
 * index into Packs to Buy. Buy reports through an OK popup, queues the grant call and credits the
 * local player. Acknowledging that popup, or pressing the close button, sends one of two messages
 * to OnCloseTarget and closes the store.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// The developer's gem store: fixed packs granted through the administrative call. It exists only in a developer
/// build; a player build has neither its layout nor a way to open it, and the server refuses the call to others.
/// </summary>
public sealed class PremiumCurrencyStorePopupBehavior : PopupBehavior
{
    private readonly GameContext m_game;

    public PremiumCurrencyStorePopupBehavior(GameContext game) => m_game = game;

    public const string LAYOUT = "BuyPremiumCurrencyPopup";
    private const string Section = "DevGemStore";

    /// <summary>
    /// Buy takes the position, while the grant call carries the Id, one higher: position 0 is Id 1.
    /// BuildLayout labels its buttons from the same list, so label and grant agree.
    /// </summary>
    public static readonly IReadOnlyList<(int Id, int Gems, float Price)> Packs =
    [
        (1, 5, 0.99f), (2, 10, 1.99f), (3, 30, 4.99f), (4, 50, 7.99f),
        (5, 100, 14.99f), (6, 250, 29.99f), (7, 600, 49.99f), (8, 1000, 99.99f),
    ];

    public GameObject? OnCloseTarget;
    public string OnPurchaseSuccessfulMessage = "";
    public string OnPurchaseDidNothingMessage = "";
    public GameObject? CloseButtonGo;

    public override string PopupName => "PremiunCurrencyStorePopup";

    public static PremiumCurrencyStorePopupBehavior? Open()
    {
        // Null means a player build or a layout that could not be made, so callers check it before
        // setting OnCloseTarget and the two messages, which nothing here fills in.
        if (!DeveloperBuild.IsDeveloperBuild) return null;
        var popup = CreateLayout<PremiumCurrencyStorePopupBehavior>(LAYOUT);
        if (popup == null) return null;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void OnPackOption1Clicked() => Buy(0);
    public void OnPackOption2Clicked() => Buy(1);
    public void OnPackOption3Clicked() => Buy(2);
    public void OnPackOption4Clicked() => Buy(3);
    public void OnPackOption5Clicked() => Buy(4);
    public void OnPackOption6Clicked() => Buy(5);
    public void OnPackOption7Clicked() => Buy(6);
    public void OnPackOption8Clicked() => Buy(7);

    private void Buy(int index)
    {
        var (id, gems, price) = Packs[index];
        // The invariant culture keeps the decimal point, so the first pack reads 0.99 even where
        // the locale writes a comma.
        string paid = price.ToString("0.00", CultureInfo.InvariantCulture);
        if (!GameConstants.ENABLE_PREMIUM_PURCHASES || !DeveloperBuild.IsDeveloperBuild)
        {
            OKPopupBehavior.Open("IAP Disabled", "In app purchases are currently disabled!", gameObject, nameof(OnDevPopupPurchaseDisabledOkayClicked));
            return;
        }
        OKPopupBehavior.Open("Dev Purchase!", "You Just Bought " + gems + " for $" + paid, gameObject, nameof(OnDevPopupOkayClicked));
        GameLog.info("Starting purchase for package id " + id + " : " + gems + " for $" + paid, Section);
        PlayerTransactions.Queue(new AdminGrantPremiumCurrencyTransaction(id, gems, price));
        // Credited at once, without waiting for the queued call's result. With no player loaded
        // this step is skipped, though the call is still queued.
        m_game.Player?.GrantResource(ResourceComponent.RESOURCE_GEMS, gems);
    }

    public void OnCloseClicked()
    {
        MessageTarget.Send(OnCloseTarget, OnPurchaseDidNothingMessage);
        Close();
    }

    public void OnDevPopupOkayClicked()
    {
        MessageTarget.Send(OnCloseTarget, OnPurchaseSuccessfulMessage);
        Close();
    }

    public void OnDevPopupPurchaseDisabledOkayClicked()
    {
        MessageTarget.Send(OnCloseTarget, OnPurchaseDidNothingMessage);
        Close();
    }

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        var popup = root.AddComponent(new PremiumCurrencyStorePopupBehavior(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", 760, 460, new Vector3(0, 0, -1));
        UIFactory.SetText(UIFactory.Text(root, "Title", new Vector3(0, 186, -2), 30, "", 600, 44, 1, bold: true), "Developer Gem Store");
        // Parallel to Packs: entry i handles pack i. A ninth pack needs a handler here too, or
        // handlers[i] throws in the loop below.
        string[] handlers =
        [
            nameof(OnPackOption1Clicked), nameof(OnPackOption2Clicked), nameof(OnPackOption3Clicked), nameof(OnPackOption4Clicked),
            nameof(OnPackOption5Clicked), nameof(OnPackOption6Clicked), nameof(OnPackOption7Clicked), nameof(OnPackOption8Clicked),
        ];
        for (int i = 0; i < Packs.Count; i++)
        {
            // Four to a row, 180 apart, rows 150 apart: i = 5 is column 1 of row 1, so x = -270 +
            // 180 = -90 and y = 60 - 150 = -90.
            var at = new Vector3(-270 + (i % 4) * 180, 60 - (i / 4) * 150, -3);
            var button = UIFactory.Button(root, "Pack" + (i + 1), at, 160, 120, "button_blue", root, handlers[i]);
            UIFactory.SetText(UIFactory.LabelOf(button.gameObject), Packs[i].Gems + "\n$" + Packs[i].Price.ToString("0.00", CultureInfo.InvariantCulture));
            var label = UIFactory.LabelOf(button.gameObject);
            if (label != null) { label.maxLines = 2; label.Commit(); }
        }
        popup.CloseButtonGo = PopupLayouts.CloseButton(root, new Vector3(344, 194, -3), nameof(OnCloseClicked));
        return root;
    }
}
