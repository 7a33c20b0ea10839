using System.Globalization;
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Net;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Shop;

/// <summary>
/// A card pack's drop rates by rarity, as the server rolls the pack: a row per rarity of its pool, rarest last, with
/// how many heroes of it the pool holds and the chance a card drawn is of it; above the table, the cards one opening
/// yields.
/// </summary>
public sealed class DropRatePopup : PopupBehavior
{
    private readonly GameContext m_game;

    public DropRatePopup(GameContext game) => m_game = game;

    public const string NAME = "DropRatePopup";
    public const float ROW_HEIGHT = 63, FIRST_ROW_Y = 110;
    /// <summary>The columns' x: the rarity, the heroes of it, the chance per card.</summary>
    public static readonly float[] Columns = { -200, 40, 230 };
    public string PackId = "";
    public GameTextMesh? TitleText, BodyText, CardsText;
    public GameButton? CloseButton;
    public GameObject? Table;
    /// <summary>The server's table: hero template id to chance per card (0..1).</summary>
    public Dictionary<string, double>? Rates;
    /// <summary>The rows shown, rarest last: the rarity's word, its heroes and its chance per card.</summary>
    public readonly List<(string Rarity, int Heroes, double Chance)> Rows = new();

    public override string PopupName => NAME;
    public override void HandleEscapeIntent() => OnCloseClicked();

    public static DropRatePopup Open(GameContext game, string packId)
    {
        FlyUpText.ClearAll(EngineHost.Current);
        var root = new GameObject(EngineHost.Current, NAME, null) { Layer = GameConstants.DIALOG_LAYER };
        UIFactory.Blocker(root, 0.6f);
        var popup = root.AddComponent(new DropRatePopup(game));
        popup.PackId = packId;
        UIFactory.Panel(root, "Backing", 760, 620, new Vector3(0, 0, 1));
        popup.TitleText = UIFactory.Text(root, "Title", new Vector3(0, 262, -2), 32, "", 700, 50, 1, bold: true);
        UIFactory.SetText(popup.TitleText, MarketTexts.Loc("shop_drop_rates_title") + ": " + ShopEntry.NameOf(packId));
        int cards = LibraryRoom.CardsOf(game, packId);
        popup.CardsText = UIFactory.Text(root, "Cards", new Vector3(0, 218, -2), 22, "", 700, 34, 1);
        UIFactory.SetText(popup.CardsText, MarketTexts.Loc(cards == 1 ? "shop_drop_rates_cards_one" : "shop_drop_rates_cards", "amount", MarketTexts.Whole(cards)));
        var header = root.AddChild("Header");
        header.Transform.LocalPosition = new Vector3(0, 170, -2);
        UIFactory.Panel(header, "Plate", 680, 46, Vector3.Zero, "button_blue");
        string[] heads = { MarketTexts.Loc("shop_drop_rates_rarity"), MarketTexts.Loc("shop_drop_rates_heroes"), MarketTexts.Loc("shop_drop_rates_chance") };
        for (int c = 0; c < heads.Length; c++)
            UIFactory.SetText(UIFactory.Text(header, "Column" + c, new Vector3(Columns[c], 0, -1), 21, "", 200, 36, 1, bold: true), heads[c]);
        popup.Table = root.AddChild("Table");
        popup.Table.Transform.LocalPosition = new Vector3(0, FIRST_ROW_Y, -2);
        popup.BodyText = UIFactory.Text(root, "Body", new Vector3(0, 0, -2), 21, "", 680, 60, 2);
        UIFactory.SetText(popup.BodyText, MarketTexts.Loc("shop_drop_rates_waiting"));
        popup.CloseButton = UIFactory.Button(root, "CloseButton", new Vector3(0, -262, -3), 200, 56, "button_green", root, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(popup.CloseButton.gameObject), MarketTexts.Loc("shop_close"));
        PopupManager.Instance.OpenPopup(popup);
        var call = new DropRatesTransaction(packId);
        call.SuccessCallback = _ => popup.Show(call.Rates);
        call.FailureCallback = _ => UIFactory.SetText(popup.BodyText, MarketTexts.Loc("shop_drop_rates_failed"));
        PlayerTransactions.Queue(call);
        return popup;
    }

    /// <summary>The server's chances summed by the rarity of each hero; a hero without a template counts as unknown.</summary>
    public static List<(int Rarity, int Heroes, double Chance)> ByRarity(EntityTemplateManager? templates, IReadOnlyDictionary<string, double> rates) =>
        rates.GroupBy(r => templates?.getEntityTemplateByName(r.Key, true)?.GetComponent<StatisticsComponent>()?.Rarity / 10 * 10 ?? 0)
            .OrderBy(g => g.Key).Select(g => (g.Key, g.Count(), g.Sum(r => r.Value))).ToList();

    public void Show(Dictionary<string, double> rates)
    {
        Rates = rates;
        Rows.Clear();
        UIFactory.SetText(BodyText, rates.Count == 0 ? MarketTexts.Loc("shop_drop_rates_failed") : "");
        if (Table == null) return;
        var rows = ByRarity(m_game.EntityTemplates, rates);
        for (int i = 0; i < rows.Count; i++)
        {
            var (rarity, heroes, chance) = rows[i];
            string word = rarity > 0 ? StatisticsComponent.RarityNameInternalOf(rarity + 1) : "";
            string label = word.Length > 0 && QZ.HasKey("rarity_" + word, "Cards") ? QZ.Loc("rarity_" + word, "Cards") : "?";
            Rows.Add((label, heroes, chance));
            var row = Table.AddChild("Row_" + (word.Length > 0 ? word : "Unknown"));
            row.Transform.LocalPosition = new Vector3(0, -ROW_HEIGHT * i, 0);
            // The rarity's own frame colours its row; every other row is shaded.
            UIFactory.Panel(row, "Background", 680, ROW_HEIGHT - 6, new Vector3(0, 0, 0.5f), "frame_" + (word.Length > 0 ? word.ToLowerInvariant() : "common"));
            if (i % 2 == 1)
            {
                var shade = row.AddChild("Shade");
                shade.Transform.LocalPosition = new Vector3(0, 0, 0.4f);
                var rect = shade.AddComponent<SolidRect>();
                rect.Width = 668;
                rect.Height = ROW_HEIGHT - 18;
                rect.Color = new Color(0, 0, 0, 0.18f);
            }
            UIFactory.SetText(UIFactory.Text(row, "RarityLabel", new Vector3(Columns[0], 0, -1), 24, "", 220, 40, 1, bold: true), label);
            UIFactory.SetText(UIFactory.Text(row, "Heroes", new Vector3(Columns[1], 0, -1), 21, "", 200, 40, 1),
                MarketTexts.Loc(heroes == 1 ? "shop_drop_rates_hero_count_one" : "shop_drop_rates_hero_count", "amount", MarketTexts.Whole(heroes)));
            UIFactory.SetText(UIFactory.Text(row, "DropRate", new Vector3(Columns[2], 0, -1), 24, "", 180, 40, 1, bold: true), Percent(chance));
        }
    }

    /// <summary>A chance as a percentage in the player's language, to two places at most ("8.33 %" in English is "8.33%").</summary>
    public static string Percent(double chance) => (chance * 100).ToString("0.##", LocalFormat.Current) + "%";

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
