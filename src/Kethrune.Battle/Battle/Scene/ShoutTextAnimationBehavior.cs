using System.Numerics;
using Kethrune.Rules;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.Heroes.Widgets;
using Kethrune.UI;

namespace Kethrune.Battle.Scene;

/// <summary>
/// One ability banner: a sliver that opens out sideways, the ability's name in gold, then a fade. A prompt's banner
/// carries an info button that describes the ability, or sends a named message to a target that asked for it.
/// </summary>
public sealed class ShoutTextAnimationBehavior : Behaviour
{
    public static readonly Color TextColour = Color.FromBytes(243, 216, 38, 255);
    public const float WIDTH = 420f, HEIGHT = 46f, INFO_SIZE = 40f;
    public const string RESISTANCE_ICON_PREFIX = "resistance_";
    public static readonly Vector3 ResistanceIconAt = new(42, 43, -10);

    public GameTextMesh? ShoutText;
    public SlicedSprite? Background;
    public GameObject? InfoButton;
    public GameObject? CallbackTarget;
    public string? CallbackString;
    /// <summary>The template id of the ability the info button explains, and the icon its popup shows.</summary>
    public string? entityId, icon;
    public bool showInfoButton;
    /// <summary>The description popup the info button opened last, for the screen and its tests.</summary>
    public SimpleIconPopup? InfoPopup { get; private set; }
    public float delayBeforeAnimating = 0.25f, bgScaleInTime = 0.5f, delayTextAppear = 0.5f, stayOnScreen = 0.5f, fadeOutTime = 0.5f;
    public bool autoFade = true;
    public bool TextShown;

    private float m_age, m_fadeAt = -1, m_destroyAt = -1;
    private bool m_started;

    /// <summary>
    /// When the name shows: at its delay, or as the banner starts to open out, whichever comes first. The unfolding
    /// eases out and stands half open within a tenth of its time: a name that waited longer left an open banner empty.
    /// </summary>
    public float TextAt => MathF.Min(delayTextAppear, delayBeforeAnimating);

    public static ShoutTextAnimationBehavior Create(GameObject parent, string text)
    {
        var go = parent.AddChild("ShoutText");
        var b = go.AddComponent<ShoutTextAnimationBehavior>();
        b.Background = WidgetArt.Sliced(go, "Background", "hud_bar", new Vector3(0, 0, 0.1f), WIDTH, HEIGHT);
        b.ShoutText = UIFactory.Text(go, "Text", Vector3.Zero, 28, bold: true);
        UIFactory.SetText(b.ShoutText, text);
        b.ShoutText.gameObject.SetActive(false);
        b.InfoButton = BuildInfoButton(go);
        b.InfoButton.SetActive(false);
        return b;
    }

    private static GameObject BuildInfoButton(GameObject banner)
    {
        var sprite = HeroCardArt.Sprite(banner, "InfoButton", "InfoButton", new Vector3(WIDTH / 2 - INFO_SIZE / 2 - 6, 0, -0.5f), INFO_SIZE, INFO_SIZE);
        var go = sprite.gameObject;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(INFO_SIZE, INFO_SIZE);
        var button = go.AddComponent<GameButton>();
        button.targetObject = banner;
        button.messageName = nameof(onClickInfo);
        return go;
    }

    public void startAnimating()
    {
        m_started = true;
        if (Background == null) return;
        var bg = Background.gameObject;
        bg.Transform.LocalScale = new Vector3(0.001f, 2f, 1f);
        Tween.ScaleTo(bg, Vector3.One, bgScaleInTime).SetDelay(delayBeforeAnimating).SetEase(Ease.OutExpo).OnComplete(showText);
    }

    public void showText()
    {
        if (!IsAlive) return;
        InfoButton?.SetActive(showInfoButton);
        if (ShoutText != null && !TextShown)
        {
            ShoutText.gameObject.SetActive(true);
            ShoutText.color = TextColour;
            ShoutText.Commit();
        }
        TextShown = true;
        if (autoFade && m_fadeAt < 0) m_fadeAt = m_age + stayOnScreen;
    }

    public void startFadeOut()
    {
        if (!TextShown)
        {
            autoFade = true;
            return;
        }
        if (m_destroyAt >= 0) return;
        m_destroyAt = m_age + fadeOutTime;
        if (ShoutText != null) Tween.Value(gameObject, 1f, 0f, fadeOutTime, a => SetAlpha(a));
    }

    private void SetAlpha(float a)
    {
        if (ShoutText != null)
        {
            ShoutText.color = TextColour.WithAlpha(a);
            ShoutText.Commit();
        }
        if (Background != null) Background.Color = Color.White.WithAlpha(a);
        if (InfoButton?.GetComponent<SpriteRenderer>() is { } info) info.Color = Color.White.WithAlpha(a);
    }

    /// <summary>
    /// The info button: the target's named message when one was set, otherwise a popup with the ability's name,
    /// description and icon, its damage type's badge on the icon and an okay button.
    /// </summary>
    public void onClickInfo()
    {
        if (CallbackTarget != null)
        {
            if (!string.IsNullOrEmpty(CallbackString)) Messages.Send(CallbackTarget, CallbackString);
            return;
        }
        if (string.IsNullOrEmpty(entityId))
        {
            GameLog.warn("Ability banner info tapped without an ability", "Battle");
            return;
        }
        var ability = AbilityComponent.Lookup(entityId);
        string title = QZ.Loc(entityId, LangConstants.ABILITIES_SHEET);
        string body = QZ.Loc(entityId, LangConstants.ABILITY_DESC_SHEET);
        var art = new GameObject(Host, "AbilityIcon");
        HeroCardArt.Sprite(art, "Icon", AbilitiesUI.IconOf(Host, ability), Vector3.Zero, 96, 96);
        var popup = SimpleIconPopup.Open(title, body, art, null);
        if (popup == null)
        {
            art.Destroy();
            return;
        }
        popup.addConfirm(null, gameObject, "", "");
        // In front of the stage: a lifted unit and its bar stand far forward.
        UIFactory.MoveTo(popup, popup.gameObject.Layer, PopupManager.DeepestPopupDepth);
        InfoPopup = popup;
        string badge = RESISTANCE_ICON_PREFIX + ability?.DamageType;
        if (popup.IconAnchor is { } anchor && !string.IsNullOrEmpty(ability?.DamageType) && HeroCardArt.Has(Host, badge))
        {
            var resistance = HeroCardArt.Sprite(anchor, "ResistanceIcon", badge, ResistanceIconAt, 36, 36);
            resistance.gameObject.SetLayerRecursively(anchor.Layer);
        }
    }

    protected override void Update()
    {
        if (!m_started) return;
        m_age += Host.Time.DeltaTime;
        if (!TextShown && m_age >= TextAt) showText();
        if (m_fadeAt >= 0 && m_age >= m_fadeAt)
        {
            m_fadeAt = -1;
            startFadeOut();
        }
        if (m_destroyAt >= 0 && m_age >= m_destroyAt) gameObject.Destroy();
    }
}
