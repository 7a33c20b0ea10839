using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.UI;

/// <summary>
/// The button of every screen. It takes its presses from the host's picker (<see cref="UIInputManager"/>), which gives
/// each press to the one nearest collider under the pointer: "OnTouchDown" starts the press, "OnClick" clicks it and
/// "OnTouchCancel" (the press became a drag, or input was switched off) or a release off the button ends it without a
/// click. While held it shows its down sprite and grows a little; a click plays the click sound, then sends the named
/// message to the target, then raises the events. A button outside the tutorial spotlight, other than the spotlight's
/// named button, or still cooling down from its last click ignores presses.
/// </summary>
public sealed class GameButton : Behaviour
{
    private enum PressState { Idle, Held, Cooldown }

    /// <summary>
    /// Presses must land inside this area while the tutorial shows its spotlight; none when null. The area never takes
    /// a press itself: it is made pass-through for the picker.
    /// </summary>
    public static Collider2D? TutorialSpotlightArea
    {
        get => S.TutorialSpotlightArea;
        set
        {
            if (value != null) value.PassThrough = true;
            S.TutorialSpotlightArea = value;
        }
    }
    /// <summary>Only this button takes presses while the tutorial names one; none when null.</summary>
    public static GameButton? TutorialButtonTarget { get => S.TutorialButtonTarget; set => S.TutorialButtonTarget = value; }

    public Camera? viewCamera;
    public string buttonDownSprite = "button_down";
    public string buttonUpSprite = "button_up";
    public string buttonPressedSprite = "button_up";
    public int buttonDownSpriteId = -1, buttonUpSpriteId = -1, buttonPressedSpriteId = -1;
    public string? buttonDownSound, buttonUpSound, buttonPressedSound;
    public GameObject? targetObject;
    public string messageName = "";
    public string clickSoundName = "button_click";
    public bool m_playClickSound = true;
    public SpriteDrawable? sprite;
    public bool buttonDown;
    public Vector2 minimumHitArea;
    public float targetScale = 1.1f;
    public float scaleTime = 0.05f;
    public float pressedWaitTime = 0.3f;
    public bool PastSelfAsArg;
    public object? Data;

    public event Action<GameButton>? ButtonPressedEvent;
    public event Action<GameButton>? ButtonAutoFireEvent;
    public event Action<GameButton>? ButtonDownEvent;
    public event Action<GameButton>? ButtonUpEvent;

    private PressState _state;
    private bool _released;
    private Vector3 _defaultScale = Vector3.One;
    private float _scaleFrom = 1f, _scaleTo = 1f;
    private double _scaleStarted = -1;
    private double _cooldownUntil;

    public bool playClickSound
    {
        get => m_playClickSound;
        set => m_playClickSound = value;
    }

    public Collider2D? Collider => GetComponent<Collider2D>();

    protected override void Start()
    {
        if (gameObject.Name == "AlphaUnderlay") clickSoundName = "none";
        if (playClickSound && string.IsNullOrEmpty(clickSoundName)) clickSoundName = "button_click";
        viewCamera ??= FindCamera();
        sprite ??= GetComponent<SpriteDrawable>();
        if (sprite != null) UpdateSpriteIds();
        if (GetComponent<Collider2D>() == null)
        {
            var box = gameObject.AddComponent<BoxCollider2D>();
            box.Size = gameObject.Name is "ExitButton" or "CloseButton" ? new Vector2(60, 60) : VisualSize();
        }
        if ((buttonDownSound != null || buttonUpSound != null || buttonPressedSound != null) && GetComponent<AudioSource>() == null)
            gameObject.AddComponent<AudioSource>();
        ApplyMinimumHitArea();
    }

    protected override void OnEnable()
    {
        buttonDown = false;
        _state = PressState.Idle;
        ApplyMinimumHitArea();
    }

    protected override void OnDisable()
    {
        if (_scaleStarted >= 0) transform.LocalScale = _defaultScale;
        _scaleStarted = -1;
        buttonDown = false;
        _state = PressState.Idle;
    }

    protected override void Update()
    {
        ApplyMinimumHitArea();
        StepScale();
        switch (_state)
        {
            case PressState.Held:
                // Let go off the button: the picker sent no click.
                if (_released) Leave();
                else ButtonAutoFireEvent?.Invoke(this);
                return;
            case PressState.Cooldown:
                if (Host.Time.RealtimeSinceStartupDouble >= _cooldownUntil)
                {
                    buttonDown = false;
                    _state = PressState.Idle;
                }
                return;
        }
    }

