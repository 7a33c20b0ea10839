using System.Collections;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// A full-screen comic on the popup stack: pages whose pictures fade in one after another, a fade between pages, a
/// closing card, then the popup closes by itself. A tap shows the next page at once; skip closes.
/// </summary>
public abstract class CutscenePopupBehavior : PopupBehavior
{
    public const float PictureFade = 2f;
    public const float CaptionDelay = 0.75f, CaptionFade = 1.25f;
    public const float TransitionFade = 0.75f;
    public const float OutroDelay = 3f, OutroFade = 2f, OutroWait = 3f;

    public List<GenericCutscenePanel> Panels = new();
    public Renderer2D? AlphaOverlay;
    public Renderer2D? OutroOverlay;
    public GameObject? ContinueButton;
    public GameTextMesh? OutroText;
    public GameTextMesh? SkipText;
    // The skip label sits on a painted button here: the button fades with its label, so no blank button is left.
    public Renderer2D? SkipBacking;
    public int panel;
    public int tapCount;
    public bool outroTweenStarted;

    public override bool ShowHUD => false;

    /// <summary>The delay before picture <paramref name="frame"/> of a page starts to fade in.</summary>
    protected abstract float PictureDelay(int frame);

    /// <summary>The pause after page <paramref name="pageIndex"/> before the overlay fades to the next.</summary>
    protected virtual float PauseAfterPage(int pageIndex) => 4.5f;

    protected virtual void OnPageShown(int pageIndex) { }

    /// <summary>The start state: clear overlays and closing card, continue button hidden.</summary>
    protected void ResetOverlays(bool showOutroText)
    {
        SetAlpha(AlphaOverlay, 0);
        if (OutroText != null)
        {
            OutroText.color = new Color(0, 0, 0, 0);
            OutroText.Commit();
            OutroText.gameObject.SetActive(showOutroText);
        }
        SetAlpha(OutroOverlay, 0);
        ContinueButton?.SetActive(false);
    }

    protected static void SetAlpha(Renderer2D? r, float a)
    {
        if (r != null) r.Color = r.Color with { A = a };
    }

    public void showIntroAnimation()
    {
        if (panel < 0 || panel >= Panels.Count) return;
        var page = Panels[panel];
        page.gameObject.SetActive(true);
        OnPageShown(panel);
        SetAlpha(AlphaOverlay, 0);
        SetAlpha(OutroOverlay, 0);
        StartPanel(page);
    }

    private void StartPanel(GenericCutscenePanel page)
    {
        page.frame = 0;
        page.stringNum = 0;
        if (page.TextMeshes.Count > 0) StartRoutine(Captions(page));
        // A page with no picture would wait for a tap for ever; it moves on as if its pictures had shown.
        StartRoutine(page.SubPanels.Count > 0 ? Pictures(page) : Then(showNextPanel));
    }

    private IEnumerator Pictures(GenericCutscenePanel page)
    {
        for (page.frame = 0; page.frame < page.SubPanels.Count; page.frame++)
        {
            var picture = page.SubPanels[page.frame];
            float delay = PictureDelay(page.frame);
            if (delay > 0) yield return new WaitForSeconds(delay);
            yield return Fade(PictureFade, v => SetAlpha(picture, v));
        }
        showNextPanel();
    }

    private IEnumerator Captions(GenericCutscenePanel page)
    {
        for (page.stringNum = 0; page.stringNum < page.TextMeshes.Count; page.stringNum++)
        {
            var caption = page.TextMeshes[page.stringNum];
            yield return new WaitForSeconds(CaptionDelay);
            yield return Fade(CaptionFade, v =>
            {
                caption.color = new Color(1, 1, 1, v);
                caption.Commit();
            });
        }
    }

    private static IEnumerator Then(Action next)
    {
        yield return null;
        next();
    }

    public void showNextPanel()
    {
        if (panel >= Panels.Count - 1)
        {
            tweenOutAnimation(OutroDelay);
            return;
        }
        StartRoutine(Transition(PauseAfterPage(panel)));
    }

    private IEnumerator Transition(float pause)
    {
        yield return new WaitForSeconds(pause);
        yield return Fade(TransitionFade, v => SetAlpha(AlphaOverlay, v));
        Panels[panel].gameObject.SetActive(false);
        panel++;
        if (panel < Panels.Count) showIntroAnimation();
        else Close();
    }

    public void tweenOutAnimation() => tweenOutAnimation(OutroDelay);

    public void tweenOutAnimation(float delay)
    {
        AlphaOverlay?.gameObject.SetActive(false);
        OutroOverlay?.gameObject.SetActive(true);
        outroTweenStarted = true;
        StartRoutine(Outro(delay));
    }

    private IEnumerator Outro(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        yield return Fade(OutroFade, v =>
        {
            SetAlpha(OutroOverlay, v);
            if (OutroText != null)
            {
                OutroText.color = new Color(0, 0, 0, v);
                OutroText.Commit();
            }
            if (SkipText != null)
            {
                SkipText.color = new Color(1, 1, 1, 1 - v);
                SkipText.Commit();
            }
            SetAlpha(SkipBacking, 1 - v);
        });
        yield return new WaitForSeconds(OutroWait);
        Close();
    }

    /// <summary>A value from 0 to 1 over the duration in game time, handed to the step each frame.</summary>
    private IEnumerator Fade(float duration, Action<float> step)
    {
        float t = 0;
        step(0);
        while (t < duration)
        {
            yield return null;
            t += Host.Time.DeltaTime;
            step(Math.Clamp(t / duration, 0, 1));
        }
    }

    public void OnOverlayTap()
    {
        Kethrune.Core.GameLog.debug("OnOverlayTap", "Cutscene");
        AdvanceToNextSlide();
    }

    public void AdvanceToNextSlide()
    {
        StopAllRoutines();
        if (outroTweenStarted)
        {
            Close();
            return;
        }
        if (Panels.Count == 0)
        {
            tweenOutAnimation(0);
            return;
        }
        if (panel < Panels.Count) Panels[panel].gameObject.SetActive(false);
        panel++;
        if (panel < Panels.Count) showIntroAnimation();
        else
        {
            SetAlpha(AlphaOverlay, 0);
            tweenOutAnimation(0);
        }
    }

    public virtual void onSkipClicked() => Close();

    public void OnContinueClicked() => Close();

    public override void HandleEscapeIntent() => onSkipClicked();
}
