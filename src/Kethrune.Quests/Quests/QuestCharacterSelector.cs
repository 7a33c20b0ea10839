/*
 * Draws one hero place of a quest and holds small helpers for text, icons and town messages that
 * quest screens share. Create builds the child widgets and then calls Setup, which fills them from
 * the offer's data for that place. A null popup selects the compact form, with smaller art, no
 * collider and no button. In the staffing form a tap runs OnClicked, which passes the place's
 * index to the popup, while SetCard, SetMercenary and ClearCard change what the place holds.
 * IsActive reads the result from Card and IsMercenary.
 */
using System.Numerics;
using Kethrune.Content;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Player;
using Kethrune.Heroes;
using Kethrune.Heroes.Widgets;
using Kethrune.UI;
using Kethrune.Shell;

namespace Kethrune.Quests;

/// <summary>
/// One hero place of a quest: its minimum level, affinity, rarity frame and class, and in the staffing popup the hero
/// or mercenary put in it. Without a popup it is the small, untappable icon of a quest row.
/// </summary>
public sealed class QuestCharacterSelector : Behaviour
{
    private readonly GameContext m_game;

    public QuestCharacterSelector(GameContext game) => m_game = game;

    public const float Size = 96;

    public GameTextMesh? LevelText;
    public GameObject? OpenStateIndicator, FullStateIndicator, ChicletRoot, MercenaryChiclet, ButtonObject;
    public SlicedSprite? FrameSprite, AffinityBackground;
    public SpriteRenderer? ClassIcon;
    public SquadDragElement? Chiclet;
    public GameObject? Card;
    public QuestPopup? ParentPopup;
    /// <summary>
    /// Position within the required or the extra list. Both lists count on their own, so the index
    /// names a place only together with IsExtra.
    /// </summary>
    public int index;
    public bool IsExtra, IsMercenary;
    public Dictionary<string, object?> QuestData = new();
    /// <summary>The sprite names the place asks for by its affinity and rarity.</summary>
    public string AffinitySpriteName = "", FrameSpriteName = "";

    public bool IsRegionSelectMode => ParentPopup == null;

    /// <summary>
    /// A mercenary has no card object, so a filled place is one with a card or with the mercenary
    /// flag set.
    /// </summary>
    public bool IsActive => Card != null || IsMercenary;

    /// <summary>
    /// A missing or null Level counts as level 1.
    /// </summary>
    public static int MinimumLevel(Dictionary<string, object?> d) => d.TryGetValue("Level", out var v) && v != null ? JsonValues.ToInt(v) : 1;

    /// <summary>
    /// An affinity outside the five colours, null included, gets the "all" sprite. For example
    /// "red" in compact form gives icon_req_bg_affinity_red_sml.
    /// </summary>
    public static string AffinitySprite(string? affinity, bool compact) =>
        (affinity is "red" or "black" or "white" or "blue" or "green" ? "icon_req_bg_affinity_" + affinity : "icon_req_bg_affinity_all") + (compact ? "_sml" : "");

    /// <summary>
    /// Maps a rarity code to a frame name. Codes outside the listed values, such as 13 or 35, give
    /// an empty name, which Setup takes as "no frame".
    /// </summary>
    public static string FrameSpriteFor(int code, bool compact)
    {
        string name = code switch
        {
            0 or 11 or 12 => "icon_req_frame_rarity_common",
            21 or 22 => "icon_req_frame_rarity_uncommon",
            >= 31 and <= 34 => "icon_req_frame_rarity_rare",
            (>= 41 and <= 44) or 100 => "icon_req_frame_rarity_epic",
            (>= 51 and <= 54) or (>= 61 and <= 64) or 101 or 102 => "icon_req_frame_rarity_legendary",
            _ => "",
        };
        // The suffix is added to a real name only, so an unknown code stays empty in compact form
        // too. Code 33 gives icon_req_frame_rarity_rare, with _sml at the end when compact.
        return name.Length == 0 ? "" : name + (compact ? "_sml" : "");
    }

    /// <summary>The painted frame that stands for a requirement frame name.</summary>
    private static string PaintedFrame(string name) =>
        name.Contains("uncommon", StringComparison.Ordinal) ? "frame_uncommon" : name.Contains("common", StringComparison.Ordinal) ? "frame_common"
        : name.Contains("rare", StringComparison.Ordinal) ? "frame_rare" : name.Contains("epic", StringComparison.Ordinal) ? "frame_epic"
        : name.Contains("legendary", StringComparison.Ordinal) ? "frame_legendary" : "frame_common";

