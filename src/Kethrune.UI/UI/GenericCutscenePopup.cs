/*
 * Plays a cutscene described by a JSON file. Open creates the popup, lets Setup read the file and
 * start loading the picture bundle, and hands the popup to PopupManager. When the bundle arrives,
 * OnBundleReady registers its sprites, builds one GenericCutscenePanel per page and starts the
 * intro. The static Build methods make the object trees for the popup and its pages, wiring
 * buttons to handlers by name.
 */
using System.Numerics;
using Kethrune.Content.Delivery;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A cutscene read from its file "Data/Cutscenes/" + id + ".json": the pages' pictures come from the sprites of the
/// asset package the file names, and an optional music track plays while it shows.
/// </summary>
public sealed class GenericCutscenePopup : CutscenePopupBehavior
{
    public const string TEMPLATE_NAME = "GenericCutscenePopup";
    public const string FOLDER = "Data/Cutscenes/";
    private const string Section = "Cutscene";

    public Dictionary<string, object?>? rawData;
    public CompositeBundle? CutsceneBundle;
    public string? audioTrack;
    public string SpriteCollectionName { get; private set; } = "";
    public GameObject? PagesRoot;

    public override string PopupName => "GenericCutscenePopup";

    /// <summary>
    /// Spaces the pictures evenly: frame 0 gives 0, frame 3 gives 0.75.
    /// </summary>
    protected override float PictureDelay(int frame) => frame * 0.25f;

    /// <summary>
    /// Null only when the layout cannot be made. If Setup turns the id or file down, the popup is
    /// still opened, without pages.
    /// </summary>
    public static GenericCutscenePopup? Open(string cutsceneName)
    {
        var popup = CreateLayout<GenericCutscenePopup>(TEMPLATE_NAME);
        if (popup == null) return null;
        popup.Setup(cutsceneName);
        PopupManager.Instance.OpenPopup(popup);
        return popup;
    }

    /// <summary>A cutscene id names one file of the folder: no separators, no "..".</summary>
    public static bool IsSafeId(string? id) =>
        !string.IsNullOrWhiteSpace(id) && id.IndexOfAny(['/', '\\', ':']) < 0 && !id.Contains("..", StringComparison.Ordinal);

    public void Setup(string cutsceneName)
    {
        // Set before the early returns below, so a refused or missing cutscene leaves an empty
        // list.
        Panels = new List<GenericCutscenePanel>();
        // The id becomes part of a file path, so it is checked before the path is built: "intro"
        // passes, "a/b" is refused.
        if (!IsSafeId(cutsceneName))
        {
            GameLog.error("Refusing cutscene id '" + cutsceneName + "'", Section);
            return;
        }
        var text = BuiltInResources.ReadText(FOLDER + cutsceneName + ".json");
        // Unreadable JSON and JSON whose root is not an object both end as null and are treated
        // like a missing file.
        rawData = text == null ? null : Json.TryParse(text, out var parsed, out _) ? parsed as Dictionary<string, object?> : null;
        if (rawData == null)
        {
            GameLog.warn("No cutscene " + cutsceneName, Section);
            return;
        }
        if (rawData.GetValueOrDefault("pages") is not List<object?> || rawData.GetValueOrDefault("spritecollection") is not string collection)
        {
            GameLog.error("Loaded a cutscene json w/o necessary data!?!", Section);
            return;
        }
        // Has to be set before Load, because OnBundleReady reads the collection name.
        SpriteCollectionName = collection;
        audioTrack = rawData.GetValueOrDefault("audio") as string;
        CutsceneBundle = new CompositeBundle(collection);
        CutsceneBundle.Load(OnBundleReady);
        // True only for a non-empty string; a missing or differently typed outtroText counts as
        // none.
        ResetOverlays(rawData.GetValueOrDefault("outtroText") is string outro && outro.Length > 0);
    }

    protected override void Start()
    {
        // Setup must have filled audioTrack by now; a cutscene without a track adds no music.
        if (!string.IsNullOrEmpty(audioTrack)) UIServices.Of(Host).SoundManager?.AddBackgroundMusic(audioTrack);
    }

    public void OnBundleReady(CompositeBundle bundle)
    {
        // Loading may finish after the popup is gone, in which case nothing is built.
        if (!IsAlive || rawData?.GetValueOrDefault("pages") is not List<object?> pages) return;
        // Without its pictures the popup stays open without pages: a tap ends it, skip closes it.
        if (bundle.Bundle == null)
        {
            GameLog.warn("The pictures of " + SpriteCollectionName + " could not be had", Section);
            return;
        }
        // Must precede the loop: each panel's Init looks its pictures up in this collection and
        // skips those it cannot find.
        CutsceneSprites.Load(Host, bundle.Bundle, SpriteCollectionName);
        foreach (var page in pages)
        {
            var go = ObjectTemplates.Instantiate(GenericCutscenePanel.TEMPLATE_NAME, PagesRoot ?? gameObject);
            var panelBehaviour = go?.GetComponent<GenericCutscenePanel>();
            if (panelBehaviour == null) continue;
            // Done before Init, which gives each picture the panel's layer.
            go!.SetLayerRecursively(gameObject.Layer);
            // A page that is not an object arrives as null; Init then switches the panel off, but
            // it keeps its place in Panels.
            panelBehaviour.Init(page as Dictionary<string, object?>, SpriteCollectionName, this);
            Panels.Add(panelBehaviour);
        }
        panel = 0;
        showIntroAnimation();
    }