    // ---- public operations ----

    /// <summary>Looks the sprite names up again in the sprite's collection (an empty name gives -1).</summary>
    public void UpdateSpriteIds()
    {
        buttonDownSpriteId = SpriteId(buttonDownSprite);
        buttonUpSpriteId = SpriteId(buttonUpSprite);
        buttonPressedSpriteId = SpriteId(buttonPressedSprite);
    }

    /// <summary>Raises the minimum hit area to at least this size (it never shrinks) and applies it.</summary>
    public void SetMinimumHitArea(float width, float height)
    {
        minimumHitArea = new Vector2(MathF.Max(minimumHitArea.X, width), MathF.Max(minimumHitArea.Y, height));
        ApplyMinimumHitArea();
    }

    public void ResetRuntimePressState()
    {
        buttonDown = false;
        _state = PressState.Idle;
    }

    /// <summary>Sends the message to the target and raises the up and pressed events, as a click does.</summary>
    public void InvokeConfiguredAction()
    {
        if (targetObject != null && targetObject.IsAlive && !string.IsNullOrEmpty(messageName))
        {
            if (Data != null) Messages.Send(targetObject, messageName, Data);
            else if (PastSelfAsArg) Messages.Send(targetObject, messageName, this);
            else Messages.Send(targetObject, messageName);
        }
        ButtonUpEvent?.Invoke(this);
        ButtonPressedEvent?.Invoke(this);
    }

    /// <summary>Whether a press at this logical screen point would reach this button.</summary>
    public bool HitTest(Vector2 screen)
    {
        var own = Collider;
        return own != null && Host.UIInput.RaycastCollider(screen) == own && Admits(screen);
    }

    // ---- the press, from the picker ----

    private void OnTouchDown()
    {
        if (buttonDown || _state != PressState.Idle || !Admits(Host.Input.PointerPosition)) return;
        buttonDown = true;
        _released = false;
        _defaultScale = _scaleStarted >= 0 ? _defaultScale : transform.LocalScale;
        _state = PressState.Held;
        if (targetScale != 1f) StartScale(1f, targetScale);
        ShowSprite(buttonDownSpriteId);
        ButtonDownEvent?.Invoke(this);
    }

    private void OnTouchUp()
    {
        if (_state == PressState.Held) _released = true;
    }

    private void OnTouchCancel()
    {
        if (_state == PressState.Held) Leave();
    }

    private void OnClick()
    {
        if (_state != PressState.Held) return;
        if (targetScale != 1f) StartScale(targetScale, 1f);
        if (playClickSound && !string.IsNullOrEmpty(clickSoundName) && clickSoundName != "none")
            UIServices.Of(Host).SoundManager?.PlayClip(clickSoundName);
        PlaySound(buttonPressedSound);
        ShowSprite(buttonPressedSpriteId);
        InvokeConfiguredAction();
        ShowSprite(buttonUpSpriteId);
        if (!IsAlive || !gameObject.ActiveInHierarchy)
        {
            buttonDown = false;
            _state = PressState.Idle;
            return;
        }
        _cooldownUntil = Host.Time.RealtimeSinceStartupDouble + pressedWaitTime;
        _state = PressState.Cooldown;
    }

    /// <summary>The press ends without a click: the button looks up again.</summary>
    private void Leave()
    {
        if (targetScale != 1f) StartScale(targetScale, 1f);
        PlaySound(buttonUpSound);
        ShowSprite(buttonUpSpriteId);
        buttonDown = false;
        _state = PressState.Idle;
        ButtonUpEvent?.Invoke(this);
    }

    /// <summary>The tutorial's limits: inside its spotlight, and its named button if it names one.</summary>
    private bool Admits(Vector2 screen)
    {
        if (DrawnOverSpotlight()) return true;
        var area = TutorialSpotlightArea;
        if (area != null && area.IsAlive && !SpotlightContains(area, screen)) return false;
        return TutorialButtonTarget == null || !TutorialButtonTarget.IsAlive || TutorialButtonTarget == this;
    }