    public void Setup(QuestPopup? parent, int i, Dictionary<string, object?> d, bool isExtra)
    {
        ParentPopup = parent;
        bool compact = parent == null;
        // A quest row has no staffing, so neither the open nor the full mark is shown there.
        if (compact)
        {
            OpenStateIndicator?.SetActive(false);
            FullStateIndicator?.SetActive(false);
        }
        index = i;
        IsExtra = isExtra;
        QuestData = d;
        UIFactory.SetText(LevelText, QuestScreens.Loc("quest_min_level", "level", LocalFormat.Number(MinimumLevel(d))));
        string? affinity = JsonValues.Text(d.GetValueOrDefault("Affinity"));
        AffinitySpriteName = AffinitySprite(affinity, compact);
        // The painted background has its own sprite names, apart from AffinitySpriteName; an
        // affinity outside the five colours falls back to the plain panel.
        if (AffinityBackground != null)
            AffinityBackground.SetSprite(AffinityBackground.Collection, affinity is "red" or "black" or "white" or "blue" or "green" ? "affinity_" + affinity : "panel");
        // An offer without a Rarity key leaves the name empty, and the next line then hides the
        // frame.
        FrameSpriteName = d.ContainsKey("Rarity") ? FrameSpriteFor(JsonValues.ToInt(d["Rarity"]), compact) : "";
        FrameSprite?.gameObject.SetActive(FrameSpriteName.Length > 0);
        // PaintedFrame tests "uncommon" before "common", because the longer word contains the
        // shorter one and would otherwise get the common frame.
        if (FrameSprite != null && FrameSpriteName.Length > 0) FrameSprite.SetSprite(FrameSprite.Collection, PaintedFrame(FrameSpriteName));
        string? cls = JsonValues.Text(d.GetValueOrDefault("Class"));
        // No class, or the wildcard, means that class does not limit the place, so there is no
        // icon to show.
        if (cls == null || cls == QuestComponent.WILDCARD_REQUIREMENT) ClassIcon?.gameObject.SetActive(false);
        else ClassIcon?.SetSprite(HeroCardArt.Collection, StatisticsComponent.MapClassToIcon(cls));
        // A running or locked quest cannot be staffed, so the open and full marks are hidden here
        // as well.
        if (parent != null && (parent.isActive || parent.isLocked))
        {
            OpenStateIndicator?.SetActive(false);
            FullStateIndicator?.SetActive(false);
        }
    }

    /// <summary>
    /// Shows one of the two marks and hides the other, so they are never both on after this call.
    /// </summary>
    public void SetActiveState(bool filled)
    {
        OpenStateIndicator?.SetActive(!filled);
        FullStateIndicator?.SetActive(filled);
    }

    public void SetCard(GameObject card)
    {
        // The property pattern fails on a null parent as well as on an active quest, so the marks
        // change only in a popup whose quest is not running.
        if (ParentPopup is { isActive: false }) SetActiveState(true);
        Card = card;
        MercenaryChiclet?.SetActive(false);
        // The chiclet of the hero placed before is destroyed first; otherwise two would lie on top
        // of each other under the same root.
        if (Chiclet != null) Chiclet.gameObject.Destroy();
        if (ChicletRoot == null) return;
        Chiclet = SquadDragElement.Create(ChicletRoot, card);
        Chiclet.gameObject.Transform.LocalScale = new Vector3(0.72f, 0.72f, 1);
        Chiclet.gameObject.Transform.LocalPosition = new Vector3(0, 0, -1);
        Chiclet.Layout();
        Chiclet.InfoButton?.SetActive(false);
        // The place's own collider is meant to receive the tap, so the chiclet's collider is
        // switched off. The chiclet must carry a BoxCollider2D, as the result is used without a
        // null check.
        Chiclet.GetComponent<BoxCollider2D>()!.enabled = false;
        // The chiclet is made after Create has set the layers, so it has to take over the layer of
        // this place itself.
        Chiclet.gameObject.SetLayerRecursively(gameObject.Layer);
    }

    public void SetMercenary()
    {
        if (ParentPopup is { isActive: false }) SetActiveState(true);
        IsMercenary = true;
        MercenaryChiclet?.SetActive(true);
    }

    /// <summary>
    /// Empties the place whichever way it was filled: card, mercenary flag, chiclet and mercenary
    /// picture all go, and the open mark returns.
    /// </summary>
    public void ClearCard()
    {
        Card = null;
        IsMercenary = false;
        SetActiveState(false);
        if (Chiclet != null) Chiclet.gameObject.Destroy();
        Chiclet = null;
        MercenaryChiclet?.SetActive(false);
    }

    public void OnClicked()
    {
        // Without a popup there is nobody to tell, so a click does nothing.
        if (ParentPopup == null) return;
        if (IsExtra) ParentPopup.OnExtraCardClicked(index);
        else ParentPopup.OnRequiredCardClicked(index);
    }

