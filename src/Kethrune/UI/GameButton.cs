/*
 * Turns pointer presses into clicks, with one winner among overlapping buttons. Update drives a
 * state machine: a hit in Idle enters the button in the host's shared candidate list, and in a
 * later frame the last entry of the sorted list begins the press while the others return to Idle.
 * Hold then follows the pointer until Release, which runs the configured action and starts a short
 * cooldown. HitTest decides who may become a candidate, using the spotlight statics, which are
 * shared through the host's state as well. Scaling and cooldown run on real time.
 */
using System.Numerics;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.App;
using Kethrune.Accounts;

namespace Kethrune.UI;

/// <summary>
/// The button of every screen. A press over it makes it a candidate for one frame; of all buttons pressed in that
/// frame the one drawn by the camera of greatest depth, and among those the nearest, wins and alone handles the press.
/// While held it shows its down sprite and grows a little; a release over it is a click: the click sound, then the
/// named message to the target, then the events. A button behind another collider, outside the tutorial spotlight,
/// or other than the spotlight's named button ignores presses.
/// </summary>
public sealed class GameButton : Behaviour
{
    /// <summary>
    /// The usual round is Idle, Candidate, Held, Cooldown, Idle; losing the choice or letting go
    /// outside the button returns to Idle directly.
    /// </summary>
    private enum PressState { Idle, Candidate, Held, Cooldown }

    /// <summary>Presses must land inside this area while the tutorial shows its spotlight; none when null.</summary>
    public static Collider2D? TutorialSpotlightArea { get => S.TutorialSpotlightArea; set => S.TutorialSpotlightArea = value; }
    /// <summary>Only this button takes presses while the tutorial names one; none when null.</summary>
    public static GameButton? TutorialButtonTarget { get => S.TutorialButtonTarget; set => S.TutorialButtonTarget = value; }

    /// <summary>The buttons hit by presses in the current frame, nearest last once sorted.</summary>
    public static List<GameButton> HitCandidates => S.HitCandidates;
    /// <summary>
    /// The frame HitCandidates was filled in; a press in another frame empties the list first.
    /// </summary>
    private static int CandidateFrame { get => S.CandidateFrame; set => S.CandidateFrame = value; }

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
    /// <summary>
    /// True from becoming a candidate until the return to Idle, cooldown included; while it is set,
    /// Idle accepts no press.
    /// </summary>
    public bool buttonDown;
    public Vector2 minimumHitArea;
    public float targetScale = 1.1f;
    public float scaleTime = 0.05f;
    /// <summary>
    /// Seconds after a click during which further presses are ignored, so a quick double tap fires
    /// once.
    /// </summary>
    public float pressedWaitTime = 0.3f;
    /// <summary>
    /// Sends this button as the message's argument, but only when Data is null, since Data goes
    /// first.
    /// </summary>
    public bool PastSelfAsArg;
    public object? Data;

    public event Action<GameButton>? ButtonPressedEvent;
    public event Action<GameButton>? ButtonAutoFireEvent;
    public event Action<GameButton>? ButtonDownEvent;
    public event Action<GameButton>? ButtonUpEvent;

    private PressState _state;
    private int _candidateAt;
    /// <summary>
    /// Whether the pointer currently counts as over the held button; it decides if letting go is a
    /// click.
    /// </summary>
    private bool _heldOver;
    private Vector2 _startPosition;
    /// <summary>
    /// The scale at rest, which the scale factors multiply; read from the transform when a press
    /// begins.
    /// </summary>
    private Vector3 _defaultScale = Vector3.One;
    private float _scaleFrom = 1f, _scaleTo = 1f;
    /// <summary>
    /// Real time the running scale animation began; negative when none runs.
    /// </summary>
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
        // The name "none" is what Release treats as silent, so a tap on the underlay makes no
        // click sound.
        if (gameObject.Name == "AlphaUnderlay") clickSoundName = "none";
        if (playClickSound && string.IsNullOrEmpty(clickSoundName)) clickSoundName = "button_click";
        viewCamera ??= FindCamera();
        // The sprite has to be known before the ids are looked up and before VisualSize measures
        // it for the new collider.
        sprite ??= GetComponent<SpriteDrawable>();
        if (sprite != null) UpdateSpriteIds();
        if (GetComponent<Collider2D>() == null)
        {
            var box = gameObject.AddComponent<BoxCollider2D>();
            // Exit and close buttons get a fixed 60 by 60 area whatever the size of their picture;
            // others take the size they are drawn at.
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
        // Leaving the list matters when the button is disabled between press and choice: the next
        // best candidate is then last and wins.
        HitCandidates.Remove(this);
    }

