/*
 * Builds and opens a dialog that explains the capture items, with a title, a body text, a row of
 * icons and an OK button. Open calls Build, takes the popup component from the returned root and
 * hands it to PopupManager. The items come from BattleInventoryPanel.CaptureItems, so the dialog
 * and the panel offer the same list in the same order. The OK button and Escape both end in Close.
 */
using System.Numerics;
using Kethrune.Battle.Hud;
using Kethrune.Core;
using Kethrune.Dungeon.Hud;
using Kethrune.Engine;
using Kethrune.UI;
using Kethrune.Shell;

namespace Kethrune.Battle.Inventory;

/// <summary>"BattleInventoryPopup": what the capture items do, shown the first time the panel opens (and on a shout's info).</summary>
public sealed class BattleInventoryPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public BattleInventoryPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "BattleInventoryPopup";

    public override string PopupName => TEMPLATE_NAME;
    public override bool ShowHUD => false;

    public static BattleInventoryPopup Open(GameContext game)
    {
        // Relies on DialogFrame placing the popup component on the root that Build returns.
        var popup = Build(game, null).GetComponent<BattleInventoryPopup>()!;
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    public void OnCloseClicked() => Close();

    public override void HandleEscapeIntent() => Close();

    public static GameObject Build(GameContext game, GameObject? parent)
    {
        var (root, _, _) = DialogFrame.Build(new BattleInventoryPopup(game), TEMPLATE_NAME, parent, 620, 400, "");
        // The frame is built with an empty title, which is filled in here.
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), BattleTexts.Get("battle_inventory_title"));
        var body = UIFactory.Text(root, "Body", new Vector3(0, 40, -2), 22, "", 540, 130, 5);
        UIFactory.SetText(body, BattleTexts.Get("battle_inventory_body"));
        var items = BattleInventoryPanel.CaptureItems(game);
        // Centres the icons 90 apart: three items stand at -90, 0 and 90, a single one at 0.
        for (int i = 0; i < items.Count; i++)
            DungeonHudArt.ResourceIcon(root, "ItemIcon" + i, Icon(game, items[i]), new Vector3((i - (items.Count - 1) / 2f) * 90, -70, -2), 64);
        var ok = UIFactory.Button(root, "OkButton", new Vector3(0, -150, -3), 220, 64, "button_green", root, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(ok.gameObject), QZ.Loc("close_app_prompt_ok"));
        return root;
    }

    /// <summary>
    /// Takes what follows the first colon of the icon's name, or the whole name without one; an
    /// item lacking an icon uses its own name.
    /// </summary>
    private static string Icon(GameContext game, string item)
    {
        string? icon = game.EntityTemplates?.getEntityTemplateByName(item, true)?.GetComponent<Content.IconComponent>()?.Default;
        if (string.IsNullOrEmpty(icon)) return item;
        int colon = icon.IndexOf(':');
        return colon >= 0 ? icon[(colon + 1)..] : icon;
    }
}