    /// <summary>
    /// A point at (0, 100) on a page lands at 100 * 0.96 - 31 = 65 in the popup.
    /// </summary>
    public const float PagesScale = 0.96f, PagesDrop = -31;
    /// <summary>The skip button's place in the strip above the pages, its right edge in line with theirs.</summary>
    public static readonly Vector2 SkipAt = new(516, 365), SkipSize = new(150, 44);

    /// <summary>The layout: a dark backdrop that takes every tap, the pages, the fades, the closing card and a skip button.</summary>
    public static GameObject Build(GameObject? parent) => BuildLayout<GenericCutscenePopup>(TEMPLATE_NAME, parent);

    /// <summary>
    /// Shared by popups derived from CutscenePopupBehavior. Without a parent the tree belongs to
    /// the current host.
    /// </summary>
    internal static GameObject BuildLayout<T>(string name, GameObject? parent) where T : CutscenePopupBehavior, new()
    {
        var host = parent?.Host ?? EngineHost.Current;
        var root = new GameObject(host, name, parent) { Layer = GameConstants.DIALOG_LAYER };
        var popup = root.AddComponent<T>();
        var back = root.AddChild("Backdrop");
        var dark = back.AddComponent<SolidRect>();
        dark.Width = 6000;
        dark.Height = 6000;
        dark.Color = new Color(0.03f, 0.03f, 0.05f, 1f);
        back.AddComponent<BoxCollider2D>().Size = new Vector2(6000, 6000);
        var tap = back.AddComponent<GameButton>();
        // Taps are sent to the root by method name, as are the two buttons' clicks below. The
        // strings must match handlers on the root, and the compiler does not check them.
        tap.targetObject = root;
        tap.messageName = "OnOverlayTap";
        tap.targetScale = 1f;
        tap.pressedWaitTime = 0.1f;
        tap.playClickSound = false;
        // The pages stand a little smaller and lower than the screen, so that the skip button has a strip of its own
        // above them and covers no picture or caption.
        var pages = root.AddChild("Pages");
        pages.Transform.LocalPosition = new Vector3(0, PagesDrop, -5);
        pages.Transform.LocalScale = new Vector3(PagesScale, PagesScale, 1);
        if (popup is GenericCutscenePopup generic) generic.PagesRoot = pages;
        // The z values order the layers: pages at -5, fade at -20, closing card at -30 with its
        // text at -31, buttons at -40. Give a new element a z that fits this order.
        popup.AlphaOverlay = Overlay(root, "AlphaOverlay", -20, new Color(0, 0, 0, 0));
        popup.OutroOverlay = Overlay(root, "OutroOverlay", -30, new Color(0.93f, 0.88f, 0.76f, 0));
        popup.OutroOverlay.gameObject.SetActive(false);
        popup.OutroText = UIFactory.Text(root, "OutroText", new Vector3(0, 0, -31), 40, "cutscene_outro", 900, 200, 3, bold: true);
        // Shadow is a plain field, so this reaches the label with the text's next sync.
        popup.OutroText.Shadow = false;
        var skip = UIFactory.Button(root, "SkipButton", new Vector3(SkipAt.X, SkipAt.Y, -40), SkipSize.X, SkipSize.Y, "button_blue", root, "onSkipClicked", "cutscene_skip", 22);
        popup.SkipText = UIFactory.LabelOf(skip.gameObject);
        popup.SkipBacking = skip.sprite as Renderer2D;
        var cont = UIFactory.Button(root, "ContinueButton", new Vector3(0, -300, -40), 220, 64, "button_green", root, "OnContinueClicked", "button_label_ok");
        popup.ContinueButton = cont.gameObject;
        cont.gameObject.SetActive(false);
        return root;
    }

    /// <summary>
    /// Makes a coloured sheet as large as the backdrop. It gets no collider or button of its own.
    /// </summary>
    private static SolidRect Overlay(GameObject root, string name, float z, Color color)
    {
        var go = root.AddChild(name);
        go.Transform.LocalPosition = new Vector3(0, 0, z);
        var r = go.AddComponent<SolidRect>();
        r.Width = 6000;
        r.Height = 6000;
        r.Color = color;
        return r;
    }

    /// <summary>A page holder.</summary>
    public static GameObject BuildPanel(GameObject? parent)
    {
        // Takes host and layer from the parent if there is one. The page is empty until its Init
        // runs.
        var host = parent?.Host ?? EngineHost.Current;
        var go = new GameObject(host, GenericCutscenePanel.TEMPLATE_NAME, parent) { Layer = parent?.Layer ?? GameConstants.DIALOG_LAYER };
        var page = go.AddComponent<GenericCutscenePanel>();
        page.SpriteAnchor = go;
        return go;
    }
}
