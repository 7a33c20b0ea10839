/*
 * Shows one fixed card pack to a developer and passes a press on to the hero reveal. BuildLayout
 * puts the popup component on the layout's root and fills StatusText and CardPackButton. Open
 * creates the layout, gives it to the popup manager and only then calls SetupUI, which looks up
 * the pack and adds what depends on the content. The template found there also decides whether
 * OnCardPackClick does anything.
 */
using System.Numerics;
using Kethrune.Contracts;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Developer;

/// <summary>
/// The bounty hunters' pack for a developer to try: its heroes, and a press that opens one in the hero reveal, which
/// the server charges and rolls as any pack. Only in a developer build.
/// </summary>
public sealed class BountyEventPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public BountyEventPopup(GameContext game) => m_game = game;

    public const string LAYOUT = "BountyEventPopup";
    public const string CARD_PACK = "e_card_pack_expansion_bountyhunters";
    public const string RARITY = "epic";
    public const int SHOWN_HEROES = 4;

    /// <summary>The pack's template, or null when the content has none.</summary>
    public GameObject? cardPackEntity;
    public GameButton? CardPackButton;
    public GameTextMesh? StatusText;

    public override string PopupName => "BountyEventPopup";
    public override bool ShowHUD => false;

    public static BountyEventPopup? Open()
    {
        // Outside a developer build nothing is created, so callers must expect null here as well
        // as when the layout can't be made.
        if (!DeveloperBuild.IsDeveloperBuild) return null;
        var popup = CreateLayout<BountyEventPopup>(LAYOUT);
        if (popup == null) return null;
        PopupManager.Instance.OpenPopup(popup);
        popup.SetupUI();
        return popup;
    }

    public void SetupUI()
    {
        cardPackEntity = m_game.EntityTemplates?.getEntityTemplateByName(CARD_PACK, true);
        var heroes = Heroes();
        // Sprites stand 120 apart from x = -180, so four land at -180, -60, 60 and 180, centred on
        // the popup. A shorter list fills the places from the left, and an empty one draws none.
        for (int i = 0; i < Math.Min(SHOWN_HEROES, heroes.Count); i++)
            WidgetArt.Sprite(gameObject, "Hero" + i, heroes[i], new Vector3(-180 + i * 120, 40, -3), 100, 100, WidgetArt.Heroes);
        if (cardPackEntity == null)
        {
            GameLog.warn("No card pack " + CARD_PACK + " in the content", "Developer");
            UIFactory.SetText(StatusText, "No " + CARD_PACK + " in this content");
            CardPackButton?.gameObject.SetActive(false);
        }
        // The hero sprites were added after the layout was built, so the popup's layer is applied
        // down the tree again to include them.
        gameObject.SetLayerRecursively(gameObject.Layer);
    }

    /// <summary>
    /// Reads the collection from the package's raw template data, not from the entity in
    /// cardPackEntity. A missing key or a value of another type at any step gives an empty list,
    /// and entries that aren't strings are dropped.
    /// </summary>
    private List<string> Heroes() =>
        (m_game.EntityTemplates?.PackageTemplates.GetValueOrDefault(CARD_PACK)?.GetValueOrDefault("components") as Dictionary<string, object?>)
            ?.GetValueOrDefault("CardPack") is Dictionary<string, object?> pack && pack.GetValueOrDefault("Collection") is List<object?> list
            ? list.OfType<string>().ToList() : new List<string>();

    /// <summary>One pack in the hero reveal; the server charges it with the heroes it rolls, or refuses.</summary>
    public void OnCardPackClick()
    {
        if (cardPackEntity == null) return;
        m_game.Get<INavigation>().Open(ScreenNames.HeroRevealPopup, new HeroRevealRequest(CARD_PACK, RARITY));
    }

    public void onExitClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    public static GameObject BuildLayout(GameObject? parent)
    {
        var root = PopupLayouts.Root(LAYOUT, parent);
        var popup = root.AddComponent(new BountyEventPopup(GameContext.Of(root.Host)));
        UIFactory.Panel(root, "Panel", 640, 420, new Vector3(0, 20, -1));
        UIFactory.Text(root, "Title", new Vector3(0, 185, -2), 30, "", 560, 44, 1, bold: true).text = "Bounty Hunters Pack";
        popup.StatusText = UIFactory.Text(root, "Status", new Vector3(0, -50, -2), 20, "", 560, 60, 2);
        popup.StatusText.text = "Opens one pack: the server charges its price and rolls its heroes.";
        // The button finds its handler by name on the root, so the popup component must sit on
        // that same object and the method must keep a matching name.
        popup.CardPackButton = UIFactory.Button(root, "CardPackButton", new Vector3(-110, -130, -3), 200, 60, "button_green", root, nameof(OnCardPackClick), "", 22);
        UIFactory.SetText(UIFactory.LabelOf(popup.CardPackButton.gameObject), "Open a Pack");
        var exit = UIFactory.Button(root, "ExitButton", new Vector3(110, -130, -3), 200, 60, "button_gold", root, nameof(onExitClicked), "", 22);
        UIFactory.SetText(UIFactory.LabelOf(exit.gameObject), "Close");
        return root;
    }
}
