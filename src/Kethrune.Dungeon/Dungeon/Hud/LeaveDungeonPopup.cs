/*
 * Asks the player to confirm leaving a dungeon and lists what would stay unclaimed. Open builds
 * the dialog, puts it on the popup stack, sets the map and has setLoot fill the four counts. The
 * red button runs leaveDungeon, which logs, closes and tells the controller; the green button,
 * Escape and dismissLeaveDungeonPopup share OnStaySceneButtonClicked, which only logs and closes.
 * The counts are a snapshot taken by setLoot and do not follow later changes.
 */
using System.Globalization;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Dungeon.End;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.UI;

namespace Kethrune.Dungeon.Hud;

/// <summary>Asks before a run is given up and shows what it leaves unclaimed: the chests by kind and the captured foes.</summary>
public sealed class LeaveDungeonPopup : PopupBehavior
{
    private readonly GameContext m_game;

    public LeaveDungeonPopup(GameContext game) => m_game = game;

    public const string TEMPLATE_NAME = "LeaveDungeonPopup";

    public GameTextMesh? AnotherAreaInProgressText, CommonChestText, RareChestText, EventChestText, CaptureText;
    public SpriteRenderer? CommonChestIcon, RareChestIcon, EventChestIcon, CaptureIcon;
    /// <summary>Told "exitDungeonConfirmed" when the player leaves.</summary>
    public GameObject? controller;
    public Map? CurrentMap;
    public int CommonCount, RareCount, EventCount, CaptureCount;

    public override string PopupName => TEMPLATE_NAME;

    public static LeaveDungeonPopup Open(GameContext game, Map? map, GameObject? controller, bool anotherArea = false)
    {
        var popup = Build(game, null).GetComponent<LeaveDungeonPopup>()!;
        PopupManager.Instance.OpenPopup(popup);
        // In front of the board's pieces: the stack places it by its own count.
        var p = popup.transform.Position;
        // Smaller z is nearer the viewer: with one popup open the limit is -4650, with two it is
        // -5150. Math.Min keeps the stack's own place if that is nearer still.
        popup.transform.Position = new Vector3(p.X, p.Y, Math.Min(p.Z, -4650 - 500 * (PopupManager.Instance.Count - 1)));
        // Must be set before setLoot, which reads the captured foes and the mission type from it.
        popup.CurrentMap = map;
        popup.AnotherAreaInProgressText?.gameObject.SetActive(anotherArea);
        popup.setLoot();
        popup.controller = controller;
        return popup;
    }

    /// <summary>
    /// Counts exact matches of ChestType; no player or no loot list gives 0.
    /// </summary>
    public int getCollectedTreasureByType(string type) => m_game.Player?.CollectedLoot?.Count(c => c.ChestType == type) ?? 0;

    /// <summary>
    /// Holds only after setLoot. Event chests count here even when their entry is hidden.
    /// </summary>
    public bool PlayerHasLootToClaim => CommonCount + RareCount + EventCount + CaptureCount > 0;

    public void setLoot()
    {
        RareCount = getCollectedTreasureByType(TreasureChestLoot.TREASURE_CHEST_TYPE_RARE_CHEST);
        CommonCount = getCollectedTreasureByType(TreasureChestLoot.TREASURE_CHEST_TYPE_COMMON_CHEST);
        EventCount = getCollectedTreasureByType(TreasureChestLoot.TREASURE_CHEST_TYPE_EVENT_CHEST);
        CaptureCount = CurrentMap?.CapturedEnemies.Count ?? 0;
        Count(RareChestText, RareChestIcon, RareCount);
        Count(CommonChestText, CommonChestIcon, CommonCount);
        Count(CaptureText, CaptureIcon, CaptureCount);
        // Walks the mission's template: components, Mission, Type. A step that is missing or of
        // another kind makes it an ordinary mission, not an error.
        bool eventMission = CurrentMap?.MissionName is { } mission
            && m_game.EntityTemplates?.PackageTemplates.GetValueOrDefault(mission)?.GetValueOrDefault("components") is Dictionary<string, object?> c
            && (c.GetValueOrDefault("Mission") as Dictionary<string, object?>)?.GetValueOrDefault("Type") as string == "event";
        // Event and rare entries stand at the same spot, x = 0, so only one of the two pairs is
        // shown.
        EventChestText?.gameObject.SetActive(eventMission);
        EventChestIcon?.gameObject.SetActive(eventMission);
        RareChestText?.gameObject.SetActive(!eventMission);
        RareChestIcon?.gameObject.SetActive(!eventMission);
        if (eventMission) Count(EventChestText, EventChestIcon, EventCount);
    }

