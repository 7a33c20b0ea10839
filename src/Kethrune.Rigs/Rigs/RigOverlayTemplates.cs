/*
 * Registers builder functions with the module context under fixed names; a builder makes its root
 * object through Root, hangs sprites, text, particles or behaviours on it and returns it. Two
 * overlays bring behaviours defined here: RigClickRelay lets the train-up button learn its click
 * target after it is built, and RigHealthBar needs Build to run before it has a fill or level text
 * to change. Looping tweens drive the reticle and flame pulses, while the bar uses a one-shot
 * tween per animated change.
 */
using Kethrune.UI;
using System.Numerics;
using Kethrune.Engine;
using Kethrune.Rigs;
using Kethrune.Shell;

namespace Kethrune.Rigs;

/// <summary>
/// The objects a character's rig hangs around itself (reticle, move indicator, health bar, texts, speech bubble,
/// capture chance, revive sparkle, train-up icon, ability flame), painted from the widgets' collection. Each one
/// that follows the character carries a <see cref="ShadowXYBehavior"/> the rig points at what it follows.
/// </summary>
public static class RigOverlayTemplates
{
    public const string RETICLE = "Reticle", MOVE_INDICATOR = "MoveIndicator2", HEALTH_BAR = "HealthBar", TRAIN_UP = "ColoredText/TrainUpText",
        HEALTH_TEXT = "HealthText", SPEECH_BUBBLE = "SpeechBubbleText", XP_REWARD = "XPReward", CAPTURE_CHANCE = "CaptureChanceText",
        REVIVE = "ReviveBattlePFX", BLUE_FLAME = "BlueFlame";
    /// <summary>How long the reticle's target clip shows before it hides again.</summary>
    public const float ReticleSeconds = 1.2f;
    public static readonly Color FlameColour = new(0.35f, 0.6f, 1f, 1f);

    /// <summary>
    /// Each constant serves both as the template's key and as the built object's name, so changing
    /// one changes both. The parent handed to a builder may be null.
    /// </summary>
    public static void Register(GameModuleContext context)
    {
        context.Template(RETICLE, Reticle);
        context.Template(MOVE_INDICATOR, MoveArrow);
        context.Template(HEALTH_BAR, Bar);
        context.Template(TRAIN_UP, TrainUp);
        context.Template(HEALTH_TEXT, p => Label(p, HEALTH_TEXT, 20, Color.White));
        context.Template(SPEECH_BUBBLE, Speech);
        context.Template(XP_REWARD, p => Label(p, XP_REWARD, 26, new Color(1f, 0.85f, 0.3f, 1f), follow: false));
        context.Template(CAPTURE_CHANCE, p => Label(p, CAPTURE_CHANCE, 20, new Color(1f, 0.92f, 0.4f, 1f)));
        context.Template(REVIVE, Revive);
        context.Template(BLUE_FLAME, Flame);
    }

    /// <summary>
    /// Without a parent the object is created on the current host and a following root starts with
    /// a null Shadow, so it has nothing to follow until one is set. With a parent it becomes a
    /// child and shadows that parent from the start. WidgetArt.Ensure runs here because the
    /// builders look up sprites in its collection straight afterwards.
    /// </summary>
    private static GameObject Root(GameObject? parent, string name, bool follow = true)
    {
        var go = parent == null ? new GameObject(EngineHost.Current, name) : parent.AddChild(name);
        if (follow) go.AddComponent<ShadowXYBehavior>().Shadow = parent;
        WidgetArt.Ensure(go.Host);
        return go;
    }

    private static SpriteRenderer Sprite(GameObject parent, string name, string sprite, Vector3 at)
    {
        var go = parent.AddChild(name);
        go.Transform.LocalPosition = at;
        var s = go.AddComponent<SpriteRenderer>();
        s.SetSprite(WidgetArt.Collection, sprite);
        return s;
    }

    // Stands at the reticle offsets over the character's feet; the ring circles its body while the clip plays.
    private static GameObject Reticle(GameObject? parent)
    {
        var go = Root(parent, RETICLE, follow: false);
        var ring = Sprite(go, "Ring", "rig_reticle", new Vector3(0, -70, -2));
        var clip = ring.gameObject.AddComponent<SpriteAnimation>();
        const int fps = 10;
        // One sprite is repeated to give the clip its length: 1.2 seconds at 10 frames a second is
        // 12 equal frames. Changing ReticleSeconds therefore changes how long the clip runs.
        clip.AddClip("target", Enumerable.Repeat("rig_reticle", (int)(ReticleSeconds * fps)).ToList(), fps);
        // The visible motion comes from this tween, not the clip: 0.3 seconds from 0.9 to 1.1 and
        // the same back, without end.
        Tween.Value(ring.gameObject, 0.9f, 1.1f, 0.3f, v => ring.transform.LocalScale = new Vector3(v, v, 1))
            .SetLoops(-1, LoopType.PingPong).SetEase(Ease.InOutSine);
        return go;
    }