    /// <summary>
    /// A button drawn over the spotlight (an alert on the top layer) is not under its darkness, so the tutorial does
    /// not hold it: held, an alert that came up during a tutorial step could never be closed, and with it over the
    /// hole the step could never be taken either.
    /// </summary>
    private bool DrawnOverSpotlight()
    {
        if (TutorialSpotlightArea is not { IsAlive: true } area) return false;
        var spotlight = Host.Renderer.CameraFor(area.gameObject.Layer);
        var own = Host.Renderer.CameraFor(gameObject.Layer);
        return spotlight != null && own != null && own.Depth > spotlight.Depth;
    }

    // ---- helpers ----

    private bool SpotlightContains(Collider2D area, Vector2 screen)
    {
        var cam = GameConstants.GetCameraForLayer(area.gameObject.Layer) ?? Host.Renderer.CameraFor(area.gameObject.Layer) ?? viewCamera;
        return cam != null && area.ContainsWorldPoint(cam.ScreenToWorld(screen, Host.DrawList.LogicalWidth, Host.DrawList.LogicalHeight));
    }

    private Camera? FindCamera()
    {
        for (var o = gameObject; o != null; o = o.Parent)
            if (o.GetComponent<Camera>() is { } own) return own;
        var layerCamera = GameConstants.GetCameraForLayer(gameObject.Layer);
        if (layerCamera != null && layerCamera.IsAlive && layerCamera.SeesLayer(gameObject.Layer)) return layerCamera;
        return Host.Renderer.CameraFor(gameObject.Layer) ?? Host.Renderer.Cameras.LastOrDefault();
    }

    private void ApplyMinimumHitArea()
    {
        if (minimumHitArea.LengthSquared() < 1e-10f) return;
        if (GetComponent<Collider2D>() is not BoxCollider2D box) return;
        var s = box.Size;
        box.Size = new Vector2(MathF.Max(s.X, minimumHitArea.X), MathF.Max(s.Y, minimumHitArea.Y));
    }

    private Vector2 VisualSize()
    {
        switch (sprite)
        {
            case SlicedSprite sliced when sliced.Width > 0 && sliced.Height > 0: return new Vector2(sliced.Width, sliced.Height);
            case SpriteRenderer r when r.Size is { } size: return size;
        }
        var def = sprite?.Lookup.Sprite;
        return def != null ? new Vector2(def.Width, def.Height) : new Vector2(SpriteDrawable.MissingSize);
    }

    private int SpriteId(string? name)
    {
        if (string.IsNullOrEmpty(name) || sprite?.Collection == null) return -1;
        var collection = Host.Sprites.Get(sprite.Collection);
        if (collection == null) return -1;
        int i = 0;
        foreach (var key in collection.Sprites.Keys)
        {
            if (key == name) return i;
            i++;
        }
        return 0;
    }

    private void ShowSprite(int id)
    {
        if (id >= 0 && sprite?.Collection != null && Host.Sprites.Get(sprite.Collection) is { } collection)
        {
            var name = collection.Sprites.Keys.ElementAtOrDefault(id);
            if (name != null) sprite.SpriteName = name;
        }
        ApplyMinimumHitArea();
    }

    private void PlaySound(string? clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        GetComponent<AudioSource>()?.PlayOneShot(clip);
    }

    /// <summary>
    /// The scale the button rests at after a press, when something else (a pulse) changed it while pressed: the
    /// press's own scaling goes back to this, not to the scale the touch found.
    /// </summary>
    public void RestAt(Vector3 scale)
    {
        _defaultScale = scale;
        if (_scaleStarted < 0 && !buttonDown) transform.LocalScale = scale;
    }

    private void StartScale(float from, float to)
    {
        _scaleFrom = from;
        _scaleTo = to;
        _scaleStarted = Host.Time.RealtimeSinceStartupDouble;
        StepScale();
    }

    // Real time, so a slowed or paused game still animates its buttons.
    private void StepScale()
    {
        if (_scaleStarted < 0) return;
        double t = scaleTime <= 0 ? 1 : (Host.Time.RealtimeSinceStartupDouble - _scaleStarted) / scaleTime;
        float f = (float)Math.Clamp(t, 0, 1);
        float k = _scaleFrom + f * (_scaleTo - _scaleFrom);
        transform.LocalScale = new Vector3(_defaultScale.X * k, _defaultScale.Y * k, _defaultScale.Z);
        if (f >= 1f) _scaleStarted = -1;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public Collider2D? TutorialSpotlightArea;
        public GameButton? TutorialButtonTarget;
    }

    private static HostState S => HostItems.Current.Get<HostState>();
}
