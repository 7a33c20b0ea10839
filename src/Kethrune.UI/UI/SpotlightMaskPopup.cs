using Kethrune.Contracts;
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// The tutorial's pointer at the one thing to tap: the screen darkens except for a round hole over the target, only
/// presses inside the hole reach a button, and hiding the mask continues the tutorial chain that opened it. The mask is
/// a child of its target, so it follows the target when it moves. At most one lives at a time.
/// </summary>
public sealed class SpotlightMaskPopup : Behaviour
{
    public const string TEMPLATE_NAME = "SpotlightMaskPopup";
    public const float MinimumExtent = 80f;
    private const string Section = "Spotlight";

    public GameObject? HelpGlow;
    public GameObject? SpotlightTarget;
    public GameObject? Spotlight;
    public GameObject? BottomBox;
    public List<GameObject> Boxes = new();
    public GameObject? ExitTarget;
    public string? ExitMessage;
    public string? SpawningActionName;
    public GameButton? m_SourceButtonTarget;
    public bool m_UseDirectInputProxy;
    public bool m_DirectInputDispatched;
    public bool m_DeferChainedCompletion;
    public bool m_ReplayCompletedChain;
    /// <summary>The hole's radius in the target's units.</summary>
    public float Radius { get; private set; }

    // ---- process-wide state ----

    public static SpotlightMaskPopup? m_Instance { get => S.Instance; set => S.Instance = value; }

    /// <summary>The hole's collider: while set, buttons take presses only inside it.</summary>
    public static Collider2D? CurrentSpotlight { get => GameButton.TutorialSpotlightArea; set => GameButton.TutorialSpotlightArea = value; }

    /// <summary>While set, the only button that takes presses.</summary>
    public static GameButton? CurrentButtonTarget { get => GameButton.TutorialButtonTarget; set => GameButton.TutorialButtonTarget = value; }

    /// <summary>The existing mask, else a new inactive one from its layout.</summary>
    public static SpotlightMaskPopup? Instance
    {
        get
        {
            if (m_Instance is { IsAlive: true } live) return live;
            var go = ObjectTemplates.Instantiate(TEMPLATE_NAME);
            var mask = go?.GetComponent<SpotlightMaskPopup>();
            if (mask == null)
            {
                GameLog.error("Layout " + TEMPLATE_NAME + " has no " + nameof(SpotlightMaskPopup), Section);
                go?.Destroy();
                return null;
            }
            go!.SetActive(false);
            mask.Boxes = mask.BottomBox != null ? new List<GameObject> { mask.BottomBox } : new List<GameObject>();
            m_Instance = mask;
            return mask;
        }
    }

    public static bool SpotLightVisible => m_Instance is { IsAlive: true };

    public static SpotlightMaskPopup? FindActiveMask()
    {
        if (m_Instance is { IsAlive: true } own && own.gameObject.ActiveInHierarchy) return own;
        var host = EngineHost.CurrentOrNull;
        if (host == null) return null;
        foreach (var go in host.AllObjects())
            if (go.ActiveInHierarchy && go.GetComponent<SpotlightMaskPopup>() is { IsAlive: true } found)
                return m_Instance = found;
        return null;
    }

    public static SpotlightMaskPopup? ActiveInstance => FindActiveMask();

    public static string? ActiveChainName => FindActiveMask()?.SpawningActionName;

    /// <summary>Hides the active mask; true when it continued a named chain.</summary>
    public static bool CompleteActiveChain(bool hudEnabled)
    {
        var mask = FindActiveMask();
        if (mask == null) return false;
        if (mask.ExitTarget == null || string.IsNullOrEmpty(mask.ExitMessage))
        {
            mask.Hide(hudEnabled);
            return false;
        }
        bool named = !string.IsNullOrEmpty(mask.SpawningActionName);
        mask.Hide(hudEnabled);
        return named;
    }

