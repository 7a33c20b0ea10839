/*
 * Drives a banner's colour between OffColor and OnColor, either at once on selection or through a
 * timed flash. FlashOnThenOff runs a tween up to OnColor and hands over to ColorFlasherPlayBack,
 * which runs a second one down. Both tweens and both selection setters write through
 * ColorFlasherUpdateSpriteColor, where Selected overrides the colour asked for. The running tween
 * is kept in _flash, so a new flash or a change of selection stops it first.
 */
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Heroes;

/// <summary>One commander's banner in commander selection: its flashing background, its tap target and its light beam.</summary>
public sealed class HeroSelectOption : Behaviour
{
    private readonly GameContext m_game;

    public HeroSelectOption(GameContext game) => m_game = game;

    public const string GLOW_SOUND = "sfx_swap";
    public const string SCROLL_SOUND = "UI_scroll_slide_01";
    public const float PlayBackSeconds = 0.25f;

    public Renderer2D? Background;
    public GameButton? SelectionButton;
    public GameObject? PulseEffect;
    public GameObject? LightBeam;
    public Color OffColor = new(0.3f, 0.3f, 0.3f, 1f);
    public Color OnColor = new(1f, 1f, 1f, 1f);
    /// <summary>The commander's colour over the banner's pale cloth: the background shows OffColor/OnColor times this.</summary>
    public Color Tint = Color.White;

    private Tween? _flash;

    public bool Selected { get; private set; }

    public void SetSelected()
    {
        Selected = true;
        StopFlash();
        LightBeam?.SetActive(true);
        ColorFlasherUpdateSpriteColor(OnColor);
    }

    public void SetUnselected()
    {
        // Cleared before the colour is written; while Selected is true, the OffColor below would
        // be replaced by OnColor.
        Selected = false;
        StopFlash();
        LightBeam?.SetActive(false);
        ColorFlasherUpdateSpriteColor(OffColor);
    }

    /// <summary>Lights the banner up from OffColor over <paramref name="duration"/> after <paramref name="delay"/>, then dims it back.</summary>
    public void FlashOnThenOff(float delay, bool sound, float duration)
    {
        StopFlash();
        _flash = Tween.Value(gameObject, 0f, 1f, duration, t => ColorFlasherUpdateSpriteColor(Lerp(OffColor, OnColor, t)))
            .SetDelay(delay).OnComplete(ColorFlasherPlayBack);
        // The sound has its own timer with the tween's delay, so both start together.
        if (sound) this.SetTimeout(delay, playGlowSound);
    }

    public void ColorFlasherPlayBack()
    {
        // A banner selected meanwhile keeps its light.
        if (Selected) return;
        _flash = Tween.Value(gameObject, 0f, 1f, PlayBackSeconds, t => ColorFlasherUpdateSpriteColor(Lerp(OnColor, OffColor, t)));
    }

    public void ColorFlasherUpdateSpriteColor(Color color)
    {
        if (Background == null || !Background.IsAlive) return;
        // Keeps a selected banner fully lit even when a tween step asks for a dimmer colour.
        if (Selected) color = OnColor;
        // Multiplied per channel: halfway through a default flash red is 0.65, and a Tint.R of 0.5
        // makes it 0.325.
        Background.Color = new Color(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A);
    }

    public void playScrollSound(float delay) => this.SetTimeout(delay, () => PlayAtBanner(SCROLL_SOUND));

    private void playGlowSound() => PlayAtBanner(GLOW_SOUND);

    private void PlayAtBanner(string clip)
    {
        // Sounds arrive here from timers, and the banner may be gone by then.
        if (!IsAlive) return;
        m_game.SoundManager?.PlayClip(clip, transform.Position);
    }

    private void StopFlash()
    {
        _flash?.Stop();
        _flash = null;
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
