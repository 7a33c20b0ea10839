/*
 * Runs one camera effect from a temporary object that lives until the effect ends. Play and Reset
 * differ only in the Clear flag, which Start reads to choose between a timed darkening and an
 * immediate switch-off. Both paths end in Finish, which calls back and destroys the object. The
 * greyscale effect sits on the camera, so after Play it stays on until Reset turns it off.
 */
using Kethrune.Core;
using Kethrune.Engine;

namespace Kethrune.UI;

/// <summary>
/// Turns the battle camera grey and darker for an ability's attack, or switches that back off; either way it calls
/// back and removes its own object when done.
/// </summary>
public sealed class CameraColorFader : Behaviour
{
    public Camera? Cam;
    public Callback? Callback;
    public CameraGreyscaleEffect? fx;
    public float FadeOutDuration = 0.5f;
    public bool Clear;

    public static CameraColorFader Play(Camera cam, Callback? callback) => Create(cam, callback, false);

    public static CameraColorFader Reset(Camera cam, Callback? callback) => Create(cam, callback, true);

    private static CameraColorFader Create(Camera cam, Callback? callback, bool clear)
    {
        var fader = new GameObject(cam.Host, "CameraColorFadeVFX").AddComponent<CameraColorFader>();
        fader.Cam = cam;
        fader.Callback = callback;
        fader.Clear = clear;
        return fader;
    }

    protected override void Start()
    {
        // A camera that is gone still leads to Finish, so a caller waiting for the callback is not
        // left hanging.
        if (Cam == null || !Cam.IsAlive)
        {
            Finish();
            return;
        }
        if (Clear)
        {
            CameraSaturationCompleteOff();
            return;
        }
        fx = CameraGreyscaleEffect.Of(Cam);
        fx.On = true;
        fx.rampOffset = 0.1f;
        // Linear over FadeOutDuration: halfway, at 0.25 s by default, the offset is -0.175.
        Tween.Value(gameObject, 0f, -0.35f, FadeOutDuration, v => { if (fx != null && fx.IsAlive) fx.rampOffset = v; })
            .SetEase(Ease.Linear)
            .OnComplete(() => { if (IsAlive) Finish(); });
    }

    public void OnFadeInComplete() => Callback?.Invoke();

    public void PlayAttackSFX() { }

    public void CameraSaturationCompleteOff()
    {
        if (Cam != null && Cam.IsAlive && Cam.GetComponent<CameraGreyscaleEffect>() is { } effect) effect.On = false;
        Finish();
    }

    private void Finish()
    {
        // An exception from the callback is logged here so that the object is still destroyed.
        try { Callback?.Invoke(); }
        catch (Exception ex) { GameLog.error("camera fade callback failed: " + ex.Message, "CameraColorFader"); }
        gameObject.Destroy();
    }
}
