using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The first-time comic that commander selection shows: its pages, pictures and captions come from the first-time
/// package the start-up loaded ("CutscenePopup.json" and the package's sprites); the caller learns of its end through
/// the popup's closed event.
/// </summary>
public sealed class CutscenePopup : CutscenePopupBehavior
{
    public const string TEMPLATE_NAME = "CutscenePopup";
    public const string LAYOUT_ENTRY = "CutscenePopup.json";
    public const string MUSIC = "QZ Theme 7";

    public override string PopupName => "CutscenePopup";

    protected override float PictureDelay(int frame) => 0;

    protected override float PauseAfterPage(int pageIndex) => pageIndex == 2 ? 2.5f : 4.5f;

    protected override void OnPageShown(int pageIndex) => ModelServices.Of(Host).Get<IAnalytics>().Count("FTUE.Comic.Panel" + pageIndex);

    /// <summary>Opens the comic from the first-time package its opener's hand-over record holds.</summary>
    public static CutscenePopup? Open(CrossSceneState handOver)
    {
        var bundle = handOver.FTUEBundle;
        if (bundle?.Bundle == null)
        {
            GameLog.error("No first-time package for the comic", "Cutscene");
            return null;
        }
        var popup = CreateLayout<CutscenePopup>(TEMPLATE_NAME);
        if (popup == null) return null;
        var text = bundle.GetText(LAYOUT_ENTRY);
        var layout = text != null && Json.TryParse(text, out var parsed, out _) ? parsed as Dictionary<string, object?> : null;
        string collection = bundle.bundleName;
        CutsceneSprites.Load(popup.Host, bundle.Bundle, collection);
        if (layout?.GetValueOrDefault("page") is string paper) AddPaper(popup, collection, paper);
        foreach (var page in layout?.GetValueOrDefault("pages") as List<object?> ?? new List<object?>())
        {
            var go = GenericCutscenePopup.BuildPanel(popup.gameObject.Find("Pages") ?? popup.gameObject);
            var p = go.GetComponent<GenericCutscenePanel>()!;
            p.Init(page as Dictionary<string, object?>, collection, popup);
            if (page is Dictionary<string, object?> d && d.GetValueOrDefault("captions") is List<object?> captions)
                foreach (var c in captions.OfType<Dictionary<string, object?>>())
                {
                    // The caption's plate is painted into its picture; the text keeps inside the plate's box.
                    var caption = UIFactory.Text(go, "Caption", new Vector3(Num(c, "posX"), Num(c, "posY"), -10), 26,
                        c.GetValueOrDefault("key") as string ?? "", Num(c, "width", 520), Num(c, "height", 120), 3, bold: true);
                    p.AddCaption(caption);
                }
            popup.Panels.Add(p);
        }
        popup.ResetOverlays(true);
        PopupManager.Instance.OpenPopup(popup);
        ModelServices.Of(popup.Host).Get<IAnalytics>().Count("FTUE.Comic.Start");
        return popup;
    }

    protected override void Start()
    {
        UIServices.Of(Host).SoundManager?.AddBackgroundMusic(MUSIC);
        panel = 0;
        showIntroAnimation();
    }

    public override void onSkipClicked()
    {
        ModelServices.Of(Host).Get<IAnalytics>().Count("FTUE.Comic.Skip");
        Close();
    }

    /// <summary>The page the panels are laid on, behind them and across the widest screen.</summary>
    private static void AddPaper(CutscenePopup popup, string collection, string sprite)
    {
        if (popup.Host.Sprites.Get(collection) is not { } sheet || !sheet.Sprites.TryGetValue(sprite, out var def))
        {
            GameLog.error("Couldn't instantiate " + sprite + " out of bundle " + collection, "Cutscene");
            return;
        }
        var go = popup.gameObject.AddChild("Page");
        go.Transform.LocalPosition = new Vector3(0, 0, -4);
        var s = go.AddComponent<SlicedSprite>();
        s.SetSprite(collection, sprite);
        s.Width = def.Width;
        s.Height = def.Height;
    }

    public static GameObject Build(GameObject? parent) => GenericCutscenePopup.BuildLayout<CutscenePopup>(TEMPLATE_NAME, parent);

    // The layout's whole numbers parse as int: read as anything else they would put every caption at the centre.
    private static float Num(Dictionary<string, object?> d, string key, float fallback = 0) => d.GetValueOrDefault(key) switch
    {
        double v => (float)v,
        long v => v,
        int v => v,
        _ => fallback,
    };
}
