using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>A card pack's chance per hero, as the server rolls the pack.</summary>
public sealed class DropRatePopup : PopupBehavior
{
    public const string NAME = "DropRatePopup";
    public string PackId = "";
    public GameTextMesh? TitleText, BodyText;
    public GameButton? CloseButton;
    /// <summary>The server's table: hero template id to chance per card (0..1).</summary>
    public Dictionary<string, double>? Rates;

    public override string PopupName => NAME;

    public static DropRatePopup Open(string packId)
    {
        var root = new GameObject(EngineHost.Current, NAME, null) { Layer = GameConstants.DIALOG_LAYER };
        UIFactory.Blocker(root, 0.6f);
        var popup = root.AddComponent<DropRatePopup>();
        popup.PackId = packId;
        UIFactory.Panel(root, "Backing", 760, 620, new Vector3(0, 0, 1));
        popup.TitleText = UIFactory.Text(root, "Title", new Vector3(0, 260, -2), 32, "", 700, 50, 1, bold: true);
        UIFactory.SetText(popup.TitleText, MarketTexts.Loc("shop_drop_rates_title") + ": " + ShopEntry.NameOf(packId));
        popup.BodyText = UIFactory.Text(root, "Body", new Vector3(0, 0, -2), 21, "", 680, 440, 14);
        UIFactory.SetText(popup.BodyText, MarketTexts.Loc("shop_drop_rates_waiting"));
        popup.CloseButton = UIFactory.Button(root, "CloseButton", new Vector3(0, -260, -3), 200, 56, "button_green", root, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.CloseButton.gameObject), MarketTexts.Loc("shop_close"));
        PopupManager.Instance.OpenPopup(popup);
        var call = new DropRatesTransaction(packId);
        call.SuccessCallback = _ => popup.Show(call.Rates);
        call.FailureCallback = _ => UIFactory.SetText(popup.BodyText, MarketTexts.Loc("shop_drop_rates_failed"));
        PlayerTransactions.Queue(call);
        return popup;
    }

    public void Show(Dictionary<string, double> rates)
    {
        Rates = rates;
        var lines = rates.OrderByDescending(r => r.Value).ThenBy(r => r.Key, StringComparer.Ordinal)
            .Select(r => HeroName(r.Key) + "  " + (r.Value * 100).ToString("0.##", CultureInfo.CurrentCulture) + "%");
        UIFactory.SetText(BodyText, string.Join("\n", lines));
    }

    private static string HeroName(string template)
    {
        var hero = ServiceLocator.EntityTemplates?.getEntityTemplateByName(template, true);
        return hero != null ? GameServices.Get<IHeroCardRules>() is { } rules && rules.GetCardName(hero) is { } n ? n : template : template;
    }

    public void OnCloseClicked() => Close();
}

/// <summary>"CardPackService"/"getDropRates": the pack's chance per hero as the server rolls it.</summary>
public sealed class DropRatesTransaction : ServiceCallTransaction
{
    public DropRatesTransaction(string packId) : base("CardPackService", "getDropRates")
    {
        Args["cardPackName"] = packId ?? "";
        FlushImmediately = true;
    }

    public Dictionary<string, double> Rates =>
        (ReplyObject("rates") ?? new()).ToDictionary(r => r.Key, r => JsonValues.ToDouble(r.Value), StringComparer.Ordinal);
}