    public static QuestCharacterSelector Create(GameContext game, GameObject parent, Vector3 at, QuestPopup? popup, int i, Dictionary<string, object?> d, bool isExtra)
    {
        // Everything below that differs between the quest row and the popup follows from this
        // flag.
        bool compact = popup == null;
        float size = compact ? 56 : Size;
        var go = parent.AddChild("QuestCharacterSelector");
        go.Transform.LocalPosition = at;
        var w = go.AddComponent(new QuestCharacterSelector(game));
        w.AffinityBackground = UIFactory.Panel(go, "AffinityBackground", size, size, Vector3.Zero, "panel");
        w.FrameSprite = UIFactory.Panel(go, "FrameSprite", size + 6, size + 6, new Vector3(0, 0, -0.2f), "frame_common");
        // The frame starts hidden; Setup turns it on when the rarity code gives a frame name.
        w.FrameSprite.gameObject.SetActive(false);
        w.ChicletRoot = go.AddChild("FrameRoot");
        w.ChicletRoot.Transform.LocalPosition = new Vector3(0, 0, -0.5f);
        w.MercenaryChiclet = WidgetArt.Sprite(go, "MercenaryChiclet", "mercenary", new Vector3(0, 0, -1), size * 0.8f, size * 0.8f, WidgetArt.Icons).gameObject;
        w.MercenaryChiclet.SetActive(false);
        w.OpenStateIndicator = UIFactory.Text(go, "OpenStateIndicator", new Vector3(0, 4, -1), compact ? 26 : 40, "", size, size, 1, bold: true).gameObject;
        UIFactory.SetText(w.OpenStateIndicator.GetComponent<GameTextMesh>(), "+");
        w.FullStateIndicator = UIFactory.Panel(go, "FullStateIndicator", size + 10, size + 10, new Vector3(0, 0, -0.1f), "button_green").gameObject;
        w.FullStateIndicator.SetActive(false);
        // The icon sits near the upper right corner: 36 units from the centre on both axes at size
        // 96, and 22 at the compact size of 56.
        w.ClassIcon = HeroCardArt.Sprite(go, "ClassIcon", "IconWarrior", compact ? new Vector3(size / 2 - 6, size / 2 - 6, -2) : new Vector3(size / 2 - 12, size / 2 - 12, -2), compact ? 20 : 28, compact ? 20 : 28);
        w.LevelText = UIFactory.Text(go, "LevelText", new Vector3(0, -size / 2 - (compact ? 10 : 14), -1), compact ? 14 : 18, "", size + 30, 24, 1, bold: true);
        // Only the popup form gets a collider and a button. The button sends OnClicked by name to
        // this object, so renaming the method must keep nameof in step.
        if (!compact)
        {
            go.AddComponent<BoxCollider2D>().Size = new Vector2(size, size);
            var b = go.AddComponent<GameButton>();
            b.targetObject = go;
            b.messageName = nameof(OnClicked);
            w.ButtonObject = go;
        }
        go.SetLayerRecursively(parent.Layer);
        // Setup comes last because it writes to the widgets created above and passes over those
        // that are still null.
        w.Setup(popup, i, d, isExtra);
        return w;
    }
}

/// <summary>Shared pieces of the quest screens.</summary>
public static class QuestScreens
{
    /// <summary>The icon of the quest's region's renown.</summary>
    public static string RenownIcon(ProceduralQuestObject quest) =>
        WidgetArt.ResourceIcon(QuestManager.Region(quest.QuestComponent?.Collection)?.RenownCurrency ?? "resource_generic");

    /// <summary>Replaces an anchor's children with an icon of the icons collection.</summary>
    public static void PlaceIcon(GameObject? anchor, string icon, float size)
    {
        if (anchor == null) return;
        // The children are copied to a list first, so that destroying one cannot disturb the
        // enumeration.
        foreach (var c in anchor.Children.ToList()) c.Destroy();
        WidgetArt.Ensure(anchor.Host, WidgetArt.Icons);
        var s = WidgetArt.Sprite(anchor, "IconSprite", icon, Vector3.Zero, size, size, WidgetArt.Icons);
        // The new sprite takes the anchor's layer, so it is drawn with the dialog or row that
        // holds it.
        s.gameObject.Layer = anchor.Layer;
    }

    /// <summary>Tells the town, when it is the scene, that a quest screen closed (its tavern badge follows the quests).</summary>
    public static void TellTheTown(GameContext game)
    {
        // The message is sent only if the town is the active scene and its scene object exists;
        // elsewhere the call does nothing.
        if (game.Get<Contracts.INavigation>().ActiveScene == Contracts.ScreenNames.TownScene && game.SceneManager?.getActiveScene() is { } scene)
            Messages.Broadcast(scene.gameObject, "OnQuestClosed");
    }

    public static string Loc(string key) => QZ.Loc(key, QuestManager.SHEET);

    /// <summary>
    /// Fills a single named parameter, as Setup does with "level" in the minimum level text.
    /// </summary>
    public static string Loc(string key, string name, string value) => QZ.LocWithParams(key, QuestManager.SHEET, new Dictionary<string, string?> { [name] = value });
}