    /// <summary>
    /// Sets shader and colour in both cases, so a later call with a count above 0 clears the grey.
    /// </summary>
    private static void Count(GameTextMesh? text, SpriteRenderer? icon, int n)
    {
        UIFactory.SetText(text, n.ToString(CultureInfo.InvariantCulture));
        if (icon == null) return;
        // Nothing of that kind to lose: the icon is greyed.
        icon.Shader = n == 0 ? ShaderMode.Greyscale : ShaderMode.Normal;
        icon.Color = n == 0 ? new Color(0.5f, 0.5f, 0.5f, 1) : Color.White;
    }

    public void leaveDungeon()
    {
        StatsLogOk();
        m_game.Get<IAnalytics>().Count("Area.Exit", CurrentMap?.MapName ?? "");
        // A map linked to a timed event is counted a second time, under that event's type.
        if (CurrentMap is { } map && TimedDungeonScene.LinkedEventType(m_game.EntityTemplates, map) is { } type) m_game.Get<IAnalytics>().Count("Event." + type + ".Area.Exit", map.MapName);
        Close();
        // A living controller gets the message. Without one, a flag is set on the player instead,
        // and only if some loot is unclaimed.
        if (controller is { IsAlive: true } c) Messages.Send(c, "exitDungeonConfirmed");
        else if (PlayerHasLootToClaim) m_game.Player?.setFlag("showHavingDifficultyPopupOnWorldMap", 1);
    }

    public void OnStaySceneButtonClicked()
    {
        StatsLogCancel();
        Close();
    }

    public void dismissLeaveDungeonPopup() => OnStaySceneButtonClicked();

    public override void HandleEscapeIntent() => OnStaySceneButtonClicked();

    /// <summary>
    /// Showing the popup logs nothing; closing, cancelling and confirming each log a sample with
    /// the map's name.
    /// </summary>
    public override void StatsLogShow() { }
    public override void StatsLogClose() => m_game.Get<IAnalytics>().CountSample("Dialogs.Close", PopupName, CurrentMap?.MapName ?? "");
    public override void StatsLogCancel() => m_game.Get<IAnalytics>().CountSample("Dialogs.Cancel", PopupName, CurrentMap?.MapName ?? "");
    public override void StatsLogOk() => m_game.Get<IAnalytics>().CountSample("Dialogs.Ok", PopupName, CurrentMap?.MapName ?? "");

    /// <summary>
    /// Makes the dialog without a map or counts; Open fills those in. The buttons name methods of
    /// the popup, which sits on the returned root.
    /// </summary>
    public static GameObject Build(GameContext game, GameObject? parent)
    {
        var (root, popup, _) = DialogFrame.Build(new LeaveDungeonPopup(game), TEMPLATE_NAME, parent, 680, 440, "");
        UIFactory.SetText(root.Find("Title")?.GetComponent<GameTextMesh>(), DungeonTexts.Get("leave_dungeon_title"));
        popup.AnotherAreaInProgressText = UIFactory.Text(root, "AnotherAreaInProgressText", new Vector3(0, 140, -2), 20, "", 600, 30, 1);
        UIFactory.SetText(popup.AnotherAreaInProgressText, DungeonTexts.Get("in_dungeon_squad_management_title"));
        // Hidden until Open is told that another area is in progress.
        popup.AnotherAreaInProgressText.gameObject.SetActive(false);
        var body = UIFactory.Text(root, "Body", new Vector3(0, 95, -2), 22, "", 600, 60, 2);
        UIFactory.SetText(body, DungeonTexts.Get("leave_dungeon_body"));
        (popup.CommonChestIcon, popup.CommonChestText) = Entry(root, "CommonChest", "icon_treasurechest", -180);
        (popup.RareChestIcon, popup.RareChestText) = Entry(root, "RareChest", "icon_treasurechest_uber", 0);
        (popup.EventChestIcon, popup.EventChestText) = Entry(root, "EventChest", "icon_treasureevent_closed", 0);
        (popup.CaptureIcon, popup.CaptureText) = Entry(root, "Capture", "icon_captured", 180);
        var leave = UIFactory.Button(root, "LeaveButton", new Vector3(-140, -150, -3), 240, 70, "button_red", root, nameof(leaveDungeon), "dungeon_exit_button");
        var stay = UIFactory.Button(root, "StayButton", new Vector3(140, -150, -3), 240, 70, "button_green", root, nameof(OnStaySceneButtonClicked));
        UIFactory.SetText(UIFactory.LabelOf(stay.gameObject), DungeonTexts.Get("leave_dungeon_stay"));
        _ = leave;
        return root;
    }

    /// <summary>
    /// Puts the count 55 units under its icon at the same x; the four entries use -180, 0, 0 and
    /// 180.
    /// </summary>
    private static (SpriteRenderer, GameTextMesh) Entry(GameObject root, string name, string sprite, float x)
    {
        var icon = DungeonHudArt.Sprite(root, name + "Icon", sprite, new Vector3(x, 10, -2), 72, 72);
        var text = UIFactory.Text(root, name + "Text", new Vector3(x, -45, -2), 30, "", 120, 40, 1, bold: true);
        return (icon, text);
    }
}
