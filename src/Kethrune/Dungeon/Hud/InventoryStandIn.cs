using System.Globalization;
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Shell;
using Kethrune.UI;

namespace Kethrune.Dungeon.Hud;

/// <summary>
/// The player's items and how many of each, read-only, opened from the board's HUD until the inventory screen of its
/// own comes. Closing it gives the board its input and the portraits their place back.
/// </summary>
public sealed class InventoryStandIn : PopupBehavior
{
    public const string TEMPLATE_NAME = "InventoryStandIn";
    private const string Section = "Inventory";
    public const int MAX_LINES = 8;

    public GameTextMesh? ListText;
    /// <summary>The HUD that opened it, told when it closes.</summary>
    public DungeonExplorerHUD? Dpui;

    public override string PopupName => TEMPLATE_NAME;

    /// <summary>Opens the inventory, for the HUD that asks (none when it opens alone); null (logged) when it cannot be built.</summary>
    public static InventoryStandIn? Open(DungeonExplorerHUD? hud)
    {
        var go = ObjectTemplates.Instantiate(TEMPLATE_NAME, null);
        if (go?.GetComponent<InventoryStandIn>() is not { } popup)
        {
            GameLog.error("The inventory could not be built", Section);
            go?.Destroy();
            return null;
        }
        popup.Dpui = hud;
        PopupManager.Instance.OpenPopup(popup);
        popup.Refresh();
        return popup;
    }

    public void Refresh() => UIFactory.SetText(ListText, string.Join("\n", Lines(GameState.Player?.Inventory, ConsumableName)));

    /// <summary>
    /// One line per item held that <paramref name="nameOf"/> names (name and count, by name); a line saying so when
    /// there is none; past the room, the rest counted on a last line.
    /// </summary>
    public static List<string> Lines(Inventory? inventory, Func<string, string?> nameOf)
    {
        var held = new List<(string Name, long Count)>();
        foreach (var item in inventory?.Values.Values ?? Enumerable.Empty<InventoryItem>())
            if (item.Quantity >= 1 && item.Resource.Length > 0 && nameOf(item.Resource) is { Length: > 0 } name)
                held.Add((name, (long)Math.Floor(item.Quantity)));
        held.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCulture));
        if (held.Count == 0) return ["No items"];
        var lines = held.Take(held.Count > MAX_LINES ? MAX_LINES - 1 : MAX_LINES)
            .Select(i => string.Create(CultureInfo.InvariantCulture, $"{i.Name}  ×{i.Count}")).ToList();
        if (held.Count > lines.Count) lines.Add(string.Create(CultureInfo.InvariantCulture, $"and {held.Count - lines.Count} more"));
        return lines;
    }

    // The board's inventory holds what is used on the squad: consumables, by their name. Gear is worn, not listed here;
    // a consumable the texts do not name is left out rather than shown by its key.
    private static string? ConsumableName(string resource)
    {
        var tags = ServiceLocator.EntityTemplates?.PackageTemplates.GetValueOrDefault(resource)?.GetValueOrDefault("tags") as List<object?>;
        if (tags == null || !tags.Contains("consumable")) return null;
        if (QZ.HasKey(resource, LangConstants.RESOURCE_SHEET)) return QZ.Loc(resource, LangConstants.RESOURCE_SHEET);
        GameLog.warn("The consumable " + resource + " has no name in the texts; it is left out of the inventory", Section);
        return null;
    }

    public void OnCloseClicked() => Close();
    public override void HandleEscapeIntent() => Close();

    protected override void OnDestroy()
    {
        var hud = Dpui;
        Dpui = null;
        if (hud is { IsAlive: true }) hud.OnInventoryClosed();
        base.OnDestroy();
    }

    public static GameObject Build(GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build<InventoryStandIn>(TEMPLATE_NAME, parent, 560, 480, "");
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), "Inventory");
        popup.ListText = UIFactory.Text(root, "ListText", new Vector3(0, 10, -2), 24, "", 480, 300, MAX_LINES);
        var ok = UIFactory.Button(root, "OkButton", new Vector3(0, -180, -3), 220, 64, "button_green", root, nameof(OnCloseClicked));
        UIFactory.SetText(UIFactory.LabelOf(ok.gameObject), "OK");
        return root;
    }
}