    private static GameObject MoveArrow(GameObject? parent)
    {
        var go = Root(parent, MOVE_INDICATOR);
        // Rotation sits on the root and the bounce on the child arrow, so the two do not write to
        // the same transform.
        go.AddComponent<RotatingBehavior>();
        var arrow = Sprite(go, "Arrow", "rig_move_arrow", new Vector3(0, 0, -2)).gameObject;
        var bounce = arrow.AddComponent<MoveIndicator>();
        bounce.bounceDist = 14f;
        return go;
    }

    private static GameObject Bar(GameObject? parent)
    {
        var go = Root(parent, HEALTH_BAR);
        go.AddComponent<RigHealthBar>().Build();
        return go;
    }

    private static GameObject TrainUp(GameObject? parent)
    {
        var go = Root(parent, TRAIN_UP);
        var icon = UIFactory.Panel(go, "Icon", 44, 48, Vector3.Zero, "rig_move_arrow");
        icon.Collection = WidgetArt.Collection;
        icon.FlipY = true;
        icon.Color = new Color(0.55f, 1f, 0.45f, 1f);
        // The click area is 4 units larger each way than the 44 by 48 icon.
        go.AddComponent<BoxCollider2D>().Size = new Vector2(48, 52);
        var button = go.AddComponent<GameButton>();
        button.sprite = icon;
        // All three button states name the same sprite, so a press does not swap the picture.
        button.buttonUpSprite = button.buttonDownSprite = button.buttonPressedSprite = "rig_move_arrow";
        // The relay keeps the button so that the rig, unknown to this builder, can be set as click
        // target later.
        go.AddComponent<RigClickRelay>().Button = button;
        return go;
    }

    private static GameObject Label(GameObject? parent, string name, int size, Color colour, bool follow = true)
    {
        var go = Root(parent, name, follow);
        var text = UIFactory.Text(go, "Text", new Vector3(0, 0, -3), size, bold: true);
        text.color = colour;
        // Commit comes after the colour so that the change reaches the built text.
        text.Commit();
        return go;
    }

    private static GameObject Speech(GameObject? parent)
    {
        var go = Root(parent, SPEECH_BUBBLE);
        WidgetArt.Sliced(go, "Bubble", "speech_bubble", new Vector3(0, 10, -2), 180, 80);
        // The text box is 20 narrower and 24 lower than the bubble, and z -3 puts it in front of
        // the bubble at -2.
        var text = UIFactory.Text(go, "Text", new Vector3(0, 16, -3), 18, boxWidth: 160, boxHeight: 56, maxLines: 3);
        text.color = new Color(0.15f, 0.1f, 0.05f, 1f);
        text.Shadow = false;
        text.Commit();
        return go;
    }

    /// <summary>
    /// Speed, size and life are upper bounds, and the lower ones are fixed shares of them: speed
    /// 80, size 34 and life 0.7 give 40 to 80, 23.8 to 34 and 0.42 to 0.7. Callers set Radius and
    /// PlayOnAwake themselves.
    /// </summary>
    private static ParticleEmitter Emitter(GameObject go, string sprite, Color start, Color end, float rate, float speed, float size, float life)
    {
        var e = go.AddComponent<ParticleEmitter>();
        e.SetSprite(WidgetArt.Collection, sprite);
        e.Rate = rate;
        e.SpeedMin = speed * 0.5f;
        e.SpeedMax = speed;
        e.Direction = 90f;
        e.Spread = 40f;
        e.LifetimeMin = life * 0.6f;
        e.LifetimeMax = life;
        e.StartSizeMin = size * 0.7f;
        e.StartSizeMax = size;
        e.EndSizeScale = 0.35f;
        e.StartColor = start;
        e.EndColor = end;
        e.Space = ParticleSpace.Local;
        return e;
    }

