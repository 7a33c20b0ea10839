using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// The local store's payment screen: a full-screen painted card over everything naming the product and the price the
/// server charges, with a pay button and a cancel button. It reports once, paid or cancelled, and closes.
/// </summary>
public sealed class LocalStorePaymentScreen : Behaviour
{
    public const float Depth = -3100f;
    public const string NAME = "LocalStorePaymentScreen";

    public Action<bool>? Done;
    public bool Ended;
    public GameTextMesh? TitleText, BodyText, NoteText;
    public GameButton? PayButton, CancelButton;

    /// <summary>The price as the store writes it: US dollars with two decimals, in the player's number format.</summary>
    public static string FormatPrice(double price) => LocalFormat.Price(price, "$");

    public static LocalStorePaymentScreen Show(EngineHost host, string itemName, double price, Action<bool> done)
    {
        var root = new GameObject(host, NAME, null) { Layer = GameConstants.DIALOG_LAYER };
        root.Transform.Position = new Vector3(0, 0, Depth);
        UIFactory.Blocker(root, 0.85f);
        var screen = root.AddComponent<LocalStorePaymentScreen>();
        screen.Done = done;
        string formatted = FormatPrice(price);
        // A solid card under its frame: nothing of the screen beneath reads through the payment.
        UIFactory.Panel(root, "CardBack", 748, 448, new Vector3(0, 0, -0.5f));
        UIFactory.Panel(root, "Card", 760, 460, new Vector3(0, 0, -1), "frame_rare");
        WidgetArt.Ensure(host, WidgetArt.Icons);
        WidgetArt.Sprite(root, "Gem", "premiumgem", new Vector3(0, 110, -2), 96, 96, WidgetArt.Icons);
        screen.TitleText = UIFactory.Text(root, "Title", new Vector3(0, 190, -2), 34, "", 680, 48, 1, bold: true);
        UIFactory.SetText(screen.TitleText, MarketTexts.Loc("store_pay_title"));
        screen.BodyText = UIFactory.Text(root, "Body", new Vector3(0, 20, -2), 26, "", 680, 70, 2);
        UIFactory.SetText(screen.BodyText, QZ.LocWithParams("store_pay_body", MarketTexts.SHEET,
            [new KeyValuePair<string, string?>("item", itemName), new KeyValuePair<string, string?>("price", formatted)]));
        screen.NoteText = UIFactory.Text(root, "Note", new Vector3(0, -55, -2), 19, "", 660, 60, 2);
        UIFactory.SetText(screen.NoteText, MarketTexts.Loc("store_pay_note"));
        screen.CancelButton = UIFactory.Button(root, "CancelButton", new Vector3(-150, -160, -3), 240, 64, "button_red", root, nameof(OnCancelClicked), "", 24);
        UIFactory.SetText(UIFactory.LabelOf(screen.CancelButton.gameObject), MarketTexts.Loc("store_pay_cancel"));
        screen.PayButton = UIFactory.Button(root, "PayButton", new Vector3(150, -160, -3), 240, 64, "button_green", root, nameof(OnPayClicked), "", 24);
        UIFactory.SetText(UIFactory.LabelOf(screen.PayButton.gameObject), MarketTexts.Loc("store_pay_confirm", "price", formatted));
        return screen;
    }

    public void OnPayClicked() => End(true);

    public void OnCancelClicked() => End(false);

    private void End(bool paid)
    {
        if (Ended) return;
        Ended = true;
        gameObject.Destroy();
        Done?.Invoke(paid);
    }
}