    protected override void Update()
    {
        // Repeated each frame so that a collider resized elsewhere grows back to the minimum.
        ApplyMinimumHitArea();
        StepScale();
        var input = Host.Input;
        switch (_state)
        {
            case PressState.Idle:
                if (buttonDown || !Host.UIInput.Enabled) return;
                if (input.PointerPressed && HitTest(input.PointerPosition)) BecomeCandidate();
                return;
            case PressState.Candidate:
                // The choice waits for a later frame, so every button updated in the frame of the
                // press has had its chance to join the list.
                if (Host.Time.FrameCount <= _candidateAt) return;
                // The list is sorted worst to best, so the last entry is the winner; all the
                // others fall back to Idle without any event.
                if (HitCandidates.Count > 0 && HitCandidates[^1] == this) BeginPress();
                else
                {
                    buttonDown = false;
                    _state = PressState.Idle;
                }
                return;
            case PressState.Held:
                Hold();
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
        // Each side grows on its own: 60 by 60 followed by a call with 80 by 40 gives 80 by 60.
        minimumHitArea = new Vector2(MathF.Max(minimumHitArea.X, width), MathF.Max(minimumHitArea.Y, height));
        ApplyMinimumHitArea();
    }

    /// <summary>
    /// Drops a press in progress without a click, a sound or an up event.
    /// </summary>
    public void ResetRuntimePressState()
    {
        buttonDown = false;
        _state = PressState.Idle;
        HitCandidates.Remove(this);
    }

    /// <summary>Sends the message to the target and raises the up and pressed events, as a click does.</summary>
    public void InvokeConfiguredAction()
    {
        // A missing or destroyed target only skips the message; the events below are still raised.
        if (targetObject != null && targetObject.IsAlive && !string.IsNullOrEmpty(messageName))
        {
            if (Data != null) Messages.Send(targetObject, messageName, Data);
            else if (PastSelfAsArg) Messages.Send(targetObject, messageName, this);
            else Messages.Send(targetObject, messageName);
        }
        // Subscribers run after the target has handled the message, the up event before the
        // pressed event.
        ButtonUpEvent?.Invoke(this);
        ButtonPressedEvent?.Invoke(this);
    }

    /// <summary>Whether a press at this logical screen point would reach this button.</summary>
    public bool HitTest(Vector2 screen)
    {
        var cam = viewCamera ?? FindCamera();
        var own = Collider;
        if (cam == null || own == null || !own.isActiveAndEnabled) return false;
        int w = Host.DrawList.LogicalWidth, h = Host.DrawList.LogicalHeight;
        // A point outside the camera's viewport cannot hit, even if its world position would fall
        // inside the collider.
        if (!cam.ViewportContains(screen, w, h)) return false;
        var world = cam.ScreenToWorld(screen, w, h);
        if (!own.ContainsWorldPoint(world)) return false;
        var area = TutorialSpotlightArea;
        if (area != null && area.IsAlive && !SpotlightContains(area, screen)) return false;
        // A destroyed tutorial target no longer restricts anything, so the other buttons work
        // again.
        if (TutorialButtonTarget != null && TutorialButtonTarget.IsAlive && TutorialButtonTarget != this) return false;
        // Something else in front (a dialog's backing, another panel) takes the press unless this button lies inside it.
        var front = Host.UIInput.RaycastCollider(screen);
        // Nothing in front, the button itself or the spotlight area in front all let the press
        // through.
        if (front == null || front == own || front == area) return true;
        // A button below the front object in the hierarchy still counts, such as one on a dialog
        // whose backing collider was hit first.
        return front.gameObject.GetComponentsInChildren<Collider2D>().Contains(own);
    }

    // ---- the press ----

    private void BecomeCandidate()
    {
        int frame = Host.Time.FrameCount;
        // The first button hit in a new frame clears the candidates of the earlier press; later
        // ones in the same frame join it.
        if (CandidateFrame != frame)
        {
            HitCandidates.Clear();
            CandidateFrame = frame;
        }
        buttonDown = true;
        HitCandidates.Add(this);
        HitCandidates.RemoveAll(static b => !b.IsAlive);
        HitCandidates.Sort(static (a, b) =>
        {
            // Ascending by camera depth, then descending by z, so the winner ends up last: with
            // equal cameras, z -1 sorts before z -3 and the button at -3 wins.
            int byCamera = a.CameraDepth().CompareTo(b.CameraDepth());
            return byCamera != 0 ? byCamera : b.transform.Position.Z.CompareTo(a.transform.Position.Z);
        });
        _candidateAt = frame;
        _state = PressState.Candidate;
    }

    /// <summary>
    /// Prefers the layer's own camera if it is alive and sees the layer, then the renderer's
    /// choice, then viewCamera; with none of them the button sorts below all that have a camera.
    /// </summary>
    private float CameraDepth() => (GameConstants.GetCameraForLayer(gameObject.Layer) is { IsAlive: true } c && c.SeesLayer(gameObject.Layer)
        ? c : Host.Renderer.CameraFor(gameObject.Layer) ?? viewCamera)?.Depth ?? float.MinValue;

    private void BeginPress()
    {
        _startPosition = Host.Input.PointerPosition;
        buttonDown = true;
        _heldOver = true;
        // If an animation is still running, the transform holds an in-between scale; taking that
        // as the rest scale would make the button grow with repeated presses.
        _defaultScale = _scaleStarted >= 0 ? _defaultScale : transform.LocalScale;
        _state = PressState.Held;
        if (targetScale != 1f) StartScale(1f, targetScale);
        ShowSprite(buttonDownSpriteId);
        ButtonDownEvent?.Invoke(this);
    }

    private void Hold()
    {
        var input = Host.Input;
        if (!input.PointerDown)
        {
            Release();
            return;
        }
        var pos = input.PointerPosition;
        // Only the button's own collider counts while held, so something appearing in front does
        // not end the press.
        bool hit = OverOwnCollider(pos);
        // Dragging 250 pixels away leaves the button, and coming back over it counts only within that distance too,
        // or a drag would leave and re-enter in consecutive frames.
        if (_startPosition != Vector2.Zero)
            hit &= MathF.Max(MathF.Abs(pos.X - _startPosition.X), MathF.Abs(pos.Y - _startPosition.Y)) < 250f;
        // Sliding off shows the button as up but keeps it in Held, so sliding back on can press it
        // again.
        if (_heldOver && !hit)
        {
            if (targetScale != 1f) StartScale(targetScale, 1f);
            PlaySound(buttonUpSound);
            ShowSprite(buttonUpSpriteId);
            ButtonUpEvent?.Invoke(this);
            _heldOver = false;
            var pressed = Host.UIInput.PressedObject;
            // The press belongs to another object by now; as _heldOver is already false, this
            // Release ends in Idle without a click.
            if (pressed != null && pressed != gameObject)
            {
                Release();
                return;
            }
        }
        else if (!_heldOver && hit)
        {
            if (targetScale != 1f) StartScale(1f, targetScale);
            PlaySound(buttonDownSound);
            ShowSprite(buttonDownSpriteId);
            ButtonDownEvent?.Invoke(this);
            _heldOver = true;
        }
        // Raised once per frame while the pointer stays over the button, so its rate follows the
        // frame rate.
        if (_heldOver) ButtonAutoFireEvent?.Invoke(this);
    }

    private void Release()
    {
        // Let go outside the button: no click sound, no message and no cooldown.
        if (!_heldOver)
        {
            buttonDown = false;
            _state = PressState.Idle;
            return;
        }
        if (targetScale != 1f) StartScale(targetScale, 1f);
        if (playClickSound && !string.IsNullOrEmpty(clickSoundName) && clickSoundName != "none")
            ServiceLocator.SoundManager?.PlayClip(clickSoundName);
        PlaySound(buttonPressedSound);
        ShowSprite(buttonPressedSpriteId);
        InvokeConfiguredAction();
        ShowSprite(buttonUpSpriteId);
        // The action may have destroyed or hidden this button, for example by closing its popup;
        // it then goes to Idle at once instead of into a cooldown.
        if (!IsAlive || !gameObject.ActiveInHierarchy)
        {
            buttonDown = false;
            _state = PressState.Idle;
            return;
        }
        _cooldownUntil = Host.Time.RealtimeSinceStartupDouble + pressedWaitTime;
        _state = PressState.Cooldown;
    }

    private bool OverOwnCollider(Vector2 screen)
    {
        var cam = viewCamera ?? FindCamera();
        var own = Collider;
        if (cam == null || own == null) return false;
        return own.ContainsWorldPoint(cam.ScreenToWorld(screen, Host.DrawList.LogicalWidth, Host.DrawList.LogicalHeight));
    }

    // ---- helpers ----

    private bool SpotlightContains(Collider2D area, Vector2 screen)
    {
        // The spotlight may be on another layer than the button, so the screen point is converted
        // through the camera of the spotlight's layer.
        var cam = GameConstants.GetCameraForLayer(area.gameObject.Layer) ?? Host.Renderer.CameraFor(area.gameObject.Layer) ?? viewCamera;
        return cam != null && area.ContainsWorldPoint(cam.ScreenToWorld(screen, Host.DrawList.LogicalWidth, Host.DrawList.LogicalHeight));
    }

    private Camera? FindCamera()
    {
        // A camera on the object itself or its nearest ancestor comes first, then the layer's
        // camera, then the renderer's choice, and at last the final camera in the renderer's list.
        for (var o = gameObject; o != null; o = o.Parent)
            if (o.GetComponent<Camera>() is { } own) return own;
        var layerCamera = GameConstants.GetCameraForLayer(gameObject.Layer);
        if (layerCamera != null && layerCamera.IsAlive && layerCamera.SeesLayer(gameObject.Layer)) return layerCamera;
        return Host.Renderer.CameraFor(gameObject.Layer) ?? Host.Renderer.Cameras.LastOrDefault();
    }

    private void ApplyMinimumHitArea()
    {
        if (minimumHitArea.LengthSquared() < 1e-10f) return;
        // Only box colliders are enlarged; a box of 40 by 70 with a minimum of 60 by 60 becomes 60
        // by 70.
        if (GetComponent<Collider2D>() is not BoxCollider2D box) return;
        var s = box.Size;
        box.Size = new Vector2(MathF.Max(s.X, minimumHitArea.X), MathF.Max(s.Y, minimumHitArea.Y));
    }

    private Vector2 VisualSize()
    {
        // An explicitly set size comes before the sprite's natural size; without a sprite
        // definition the placeholder size is used.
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
        // The id is the name's position in the key order of the collection; ShowSprite turns it
        // back into a name by the same order.
        foreach (var key in collection.Sprites.Keys)
        {
            if (key == name) return i;
            i++;
        }
        return 0;
    }

    private void ShowSprite(int id)
    {
        // An id of -1 leaves the current picture as it is.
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

    private void StartScale(float from, float to)
    {
        _scaleFrom = from;
        _scaleTo = to;
        _scaleStarted = Host.Time.RealtimeSinceStartupDouble;
        // Applies the starting scale at once instead of waiting for the next Update.
        StepScale();
    }

    // Real time, so a slowed or paused game still animates its buttons.
    private void StepScale()
    {
        if (_scaleStarted < 0) return;
        // A scaleTime of zero or less jumps straight to the end value.
        double t = scaleTime <= 0 ? 1 : (Host.Time.RealtimeSinceStartupDouble - _scaleStarted) / scaleTime;
        float f = (float)Math.Clamp(t, 0, 1);
        // Halfway through the default 0.05 seconds, growing from 1 to 1.1, the factor is 1.05; z
        // keeps its rest scale.
        float k = _scaleFrom + f * (_scaleTo - _scaleFrom);
        transform.LocalScale = new Vector3(_defaultScale.X * k, _defaultScale.Y * k, _defaultScale.Z);
        if (f >= 1f) _scaleStarted = -1;
    }

    /// <summary>This host's values of the fields above.</summary>
    private sealed class HostState
    {
        public Collider2D? TutorialSpotlightArea;
        public GameButton? TutorialButtonTarget;
        public List<GameButton> HitCandidates = new();
        public int CandidateFrame = -1;
    }

    /// <summary>
    /// Fetched on each access, so the static properties follow the state that GameServices holds.
    /// </summary>
    private static HostState S => GameServices.State<HostState>();
}