    public static void HideActiveInstances(bool hudEnabled)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return;
        foreach (var mask in host.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<SpotlightMaskPopup>()).OfType<SpotlightMaskPopup>().ToList())
            mask.Hide(hudEnabled);
    }

    /// <summary>Hides the mask so that no chain continues.</summary>
    public static void CancelActiveChainWithoutDispatch(bool hudEnabled)
    {
        var mask = m_Instance;
        if (mask is not { IsAlive: true })
        {
            CurrentSpotlight = null;
            CurrentButtonTarget = null;
            return;
        }
        mask.ExitTarget?.Destroy();
        mask.ExitTarget = null;
        mask.ExitMessage = null;
        mask.SpawningActionName = null;
        mask.Hide(hudEnabled);
    }

    // ---- showing ----

    /// <summary>The line saying what to tap, beside the hole; null when the tutorial gave none.</summary>
    public GameTextMesh? HintText { get; private set; }

    public void Show(GameObject? Target, string? TriggerChain, float offsetX = 0, float offsetY = 0, float scale = 1, bool replayCompletedChain = false,
        string? hint = null)
    {
        if (Target == null || !Target.IsAlive)
        {
            GameLog.warn("Cannot show a tutorial mask without a target", Section);
            return;
        }
        foreach (var other in Host.AllObjects().Select(o => o.GetComponent<SpotlightMaskPopup>()).OfType<SpotlightMaskPopup>().ToList())
        {
            if (other == this) continue;
            other.gameObject.SetActive(false);
            other.gameObject.Destroy();
        }
        m_Instance = this;
        SpotlightTarget = Target;
        gameObject.SetActive(true);
        PositionSpotlight(offsetX, offsetY, scale);
        PlaceHint(hint, offsetX, offsetY);
        ExitTarget?.Destroy();
        ExitTarget = null;
        ExitMessage = null;
        m_ReplayCompletedChain = replayCompletedChain;
        SpawningActionName = TriggerChain;
        if (!string.IsNullOrEmpty(TriggerChain))
        {
            ExitTarget = TriggerChainedEvent.NewExitObject();
            ExitMessage = "TriggerEvent";
        }
        ConfigureInputProxy(Target);
        BringForward();
        gameObject.SetLayerRecursively(GameConstants.SPOTLIGHT_LAYER);
        GameLog.warn("Tutorial mask active on " + Target.Name + " at " + Target.Transform.Position, Section);
    }

    // Above the hole when it sits in the screen's lower half, else below it, and kept on the screen sideways.
    private void PlaceHint(string? hint, float offsetX, float offsetY)
    {
        HintText?.gameObject.Destroy();
        HintText = null;
        if (string.IsNullOrWhiteSpace(hint)) return;
        const float width = 560, size = 28;
        var at = SpotlightTarget!.Transform.Position;
        float halfW = Host.DrawList.LogicalWidth / 2f, centreX = (CoreServices.SpotlightCamera?.transform.Position.X ?? 0);
        float x = offsetX, worldX = at.X + offsetX - centreX;
        float room = halfW - width / 2 - 20;
        if (worldX > room) x -= worldX - room;
        else if (worldX < -room) x += -room - worldX;
        float centreY = CoreServices.SpotlightCamera?.transform.Position.Y ?? 0;
        bool above = at.Y + offsetY - centreY < 0;
        float y = offsetY + (above ? 1 : -1) * (Radius + size * 1.4f);
        var text = UIFactory.Text(gameObject, "HintText", new Vector3(x, y, -5), (int)size, "", width, size * 2.6f, 2, bold: true);
        text.color = new Color(1f, 0.95f, 0.8f);
        UIFactory.SetText(text, hint);
        HintText = text;
    }

    /// <summary>The target's size: its collider's, else its picture's; zero (warned) with neither.</summary>
    public static Vector2 TargetSize(GameObject target)
    {
        switch (target.GetComponent<Collider2D>())
        {
            case BoxCollider2D box: return box.Size * Scale2(target);
            case CircleCollider2D circle: return new Vector2(circle.Radius * 2) * Scale2(target);
        }
        switch (target.GetComponent<Renderer2D>())
        {
            case SlicedSprite sliced: return new Vector2(sliced.Width, sliced.Height) * Scale2(target);
            case SpriteRenderer { Size: { } size }: return size * Scale2(target);
            case SolidRect rect: return new Vector2(rect.Width, rect.Height) * Scale2(target);
        }
        GameLog.warn("Spotlight Mask Target " + target.Name + " does not have a collider or renderer attached", Section);
        return Vector2.Zero;
    }

    private static Vector2 Scale2(GameObject go) => new(go.Transform.LocalScale.X, go.Transform.LocalScale.Y);

    /// <summary>The hole's radius for a target of this size: at least 80 across, half again as wide when small.</summary>
    public static float RadiusFor(Vector2 size, float scale)
    {
        float largest = MathF.Max(size.X, size.Y);
        float clamped = MathF.Max(largest, MinimumExtent);
        float r = clamped < 150 ? clamped * 1.5f : clamped * 1.25f;
        return r * 0.5f * scale;
    }

    private void PositionSpotlight(float offsetX, float offsetY, float scale)
    {
        var target = SpotlightTarget!;
        var size = TargetSize(target);
        gameObject.SetParent(target);
        if (CoreServices.SpotlightCamera is { } spot && CoreServices.GameboardCamera is { } board && spot != board)
            spot.transform.Position = board.transform.Position;
        // The target's own scale is undone, so the hole keeps the size computed in world units.
        var ts = target.Transform.LocalScale;
        transform.LocalScale = new Vector3(ts.X == 0 ? 1 : 1 / ts.X, ts.Y == 0 ? 1 : 1 / ts.Y, 1);
        transform.LocalPosition = new Vector3(offsetX, offsetY, -500);
        Radius = RadiusFor(size, scale);
        if (Spotlight == null) return;
        var circle = Spotlight.GetComponent<CircleCollider2D>() ?? Spotlight.AddComponent<CircleCollider2D>();
        circle.Radius = Radius;
        CurrentSpotlight = circle;
        Paint(Radius);
        if (HelpGlow?.GetComponent<SpotlightGlow>() is { } glow) glow.SetSize(4 * Radius, Radius);
    }

    /// <summary>The circle mesh of the hole: a centre and <paramref name="elements"/> rim points (at least 3), one triangle per rim edge.</summary>
    public static (Vector3[] vertices, Vector2[] uv, int[] triangles) CreateCircle(float radius, int elements)
    {
        if (elements < 4) elements = 3;
        var vertices = new Vector3[elements + 1];
        var uv = new Vector2[elements + 1];
        var triangles = new int[elements * 3];
        vertices[0] = Vector3.Zero;
        uv[0] = Vector2.Zero;
        for (int i = 0; i < elements; i++)
        {
            // Turned about (0, 0, -1): clockwise seen from the front.
            double a = i * 2 * Math.PI / elements;
            vertices[i + 1] = new Vector3((float)(radius * Math.Sin(a)), (float)(radius * Math.Cos(a)), 0);
            uv[i + 1] = new Vector2(0, 1);
            int k = i + 1;
            triangles[i * 3] = 0;
            triangles[i * 3 + 1] = k;
            triangles[i * 3 + 2] = k == elements ? 1 : k + 1;
        }
        return (vertices, uv, triangles);
    }

    // The darkness is drawn in strips around the hole, one row a few units high, so the hole reads round.
    private void Paint(float radius)
    {
        var dark = gameObject.Find("Darkness") ?? gameObject.AddChild("Darkness");
        foreach (var child in dark.Children.ToList()) child.Destroy();
        var shade = new Color(0, 0, 0, 0.72f);
        const float far = 6000f;
        float r = MathF.Max(radius, 1f);
        // Whole-unit rows that meet edge to edge: overlapping rows would show as darker lines.
        const float rowHeight = 4f;
        int rows = (int)MathF.Ceiling(2 * r / rowHeight);
        float span = rows * rowHeight / 2;
        Strip(dark, "Top", 0, span + far / 2, far * 2, far, shade);
        var bottom = Strip(dark, "Bottom", 0, -span - far / 2, far * 2, far, shade);
        if (BottomBox == null) BottomBox = bottom;
        for (int i = 0; i < rows; i++)
        {
            float y = -span + (i + 0.5f) * rowHeight;
            float half = MathF.Sqrt(MathF.Max(0, r * r - y * y));
            Strip(dark, "L" + i, -half - far / 2, y, far, rowHeight, shade);
            Strip(dark, "R" + i, half + far / 2, y, far, rowHeight, shade);
        }
        Boxes = dark.Children.Where(c => c.Name is "Top" or "Bottom").ToList();
    }

    private static GameObject Strip(GameObject parent, string name, float x, float y, float w, float h, Color color)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var rect = go.AddComponent<SolidRect>();
        rect.Width = w;
        rect.Height = h;
        rect.Color = color;
        return go;
    }

    // ---- the press ----

    private void ConfigureInputProxy(GameObject target)
    {
        m_SourceButtonTarget = target.GetComponent<GameButton>();
        m_DirectInputDispatched = false;
        m_UseDirectInputProxy = ShouldUseDirectInputProxy();
        var proxyHolder = Spotlight?.Find("Proxy");
        if (m_SourceButtonTarget == null || Spotlight == null || proxyHolder == null)
        {
            CurrentButtonTarget = m_SourceButtonTarget;
            if (proxyHolder != null) proxyHolder.SetActive(false);
            return;
        }
        proxyHolder.SetActive(true);
        var source = m_SourceButtonTarget;
        var proxy = proxyHolder.GetComponent<GameButton>() ?? proxyHolder.AddComponent<GameButton>();
        var hit = proxyHolder.GetComponent<CircleCollider2D>() ?? proxyHolder.AddComponent<CircleCollider2D>();
        hit.Radius = Radius;
        proxy.targetObject = source.targetObject;
        proxy.messageName = source.messageName;
        proxy.Data = source.Data ?? (source.PastSelfAsArg ? source : null);
        proxy.targetScale = 1f;
        proxy.PastSelfAsArg = false;
        proxy.pressedWaitTime = 0;
        proxy.playClickSound = false;
        proxy.viewCamera = CoreServices.SpotlightCamera;
        proxy.enabled = !m_UseDirectInputProxy;
        hit.enabled = !m_UseDirectInputProxy;
        CurrentButtonTarget = proxy;
        GameLog.warn("Tutorial mask input proxy configured for " + target.Name + " -> " + source.messageName
                     + (m_UseDirectInputProxy ? " (direct input dispatch)" : ""), Section);
    }

    public bool ShouldUseDirectInputProxy()
    {
        if (m_SourceButtonTarget == null) return false;
        if (!string.IsNullOrEmpty(SpawningActionName)) return true;
        return m_SourceButtonTarget.messageName == "TownCharacterTapEventCallback"
               && m_SourceButtonTarget.targetObject?.GetComponent<BaseScene>() is { } scene && scene.gameObject.Name == ScreenNames.TownScene;
    }

    protected override void Update()
    {
        if (gameObject.Layer != GameConstants.SPOTLIGHT_LAYER) gameObject.SetLayerRecursively(GameConstants.SPOTLIGHT_LAYER);
        StepAsideForPopups();
        if (SteppedAside) return;
        if (!m_UseDirectInputProxy || m_DirectInputDispatched || !IsDirectInputPressed()) return;
        m_DirectInputDispatched = true;
        string name = !string.IsNullOrEmpty(SpawningActionName) ? SpawningActionName! : m_SourceButtonTarget!.gameObject.Name;
        GameLog.warn("Tutorial mask directly dispatching " + name + " through " + m_SourceButtonTarget!.messageName, Section);
        m_SourceButtonTarget.InvokeConfiguredAction();
        if (m_DeferChainedCompletion || m_Instance != this || !IsAlive || !gameObject.ActiveInHierarchy) return;
        GameLog.warn("Tutorial mask completing input dispatch for " + name, Section);
        Hide(true);
    }

    // ---- a popup over the step ----

    /// <summary>Whether a popup that does not hold the target is open over the step: the mask then waits, undrawn and holding no press.</summary>
    public bool SteppedAside { get; private set; }

    private Collider2D? _heldArea;
    private GameButton? _heldButton;

    /// <summary>
    /// A popup that comes up during the step (the settings, an account popup, a prompt the town opens by itself) is
    /// drawn under the darkness and its buttons lie outside the hole: held, it could never be closed. So while one is
    /// open the mask steps aside, and comes back as it was once the popups are gone.
    /// </summary>
    public void StepAsideForPopups()
    {
        var target = SpotlightTarget;
        S.Covers.RemoveAll(static c => !c.IsAlive);
        bool aside = target is { IsAlive: true } && (PopupManager.Instance.CurrentPopup is { IsAlive: true } top && !Within(target, top.gameObject)
            || S.Covers.Any(c => c.ActiveInHierarchy && !Within(target, c)));
        if (aside == SteppedAside) return;
        SteppedAside = aside;
        if (aside)
        {
            _heldArea = CurrentSpotlight;
            _heldButton = CurrentButtonTarget;
            CurrentSpotlight = null;
            CurrentButtonTarget = null;
        }
        else
        {
            if (_heldArea is { IsAlive: true }) CurrentSpotlight = _heldArea;
            if (_heldButton is { IsAlive: true }) CurrentButtonTarget = _heldButton;
            _heldArea = null;
            _heldButton = null;
        }
        foreach (var child in gameObject.Children) child.SetActive(!aside);
        GameLog.info("Tutorial mask on " + SpotlightTarget?.Name + (aside ? " waits behind a popup" : " is back"), Section);
    }

    /// <summary>A screen shown over the scene outside the popup stack (the name-and-PIN popups): the mask steps aside while it shows.</summary>
    public static void CoverStep(GameObject screen)
    {
        if (!S.Covers.Contains(screen)) S.Covers.Add(screen);
    }

    private static bool Within(GameObject go, GameObject root)
    {
        for (var o = go; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    public bool IsDirectInputPressed()
    {
        var camera = SpotCamera();
        if (CurrentSpotlight == null || camera == null || m_SourceButtonTarget == null) return false;
        return Host.Input.PointerPressed && IsPointerInsideSpotlight(camera, CurrentSpotlight, Host.Input.PointerPosition);
    }

    private Camera? SpotCamera() =>
        CoreServices.SpotlightCamera is { IsAlive: true } spot ? spot : Host.Renderer.CameraFor(gameObject.Layer);

    /// <summary>Inside the hole, or within 1.2 of its radius as the screen shows it.</summary>
    public bool IsPointerInsideSpotlight(Camera? camera, Collider2D? spotlight, Vector2 pointerPosition)
    {
        if (camera == null || spotlight == null) return false;
        var world = camera.ScreenToWorld(pointerPosition, Host.DrawList.LogicalWidth, Host.DrawList.LogicalHeight);
        if (spotlight.ContainsWorldPoint(world)) return true;
        return IsPointerWithinProjectedSpotlight(camera, spotlight, pointerPosition);
    }

    public bool IsPointerWithinProjectedSpotlight(Camera? camera, Collider2D? spotlight, Vector2 pointerPosition)
    {
        if (camera == null || spotlight is not CircleCollider2D circle) return false;
        int w = Host.DrawList.LogicalWidth, h = Host.DrawList.LogicalHeight;
        var centre = circle.transform.Position;
        var c = camera.WorldToScreen(centre, w, h);
        float worldRadius = circle.Radius * MathF.Abs(circle.transform.LossyScale.X);
        var edge = camera.WorldToScreen(centre + new Vector3(worldRadius, 0, 0), w, h);
        float projected = Vector2.Distance(c, edge);
        if (projected < 1f) return false;
        return Vector2.DistanceSquared(pointerPosition, c) <= 1.44f * projected * projected;
    }

    // ---- hiding ----

    public void Hide(bool hudEnabled)
    {
        var exitTarget = ExitTarget;
        var exitMessage = ExitMessage;
        var chain = SpawningActionName;
        bool replay = m_ReplayCompletedChain;
        m_DeferChainedCompletion = false;
        HelpGlow?.SetActive(false);
        HelpGlow?.Destroy();
        CurrentSpotlight = null;
        CurrentButtonTarget = null;
        if (m_Instance == this) m_Instance = null;
        gameObject.SetActive(false);
        gameObject.Destroy();
        if (exitTarget == null || string.IsNullOrEmpty(exitMessage)) return;
        if (replay && exitTarget.GetComponent<TriggerChainedEvent>() is { } step) step.TriggerReplayEvent(chain ?? "");
        else Messages.Send(exitTarget, exitMessage!, chain ?? "");
    }

    /// <summary>Detached from the target, so the mask outlives the target's screen being switched off.</summary>
    public void PreserveAcrossTargetDeactivation()
    {
        var at = transform.Position;
        gameObject.SetParent(null);
        transform.Position = at;
    }

    public void DeferChainCompletion(string? nextActionName, bool replayCompletedChain)
    {
        SpawningActionName = nextActionName;
        m_ReplayCompletedChain = replayCompletedChain;
        m_DeferChainedCompletion = true;
    }

    public void CompleteDeferredChain(bool hudEnabled)
    {
        m_DeferChainedCompletion = false;
        Hide(hudEnabled);
    }

    public void BringForward()
    {
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, -3000);
    }

    public void PushBack()
    {
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, 0);
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
        if (CurrentSpotlight != null && (!CurrentSpotlight.IsAlive || CurrentSpotlight.gameObject == Spotlight))
            CurrentSpotlight = null;
        if (CurrentButtonTarget != null && Spotlight != null && CurrentButtonTarget.gameObject.Parent == Spotlight) CurrentButtonTarget = null;
    }

    public void Destroy()
    {
        CurrentSpotlight = null;
        CurrentButtonTarget = null;
    }

    /// <summary>The layout: the hole with its proxy button holder and the glow, on the spotlight layer.</summary>
    public static GameObject Build(GameObject? parent)
    {
        var host = parent?.Host ?? EngineHost.Current;
        var root = new GameObject(host, TEMPLATE_NAME, parent) { Layer = GameConstants.SPOTLIGHT_LAYER };
        var mask = root.AddComponent<SpotlightMaskPopup>();
        mask.Spotlight = root.AddChild("Spotlight");
        var proxy = mask.Spotlight.AddChild("Proxy");
        proxy.Transform.LocalPosition = new Vector3(0, 0, -1);
        proxy.SetActive(false);
        mask.HelpGlow = root.AddChild("HelpGlow");
        mask.HelpGlow.AddComponent<SpotlightGlow>();
        return root;
    }

    private sealed class HostState
    {
        public SpotlightMaskPopup? Instance;
        public readonly List<GameObject> Covers = new();
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
