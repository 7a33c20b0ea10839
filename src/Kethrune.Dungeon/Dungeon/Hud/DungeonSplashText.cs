/*
 * Builds a short-lived popup in code: Show creates the object and its text, opens it through
 * PopupManager and sets a timeout that calls Close. CleanUp sends the callback message and
 * destroys the object. Target and callback are stored before the popup opens, so they are in place
 * for CleanUp.
 */
using System.Numerics;
using Kethrune.Shell;
using Kethrune.Core;
using Kethrune.Engine;
using Kethrune.UI;

namespace Kethrune.Dungeon.Hud;

/// <summary>A fly-in text over the board; when it closes it tells its target, if the target is still there.</summary>
public sealed class DungeonSplashText : PopupBehavior
{
    public const string TEMPLATE_NAME = "DungeonTextSplash";
    public const float Seconds = 1.6f;

    public GameObject? ContentContainer, target;
    public string callback = "";
    public GameTextMesh? Text;

    public override string PopupName => TEMPLATE_NAME;
    public override bool ShowHUD => false;

    public static DungeonSplashText Show(GameContext game, string effectName) => Show(game, effectName, null, "");

    public static DungeonSplashText Show(GameContext game, string effectName, GameObject? target, string callback)
    {
        var root = new GameObject(EngineHost.Current, TEMPLATE_NAME) { Layer = GameConstants.DIALOG_LAYER };
        var splash = root.AddComponent<DungeonSplashText>();
        splash.target = target;
        splash.callback = callback;
        splash.ContentContainer = root.AddChild("ContentContainer");
        splash.Text = UIFactory.Text(splash.ContentContainer, effectName, Vector3.Zero, 60, "", 1000, 90, 1, bold: true);
        UIFactory.SetText(splash.Text, End.DungeonTexts.Get(effectName));
        splash.ContentContainer.Transform.LocalScale = new Vector3(2.5f, 2.5f, 1);
        // The text shrinks from 2.5 times its size to 1 in 0.35 s, dipping just under 1 before it
        // settles. About 1.25 of the 1.6 seconds are left to read it.
        Tween.ScaleTo(splash.ContentContainer, 1f, 0.35f).SetEase(Ease.OutBack);
        root.SetLayerRecursively(GameConstants.DIALOG_LAYER);
        game.SoundManager?.PlayClip("UI_text_fly_in_01");
        PopupManager.Instance.OpenPopup(splash);
        splash.SetTimeout(Seconds, splash.Close);
        return splash;
    }

    public override void CleanUp()
    {
        // The message goes out before the object is destroyed; a dead target or an empty callback
        // sends none.
        if (target is { IsAlive: true } t && !string.IsNullOrEmpty(callback)) Messages.Send(t, callback);
        gameObject.Destroy();
    }
}