    private static GameObject Revive(GameObject? parent)
    {
        var go = Root(parent, REVIVE, follow: false);
        var e = Emitter(go, "sparkle", new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.8f, 0.2f, 0f), 30, 120, 18, 0.9f);
        e.Radius = 30;
        // The burst stays idle after it is built; whoever creates it has to start it.
        e.PlayOnAwake = false;
        return go;
    }

    // The looping flame over a character whose ability is being prepared: a core that flickers and tongues rising off it.
    private static GameObject Flame(GameObject? parent)
    {
        var go = Root(parent, BLUE_FLAME);
        var core = Sprite(go, "Core", "rig_flame", new Vector3(0, 0, -1));
        core.Color = FlameColour;
        // Width shrinks as height grows, which makes the flicker: at v = 0.85 the scale is 2.07 by
        // 1.53, at v = 1.15 it is 1.53 by 2.07.
        Tween.Value(core.gameObject, 0.85f, 1.15f, 0.25f, v => core.transform.LocalScale = new Vector3(2f - v, v, 1) * 1.8f)
            .SetLoops(-1, LoopType.PingPong).SetEase(Ease.InOutSine);
        var tongues = go.AddChild("Tongues");
        tongues.Transform.LocalPosition = new Vector3(0, -6, -2);
        var e = Emitter(tongues, "rig_flame", new Color(0.7f, 0.85f, 1f, 0.95f), new Color(0.2f, 0.3f, 1f, 0f), 24, 80, 34, 0.7f);
        e.Radius = 12;
        e.PlayOnAwake = true;
        return go;
    }
}

/// <summary>Points the train-up icon's button at the rig that made it.</summary>
public sealed class RigClickRelay : Behaviour
{
    public GameButton? Button;

    /// <summary>
    /// Does nothing while Button is unset. The handler is known only by this string, so a rename on
    /// the target must be matched here.
    /// </summary>
    public void SetClickTarget(GameObject target)
    {
        if (Button == null) return;
        Button.targetObject = target;
        Button.messageName = "HandleTrainUpIconClicked";
    }
}

/// <summary>The health bar a rig hangs over its character outside the battle: a fill over a track, the level on its left.</summary>
public sealed class RigHealthBar : Behaviour, IRigBar
{
    public const float WIDTH = 90f, HEIGHT = 10f;
    private ClippedSprite? m_fill;
    private GameTextMesh? m_level;
    private float m_fraction = 1f;

    /// <summary>
    /// The fraction last drawn; during an animated change it lies between the old level and the new
    /// one.
    /// </summary>
    public float Fraction => m_fraction;

    /// <summary>
    /// Call once, since each call adds another track, fill and level text. The z values -1, -1.1
    /// and -1.2 stack them in that order, and the track is 4 units larger each way so that it
    /// frames the fill.
    /// </summary>
    public void Build()
    {
        UIFactory.Panel(gameObject, "Track", WIDTH + 4, HEIGHT + 4, new Vector3(-WIDTH / 2 - 2, 0, -1), "bar_bg");
        var go = gameObject.AddChild("Fill");
        go.Transform.LocalPosition = new Vector3(-WIDTH / 2, 0, -1.1f);
        m_fill = go.AddComponent<ClippedSprite>();
        m_fill.SetSprite(UIResources.Collection, "bar_fill");
        m_fill.Size = new Vector2(WIDTH, HEIGHT);
        m_level = UIFactory.Text(gameObject, "Level", new Vector3(-WIDTH / 2 - 14, 1, -1.2f), 18, bold: true);
        setProgress(1f, false);
    }

    /// <summary>
    /// NaN and both infinities count as 0; other values are held to 0 to 1, so 1.4 draws a full
    /// bar. The running tween is stopped first, or it would go on overwriting the new value. An
    /// animated change starts from what is drawn: a fall from 1 to 0.5 cut off at 0.8 continues
    /// from 0.8. An inactive bar jumps straight to the target.
    /// </summary>
    public void setProgress(float fraction, bool animate)
    {
        float target = Math.Clamp(float.IsFinite(fraction) ? fraction : 0f, 0f, 1f);
        Tween.StopAll(gameObject);
        if (!animate || !gameObject.ActiveInHierarchy) Draw(target);
        else Tween.Value(gameObject, m_fraction, target, 0.5f, Draw);
    }

    /// <summary>
    /// The clip is a share of the sprite, so 0.25 shows a quarter of it while Size stays unchanged.
    /// Storing the fraction here keeps m_fraction right at every tween step.
    /// </summary>
    private void Draw(float f)
    {
        m_fraction = f;
        if (m_fill != null) m_fill.ClipRect = new RectF(0, 0, f, 1);
    }

    public int level { set => UIFactory.SetText(m_level, value.ToString(System.Globalization.CultureInfo.CurrentCulture)); }

    /// <summary>
    /// Ignored before Build has made the text.
    /// </summary>
    public Color levelColor { set { if (m_level != null) { m_level.color = value; m_level.Commit(); } } }
}
